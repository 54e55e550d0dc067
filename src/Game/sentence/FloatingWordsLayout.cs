using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// On the area below the sentence, where the floating words hover: keeps its bottom a finger's room above the banner
/// at its largest, and puts the spots the words are dealt to where each word, with all its hovering and hopping,
/// stays inside the area and clear of the others. Two staggered rows where the area is tall enough, else one row.
/// </summary>
public sealed class FloatingWordsLayout : Behaviour, ILayoutController
{
    /// <summary>How far the hover carries a word, in its own units: down, up, and its tilt either way in degrees.</summary>
    public const float HoverLow = 8, HoverHigh = 10, HoverTilt = 2.5f;

    /// <summary>How high a word hops when it is the one to help with, in its own units.</summary>
    public const float HopHeight = 22;

    /// <summary>Space kept between two words, and between the two rows, in the area's units.</summary>
    public const float WordGap = 28, RowGap = 16;

    /// <summary>The area's bottom is never lower than this, in its parent's units, whatever the banner.</summary>
    public float MinBottom = 40;

    /// <summary>The spots, and where each sits when there is room: fractions of the area (a y of 0.5 or more is the upper row).</summary>
    public RectTransform[] Spots = [];
    public Vector2[] Fractions = [];

    /// <summary>How far a word of <paramref name="size"/> reaches beyond its resting rectangle, in its own units.</summary>
    public static (float Up, float Down, float Side) Reach(Vector2 size)
    {
        float tilt = MathF.Sin(HoverTilt * MathF.PI / 180);
        float corners = size.X / 2 * tilt; // a tilted word lifts one end and drops the other
        return (HoverHigh + HopHeight + corners, HoverLow + corners, size.Y / 2 * tilt);
    }

    // Kept between layouts: the pass runs every frame, and places the spots again only when something moved.
    readonly List<Word> words = new(), upper = new(), lower = new(), row = new();
    float[] xs = new float[4];
    int laidOut;
    bool cramped;

    record struct Word(int Spot, float Width, float Height, float Up, float Down, float Side)
    {
        public float Span => Height + Up + Down;
        public float Wide => Width + 2 * Side;
    }

    public void ApplyLayout()
    {
        var area = GetComponent<RectTransform>();
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (area == null || parent == null || !parent.TryGetScreenRect(out var parentScreen) || parent.Rect.Height <= 0) return;
        float perUnit = parentScreen.Height / parent.Rect.Height;
        if (perUnit <= 0) return;

        float bottom = MathF.Max(MinBottom, (PlayArea.Floor(World) - parentScreen.Y) / perUnit);
        if (MathF.Abs(area.OffsetMin.Y - bottom) > 0.01f) area.OffsetMin = new Vector2(area.OffsetMin.X, bottom);

        if (!Measure(perUnit)) return;
        var size = area.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var key = new HashCode();
        key.Add(size);
        foreach (var w in words) key.Add(w);
        int signature = key.ToHashCode();
        if (signature == laidOut) return;
        laidOut = signature;

        upper.Clear();
        lower.Clear();
        float upperSpan = 0, lowerSpan = 0;
        foreach (var w in words)
        {
            if (Upper(w.Spot)) { upper.Add(w); upperSpan = MathF.Max(upperSpan, w.Span); }
            else { lower.Add(w); lowerSpan = MathF.Max(lowerSpan, w.Span); }
        }
        bool twoRows = upper.Count > 0 && lower.Count > 0 && size.Y >= upperSpan + lowerSpan + RowGap
                       && Fits(upper, size.X) && Fits(lower, size.X);
        if (twoRows)
        {
            PlaceRow(upper, size, lowerSpan + RowGap, size.Y);
            PlaceRow(lower, size, 0, size.Y - upperSpan - RowGap);
        }
        else PlaceRow(words, size, 0, size.Y, middle: true);
    }

    bool Upper(int spot) => spot < Fractions.Length && Fractions[spot].Y >= 0.5f;

    /// <summary>The dealt words' sizes and reach in the area's units; false when there is nothing to place.</summary>
    bool Measure(float perUnit)
    {
        words.Clear();
        var game = TextController.Instance;
        if (game == null || game.randomNumbers.Length == 0 || Spots.Length == 0) return false;
        for (int k = 0; k < game.FloatingList.Count; k++)
        {
            var floating = game.FloatingList[k];
            if (!floating.IsAlive() || floating.GetComponent<RectTransform>() is not { } root) continue;
            if (!root.TryGetScreenRect(out var r) || root.SizeDelta.Y <= 0) continue;
            int spot = game.randomNumbers[k % game.randomNumbers.Length];
            if (spot < 0 || spot >= Spots.Length) continue;
            float k2 = r.Height / perUnit / root.SizeDelta.Y; // the word's own units to the area's
            var (up, down, side) = Reach(root.SizeDelta);
            words.Add(new Word(spot, r.Width / perUnit, r.Height / perUnit, up * k2, down * k2, side * k2));
        }
        words.Sort((a, b) => a.Spot.CompareTo(b.Spot));
        return words.Count > 0;
    }

    static float Wide(List<Word> line)
    {
        float sum = 0;
        foreach (var w in line) sum += w.Wide;
        return sum;
    }

    static bool Fits(List<Word> line, float width) => Wide(line) + WordGap * (line.Count - 1) <= width;

    /// <summary>
    /// Puts one row's words between heights <paramref name="low"/> and <paramref name="high"/> of the area: at their
    /// spots' own places when those keep them apart and inside, else (and always for a <paramref name="middle"/>
    /// row of them all, centred in the height) spread evenly, left to right in the order of their spots.
    /// </summary>
    void PlaceRow(List<Word> line, Vector2 size, float low, float high, bool middle = false)
    {
        row.Clear();
        row.AddRange(line);
        row.Sort((a, b) => Fraction(a.Spot).X != Fraction(b.Spot).X ? Fraction(a.Spot).X.CompareTo(Fraction(b.Spot).X) : a.Spot.CompareTo(b.Spot));
        if (xs.Length < row.Count) xs = new float[row.Count];
        bool atSpots = !middle; // one row of all the words reads best spread evenly
        for (int i = 0; i < row.Count; i++)
        {
            xs[i] = Fraction(row[i].Spot).X * size.X;
            if (xs[i] - row[i].Wide / 2 < 0 || xs[i] + row[i].Wide / 2 > size.X) atSpots = false;
            if (i > 0 && xs[i] - xs[i - 1] < (row[i].Wide + row[i - 1].Wide) / 2 + WordGap) atSpots = false;
        }
        if (!atSpots)
        {
            float free = size.X - Wide(row);
            float gap = MathF.Max(0, free / (row.Count + 1));
            float x = gap;
            for (int i = 0; i < row.Count; i++)
            {
                xs[i] = x + row[i].Wide / 2;
                x += row[i].Wide + gap;
            }
        }
        for (int i = 0; i < row.Count; i++)
        {
            var w = row[i];
            float lo = low + w.Down + w.Height / 2, hi = high - w.Up - w.Height / 2;
            float y = middle ? (low + high + w.Down - w.Up) / 2 : Fraction(w.Spot).Y * size.Y;
            if (hi < lo)
            {
                // A sentence longer than any shipped leaves too little room: the words stay under it, nearer the banner.
                if (!cramped) World.Log.Info($"the sentence leaves its floating words {high - low:0} of the {w.Span:0} they need above the banner");
                cramped = true;
                y = hi;
            }
            else y = Math.Clamp(y, lo, hi);
            Put(Spots[w.Spot], new Vector2(xs[i] / size.X, y / size.Y));
        }
    }

    Vector2 Fraction(int spot) => spot < Fractions.Length ? Fractions[spot] : new Vector2(0.5f, 0.5f);

    static void Put(RectTransform? spot, Vector2 anchor)
    {
        if (spot == null || (Vector2.DistanceSquared(spot.AnchorMin, anchor) < 1e-10f && spot.AnchorMax == spot.AnchorMin)) return;
        spot.Set(anchor, anchor, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }
}

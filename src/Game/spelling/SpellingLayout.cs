using System.Numerics;
using Engine;

/// <summary>
/// Where the word game's pieces go inside the play area, in world units: the row of shadows along its top, the
/// word's picture beside the row when there is room (else in the first of the spots' places), the spots below in an
/// even grid, and the large picture the game opens with. When they do not fit, the row and the letters are shown
/// smaller together (<see cref="Fit"/>), never pushed under a button or the banner.
/// </summary>
public sealed class SpellingLayout
{
    /// <summary>Room between the row, the picture and the spots, and between two spots, as a part of a cell.</summary>
    public const float Gap = 0.25f;

    /// <summary>The smallest the word is shown, as a part of its own size.</summary>
    public const float MinFit = 0.5f;

    /// <summary>The large picture at the start, at most this part of the play area's width.</summary>
    public const float IntroWidth = 0.5f;

    /// <summary>The scale of the row and the letters on this screen, at most 1.</summary>
    public float Fit { get; private init; } = 1;

    /// <summary>The centre of the row of shadows.</summary>
    public Vector2 Row { get; private init; }

    public Vector2 Picture { get; private init; }
    public float PictureSide { get; private init; }

    /// <summary>The picture stands in the row's band, left of the row (else in the first spot's place).</summary>
    public bool PictureBeside { get; private init; }

    public Vector2 IntroPicture { get; private init; }
    public float IntroSide { get; private init; }

    /// <summary>Where the letters may rest, at least one for each letter when the word fits at all.</summary>
    public IReadOnlyList<Vector2> Spots { get; private init; } = [];

    /// <summary>False when even the smallest word left too few spots; the layout is then the best there was.</summary>
    public bool Fits { get; private init; } = true;

    /// <param name="play">the play area</param>
    /// <param name="cell">a shadow's side (and a placed letter's), at full size</param>
    /// <param name="rowWidth">the row's width at full size</param>
    /// <param name="letter">the side of a resting letter's picture at full size, which holds it at any tilt</param>
    /// <param name="letters">the word's letters, the fewest spots there must be</param>
    /// <param name="maxSpots">the most spots wanted</param>
    /// <param name="centreX">the middle of the view, where the row stands when it can</param>
    /// <param name="introBottom">the lowest the large picture may reach (the banner is not up yet then)</param>
    public static SpellingLayout Compute(Rect play, float cell, float rowWidth, float letter, int letters, int maxSpots, float centreX, float introBottom)
    {
        for (float fit = 1; fit >= MinFit - 1e-4f; fit *= 0.95f)
        {
            if (Beside(play, cell * fit, rowWidth * fit, letter * fit, letters, maxSpots, centreX, introBottom, fit) is { } beside) return beside;
            if (Below(play, cell * fit, rowWidth * fit, letter * fit, letters, maxSpots, centreX, introBottom, fit) is { Fits: true } below) return below;
        }
        return Below(play, cell * MinFit, rowWidth * MinFit, letter * MinFit, letters, maxSpots, centreX, introBottom, MinFit, force: true)!;
    }

    static SpellingLayout? Beside(Rect play, float c, float rw, float r, int n, int max, float centreX, float introBottom, float fit)
    {
        float g = Gap * c, side = c;
        if (side + g + rw > play.Width || c > play.Height) return null;
        float rowY = play.YMax - c / 2;
        float rowX = Math.Clamp(centreX, play.X + side + g + rw / 2, play.XMax - rw / 2);
        var area = Rect.FromMinMax(new(play.X, play.Y), new(play.XMax, play.YMax - c - g));
        var spots = Grid(area, r, g, n, max, reserveFirst: false, out _);
        if (spots == null) return null;
        return new SpellingLayout
        {
            Fit = fit, Row = new(rowX, rowY), Picture = new(play.X + side / 2, rowY), PictureSide = side, PictureBeside = true,
            Spots = spots, IntroPicture = Intro(play, area.YMax, introBottom, centreX, out var s), IntroSide = s,
        };
    }

    static SpellingLayout? Below(Rect play, float c, float rw, float r, int n, int max, float centreX, float introBottom, float fit, bool force = false)
    {
        float g = Gap * c;
        if (!force && (rw > play.Width || c > play.Height)) return null;
        float rowY = play.YMax - c / 2;
        float rowX = Math.Clamp(centreX, play.X + rw / 2, MathF.Max(play.X + rw / 2, play.XMax - rw / 2));
        var area = Rect.FromMinMax(new(play.X, play.Y), new(play.XMax, MathF.Max(play.Y, play.YMax - c - g)));
        var spots = Grid(area, r, g, n, max, reserveFirst: true, out var first);
        bool fits = spots != null;
        if (spots == null)
        {
            if (!force) return new SpellingLayout { Fits = false, Fit = fit };
            spots = Grid(area, r, g, 0, max, reserveFirst: true, out first) ?? [];
        }
        var side = MathF.Min(MathF.Min(first.Width, first.Height) - g, c * 1.2f);
        return new SpellingLayout
        {
            Fit = fit, Row = new(rowX, rowY), Picture = first.Center, PictureSide = MathF.Max(side, r * 0.5f), PictureBeside = false,
            Spots = spots, Fits = fits, IntroPicture = Intro(play, area.YMax, introBottom, centreX, out var s), IntroSide = s,
        };
    }

    /// <summary>The large picture: centred below the row, as large as the room down to <paramref name="bottom"/> allows.</summary>
    static Vector2 Intro(Rect play, float top, float bottom, float centreX, out float side)
    {
        side = MathF.Max(0, MathF.Min(top - bottom, play.Width * IntroWidth));
        return new Vector2(Math.Clamp(centreX, play.X + side / 2, play.XMax - side / 2), (top + bottom) / 2);
    }

    /// <summary>
    /// Places spots for resting letters of side <paramref name="r"/> in an even grid over <paramref name="area"/>,
    /// at least <paramref name="need"/> and at most <paramref name="max"/>, spread over the grid's cells; the first
    /// cell (top left) is kept for the picture when asked. Null when the grid has too few cells.
    /// </summary>
    static List<Vector2>? Grid(Rect area, float r, float g, int need, int max, bool reserveFirst, out Rect first)
    {
        first = default;
        int rows = area.Height >= r ? (int)((area.Height - r) / (r + g)) + 1 : 0;
        int cols = area.Width >= r ? (int)((area.Width - r) / (r + g)) + 1 : 0;
        int cells = rows * cols - (reserveFirst ? 1 : 0);
        if (rows == 0 || cols == 0 || cells < need || cells <= 0) return null;
        float w = area.Width / cols, h = area.Height / rows;
        first = new Rect(area.X, area.YMax - h, w, h);
        int k = Math.Min(max, cells);
        var spots = new List<Vector2>(k);
        for (int i = 0; i < k; i++)
        {
            int cell = (int)((i + 0.5f) * cells / k) + (reserveFirst ? 1 : 0);
            int row = cell / cols, col = cell % cols;
            // A little up and down from one to the next, so the letters look scattered, not stacked.
            float lift = (col % 2 == 0 ? 1 : -1) * 0.3f * (h - r) / 2;
            spots.Add(new Vector2(area.X + (col + 0.5f) * w, area.YMax - (row + 0.5f) * h + lift));
        }
        return spots;
    }
}

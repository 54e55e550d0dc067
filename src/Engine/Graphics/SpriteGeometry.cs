using System.Collections.ObjectModel;
using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// A sprite's tight mesh: the outlines of its opaque pixels, simplified and triangulated, in the sprite's local units
/// around its pivot, with UVs of the whole texture.
/// </summary>
/// <remarks>
/// Outlines run along pixel edges (the contour of the alpha mask, 4-connected), are simplified by Douglas–Peucker to
/// <see cref="ToleranceFor"/> pixels and cut into triangles by ear clipping. Holes are filled and islands lying inside
/// another island's outline are dropped, so every outline is the outer edge of one solid piece: a line drawing with a
/// transparent inside counts as solid, which is what painting and picking want. Crumbs smaller than a few tolerance
/// squares are dropped. A sprite whose pixels are all opaque, all transparent, only crumbs, or not on the CPU gets its
/// rectangle as two triangles. The result depends on the pixels alone, so it is the same on every run.
/// </remarks>
public sealed class SpriteGeometry
{
    /// <summary>Pixels with at least this alpha (0–255) belong to the shape.</summary>
    public const byte AlphaThreshold = 13;

    // Far below the 16-bit index limit; a noisy picture is simplified harder until it fits.
    const int MaxVertices = 1024;

    readonly Vector2[] vertices;
    readonly Vector2[] uv;
    readonly ushort[] triangles;
    readonly int[] outlineStarts; // outline i is vertices [starts[i], starts[i + 1])

    SpriteGeometry(Vector2[] vertices, Vector2[] uv, ushort[] triangles, int[] outlineStarts, bool isRectangle)
    {
        this.vertices = vertices;
        this.uv = uv;
        this.triangles = triangles;
        this.outlineStarts = outlineStarts;
        IsRectangle = isRectangle;
        Vertices = Array.AsReadOnly(vertices);
        Uv = Array.AsReadOnly(uv);
        Triangles = Array.AsReadOnly(triangles);
    }

    /// <summary>Outline vertices in local units around the pivot, outline after outline, each counter-clockwise.</summary>
    public ReadOnlyCollection<Vector2> Vertices { get; }

    /// <summary>Texture coordinates (0–1 of the whole texture, v up) of each vertex.</summary>
    public ReadOnlyCollection<Vector2> Uv { get; }

    /// <summary>Three indices per triangle, all counter-clockwise.</summary>
    public ReadOnlyCollection<ushort> Triangles { get; }

    /// <summary>True when the mesh is the sprite's rectangle (a fall-back or a fully opaque picture).</summary>
    public bool IsRectangle { get; }

    /// <summary>How many separate outlines (islands) the shape has.</summary>
    public int OutlineCount => outlineStarts.Length - 1;

    /// <summary>A copy of one outline's corners, counter-clockwise, in local units.</summary>
    public Vector2[] GetOutline(int index)
    {
        if ((uint)index >= (uint)OutlineCount) throw new ArgumentOutOfRangeException(nameof(index));
        return vertices[outlineStarts[index]..outlineStarts[index + 1]];
    }

    /// <summary>The simplification tolerance in pixels: one pixel up to 512 pixels across, growing with the size beyond.</summary>
    public static float ToleranceFor(int width, int height) => MathF.Max(1f, Math.Max(width, height) / 512f);

    /// <summary>Builds the geometry of a sprite from its texture's pixels.</summary>
    public static SpriteGeometry Build(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var image = sprite.Texture.Image;
        var r = sprite.Rect;
        // The whole pixels of the rectangle that lie on the texture.
        int x0 = Math.Clamp((int)MathF.Floor(r.X), 0, image?.Width ?? 0), y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, image?.Height ?? 0);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.XMax), 0, image?.Width ?? 0), y1 = Math.Clamp((int)MathF.Ceiling(r.YMax), 0, image?.Height ?? 0);
        int w = x1 - x0, h = y1 - y0;
        if (image == null || w <= 0 || h <= 0 || image.Pixels.Length != image.Width * image.Height * 4) return Rectangle(sprite);

        // The mask with a border of empty pixels, so every outline closes inside it; rows bottom-up like the rectangle.
        int mw = w + 2, mh = h + 2;
        var mask = new bool[mw * mh];
        int filled = 0;
        var px = image.Pixels;
        for (int y = 0; y < h; y++)
        {
            int row = (image.Height - 1 - (y0 + y)) * image.Width + x0;
            int m = (y + 1) * mw + 1;
            for (int x = 0; x < w; x++)
            {
                if (px[(row + x) * 4 + 3] < AlphaThreshold) continue;
                mask[m + x] = true;
                filled++;
            }
        }
        if (filled == 0 || filled == w * h) return Rectangle(sprite);

        var loops = Trace(mask, mw, mh);
        float tol = ToleranceFor(w, h);
        for (int attempt = 0; attempt < 6; attempt++, tol *= 2)
        {
            var outlines = Outlines(loops, tol);
            if (outlines.Count == 0) break;
            int count = 0;
            foreach (var o in outlines) count += o.Length;
            if (count > MaxVertices) continue;
            return FromOutlines(sprite, outlines, x0 - 1, y0 - 1);
        }
        return Rectangle(sprite);
    }

    /// <summary>The sprite's rectangle: corners bottom-left, bottom-right, top-right, top-left.</summary>
    static SpriteGeometry Rectangle(Sprite sprite)
    {
        var b = sprite.LocalBounds;
        var r = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Vector2[] v = [new(b.X, b.Y), new(b.XMax, b.Y), new(b.XMax, b.YMax), new(b.X, b.YMax)];
        Vector2[] uv = [new(r.X / tw, r.Y / th), new(r.XMax / tw, r.Y / th), new(r.XMax / tw, r.YMax / th), new(r.X / tw, r.YMax / th)];
        return new SpriteGeometry(v, uv, [0, 1, 2, 0, 2, 3], [0, 4], true);
    }

    // Directions, counter-clockwise from east; y up.
    static readonly int[] Dx = [1, 0, -1, 0];
    static readonly int[] Dy = [0, 1, 0, -1];

    /// <summary>
    /// The closed outlines of the mask's pixels as corner points (mask corner coordinates), with the pixels on the left:
    /// outer edges run counter-clockwise, edges of holes clockwise. Only the corners where the outline turns are kept.
    /// </summary>
    static List<List<(int X, int Y)>> Trace(bool[] mask, int mw, int mh)
    {
        // Outgoing edge directions per corner of the (mw + 1) x (mh + 1) corner grid, one bit per direction.
        int cw = mw + 1;
        var edges = new byte[cw * (mh + 1)];
        for (int y = 1; y < mh - 1; y++)
        for (int x = 1; x < mw - 1; x++)
        {
            int i = y * mw + x;
            if (!mask[i]) continue;
            if (!mask[i - mw]) edges[y * cw + x] |= 1;                  // bottom edge, east
            if (!mask[i + 1]) edges[y * cw + x + 1] |= 2;               // right edge, north
            if (!mask[i + mw]) edges[(y + 1) * cw + x + 1] |= 4;        // top edge, west
            if (!mask[i - 1]) edges[(y + 1) * cw + x] |= 8;             // left edge, south
        }

        var loops = new List<List<(int, int)>>();
        for (int start = 0; start < edges.Length; start++)
        {
            while ((edges[start] & 1) != 0)
            {
                var loop = new List<(int, int)>();
                int at = start, dir = 0, prev = -1;
                do
                {
                    int bits = edges[at];
                    if (prev >= 0)
                    {
                        // Where two pixels meet only at this corner, turn left: keeps to the same pixel (4-connected).
                        int left = (prev + 1) & 3, straight = prev, right = (prev + 3) & 3;
                        dir = (bits & (1 << left)) != 0 ? left : (bits & (1 << straight)) != 0 ? straight : right;
                    }
                    if ((bits & (1 << dir)) == 0) break; // cannot happen on a closed mask; never loops forever
                    edges[at] &= (byte)~(1 << dir);
                    if (dir != prev) loop.Add((at % cw, at / cw));
                    prev = dir;
                    at += Dx[dir] + Dy[dir] * cw;
                } while (at != start);
                // The start corner counts as a turn only if the last edge arrives from another direction.
                if (loop.Count > 0 && prev == 0) loop.RemoveAt(0);
                if (loop.Count >= 3) loops.Add(loop);
            }
        }
        return loops;
    }

    /// <summary>The simplified outer outlines, largest first, without crumbs and without islands inside others.</summary>
    static List<Vector2[]> Outlines(List<List<(int X, int Y)>> loops, float tol)
    {
        var found = new List<(Vector2[] Points, float Area)>();
        float minArea = 4 * tol * tol;
        foreach (var loop in loops)
        {
            long area2 = 0;
            for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
                area2 += (long)loop[j].X * loop[i].Y - (long)loop[i].X * loop[j].Y;
            if (area2 <= 0 || area2 / 2f < minArea) continue; // a hole (clockwise), or a crumb
            var simple = Simplify(loop, tol);
            if (simple.Length < 3) continue;
            float a = SignedArea(simple);
            if (a < minArea) continue;
            found.Add((simple, a));
        }
        found.Sort((p, q) => q.Area.CompareTo(p.Area));
        var kept = new List<Vector2[]>();
        foreach (var (points, _) in found)
        {
            bool inside = false;
            foreach (var k in kept)
                if (Inside(k, points[0] + (points[1] - points[0]) * 0.5f)) { inside = true; break; }
            if (!inside) kept.Add(points);
        }
        return kept;
    }

    /// <summary>Douglas–Peucker on a closed loop, anchored at its first corner and the corner farthest from it.</summary>
    static Vector2[] Simplify(List<(int X, int Y)> loop, float tol)
    {
        int n = loop.Count;
        var p = new Vector2[n + 1];
        for (int i = 0; i < n; i++) p[i] = new Vector2(loop[i].X, loop[i].Y);
        p[n] = p[0];
        int far = 0;
        float best = -1;
        for (int i = 1; i < n; i++)
        {
            float d = Vector2.DistanceSquared(p[0], p[i]);
            if (d > best) (best, far) = (d, i);
        }
        var keep = new bool[n + 1];
        keep[0] = keep[far] = keep[n] = true;
        var stack = new Stack<(int, int)>();
        stack.Push((0, far));
        stack.Push((far, n));
        float tol2 = tol * tol;
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            int split = -1;
            float max = tol2;
            for (int i = a + 1; i < b; i++)
            {
                float d = SegmentDistanceSquared(p[i], p[a], p[b]);
                if (d > max) (max, split) = (d, i);
            }
            if (split < 0) continue;
            keep[split] = true;
            stack.Push((a, split));
            stack.Push((split, b));
        }
        var result = new List<Vector2>();
        for (int i = 0; i < n; i++)
            if (keep[i]) result.Add(p[i]);
        return [.. result];
    }

    static SpriteGeometry FromOutlines(Sprite sprite, List<Vector2[]> outlines, int originX, int originY)
    {
        var r = sprite.Rect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height, ppu = sprite.PixelsPerUnit;
        var pivot = new Vector2(r.X + sprite.Pivot.X * r.Width, r.Y + sprite.Pivot.Y * r.Height);
        var vertices = new List<Vector2>();
        var uv = new List<Vector2>();
        var triangles = new List<ushort>();
        var starts = new List<int> { 0 };
        foreach (var outline in outlines)
        {
            int first = vertices.Count;
            foreach (var corner in outline)
            {
                // Texture pixels, kept to the sprite's rectangle when it does not lie on whole pixels.
                var t = new Vector2(Math.Clamp(corner.X + originX, r.X, r.XMax), Math.Clamp(corner.Y + originY, r.Y, r.YMax));
                vertices.Add((t - pivot) / ppu);
                uv.Add(new Vector2(t.X / tw, t.Y / th));
            }
            foreach (int i in EarClip(outline)) triangles.Add((ushort)(first + i));
            starts.Add(vertices.Count);
        }
        return new SpriteGeometry([.. vertices], [.. uv], [.. triangles], [.. starts], false);
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; always ends, even on a polygon that touches itself.</summary>
    static List<int> EarClip(Vector2[] poly)
    {
        var result = new List<int>((poly.Length - 2) * 3);
        var idx = new List<int>(poly.Length);
        for (int i = 0; i < poly.Length; i++) idx.Add(i);
        int guard = 0, from = 0;
        while (idx.Count > 3)
        {
            int n = idx.Count;
            int ear = -1;
            // Looking on from the last ear, not from the start, spreads the triangles instead of fanning them from one corner.
            for (int step = 0; step < n && ear < 0; step++)
            {
                int k = (from + step) % n;
                int ia = idx[(k + n - 1) % n], ib = idx[k], ic = idx[(k + 1) % n];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                if (Cross(b - a, c - b) <= 0) continue; // reflex or flat
                bool empty = true;
                for (int m = 0; m < n && empty; m++)
                {
                    int im = idx[m];
                    if (im == ia || im == ib || im == ic) continue;
                    var q = poly[im];
                    if (q == a || q == b || q == c) continue; // a corner the outline touches twice
                    if (InTriangle(q, a, b, c)) empty = false;
                }
                if (empty) ear = k;
            }
            if (ear < 0)
            {
                // No clean ear (rounding, or an outline that touches itself): drop a flat or reflex corner without a triangle
                // when it has no area, else take the most convex corner.
                ear = 0;
                float bestTurn = float.NegativeInfinity;
                for (int k = 0; k < n; k++)
                {
                    Vector2 a = poly[idx[(k + n - 1) % n]], b = poly[idx[k]], c = poly[idx[(k + 1) % n]];
                    float turn = Cross(b - a, c - b);
                    if (turn > bestTurn) (bestTurn, ear) = (turn, k);
                }
                if (bestTurn <= 0 || ++guard > poly.Length)
                {
                    idx.RemoveAt(ear);
                    continue;
                }
            }
            result.Add(idx[(ear + n - 1) % n]);
            result.Add(idx[ear]);
            result.Add(idx[(ear + 1) % n]);
            idx.RemoveAt(ear);
            from = ear;
        }
        if (idx.Count == 3 && Cross(poly[idx[1]] - poly[idx[0]], poly[idx[2]] - poly[idx[1]]) > 0)
            result.AddRange(idx);
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    static float SignedArea(Vector2[] poly)
    {
        float sum = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++) sum += Cross(poly[j], poly[i]);
        return sum / 2;
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (!(len2 > 0)) return Vector2.DistanceSquared(p, a);
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}

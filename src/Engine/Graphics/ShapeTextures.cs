using System.Numerics;
using Engine.Content;

namespace Engine.Graphics;

/// <summary>Smooth-edged shapes drawn into textures, for placeholders, developer scenes and plain user-interface parts.</summary>
public static class ShapeTextures
{
    /// <summary>A filled circle, anti-aliased at its edge, white so that tints colour it.</summary>
    public static Texture Circle(int diameter) => Make($"circle{diameter}", diameter, diameter, (x, y) =>
    {
        float r = diameter / 2f;
        return Coverage(r - Vector2.Distance(new(x + 0.5f, y + 0.5f), new(r, r)));
    });

    /// <summary>A rounded rectangle; as a sprite with <paramref name="radius"/> borders it stretches into any size.</summary>
    public static Texture RoundedRect(int width, int height, int radius) => Make($"rounded{width}x{height}r{radius}", width, height, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, radius, width - radius), cy = Math.Clamp(py, radius, height - radius);
        return Coverage(radius - Vector2.Distance(new(px, py), new(cx, cy)));
    });

    /// <summary>A five-pointed star.</summary>
    public static Texture Star(int size) => Make($"star{size}", size, size, (x, y) =>
    {
        var p = new Vector2(x + 0.5f - size / 2f, size / 2f - (y + 0.5f));
        float outer = size / 2f, inner = outer * 0.45f;
        return Coverage(StarDistance(p, outer, inner));
    });

    /// <summary>A sprite over a rounded rectangle whose corners stay round when sliced.</summary>
    public static Sprite RoundedSprite(int radius)
    {
        int n = radius * 2 + 2;
        return new Sprite($"rounded{radius}", RoundedRect(n, n, radius), border: new Vector4(radius, radius, radius, radius));
    }

    /// <summary>
    /// The edge of <see cref="RoundedSprite"/>, <paramref name="thickness"/> wide with a clear middle: a light around
    /// something see-through that must not show through it.
    /// </summary>
    public static Sprite RoundedRingSprite(int radius, int thickness)
    {
        int n = radius * 2 + 2;
        var texture = Make($"ring{radius}t{thickness}", n, n, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            float cx = Math.Clamp(px, radius, n - radius), cy = Math.Clamp(py, radius, n - radius);
            float fromOuter = radius - Vector2.Distance(new(px, py), new(cx, cy));
            return MathF.Min(Coverage(fromOuter), Coverage(thickness - fromOuter));
        });
        return new Sprite($"ring{radius}t{thickness}", texture, border: new Vector4(radius, radius, radius, radius));
    }

    static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    /// <summary>Signed distance (positive inside) from <paramref name="p"/> to a five-pointed star's outline, point up.</summary>
    public static float StarDistance(Vector2 p, float outer, float inner)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return inside ? best : -best;
    }

    static Texture Make(string name, int w, int h, Func<int, int, float> coverage)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)MathF.Round(coverage(x, y) * 255);
        }
        return new Texture(new ImageData(name, w, h, px));
    }
}

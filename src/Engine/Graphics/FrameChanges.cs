using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Tells whether a frame's drawing differs from the last one drawn: the same commands, on textures whose pixels have
/// not changed since, give the same picture, so a window can show the one it has instead of drawing it again.
/// Textures and materials are remembered by id, so a remembered frame keeps nothing alive.
/// </summary>
public sealed class FrameChanges
{
    struct Seen
    {
        public DrawKind Kind;
        public int Texture, Material, MaterialVersion;
        public Vector2 P0, P1, P2, P3, Uv0, Uv1, Uv2, Uv3;
        public Color Color;
        public Rect Clip;
    }

    // An easing that creeps towards its end moves a corner by thousandths of a pixel for seconds; no pixel changes
    // for that. Compared with the last frame drawn, a slow drift still adds up to a redraw.
    const float PixelTolerance = 0.01f;
    const float UvTolerance = 1e-5f;

    Seen[] last = new Seen[256];
    int lastCount = -1;
    long lastTextureChanges = -1;
    long lastTargetWrites = -1;

    /// <summary>
    /// True when <paramref name="list"/> may draw another picture than the last frame remembered, given the count of
    /// texture changes and of writes into render textures so far; a changed frame is remembered.
    /// </summary>
    public bool Changed(DrawList list, long textureChanges, long targetWrites)
    {
        var commands = list.Commands;
        bool changed = commands.Length != lastCount || textureChanges != lastTextureChanges || targetWrites != lastTargetWrites;
        if (!changed)
            for (int i = 0; i < commands.Length; i++)
                if (!Same(in commands[i], in last[i])) { changed = true; break; }
        if (changed) Remember(commands, textureChanges, targetWrites);
        return changed;
    }

    void Remember(ReadOnlySpan<DrawCommand> commands, long textureChanges, long targetWrites)
    {
        if (last.Length < commands.Length) last = new Seen[Math.Max(commands.Length, last.Length * 2)];
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            last[i] = new Seen
            {
                Kind = c.Kind, Texture = c.Texture?.Id ?? 0, Material = c.Material?.Id ?? 0, MaterialVersion = c.Material?.Version ?? 0,
                P0 = c.P0, P1 = c.P1, P2 = c.P2, P3 = c.P3, Uv0 = c.Uv0, Uv1 = c.Uv1, Uv2 = c.Uv2, Uv3 = c.Uv3,
                Color = c.Color, Clip = c.Clip,
            };
        }
        lastCount = commands.Length;
        lastTextureChanges = textureChanges;
        lastTargetWrites = targetWrites;
    }

    static bool Same(in DrawCommand a, in Seen b) =>
        a.Kind == b.Kind && (a.Texture?.Id ?? 0) == b.Texture && (a.Material?.Id ?? 0) == b.Material
        && (a.Material?.Version ?? 0) == b.MaterialVersion
        && Near(a.P0, b.P0, PixelTolerance) && Near(a.P1, b.P1, PixelTolerance) && Near(a.P2, b.P2, PixelTolerance) && Near(a.P3, b.P3, PixelTolerance)
        && Near(a.Uv0, b.Uv0, UvTolerance) && Near(a.Uv1, b.Uv1, UvTolerance) && Near(a.Uv2, b.Uv2, UvTolerance) && Near(a.Uv3, b.Uv3, UvTolerance)
        && a.Color.Equals(b.Color) && a.Clip.Equals(b.Clip);

    static bool Near(Vector2 a, Vector2 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
}

using Engine.Graphics;
using Raylib_cs;
using EngineColor = Engine.Graphics.Color;
using RaylibColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>Plays the engine's draw list into the current raylib target, quads batched through rlgl.</summary>
// The engine's screen has y up from the bottom edge and textures with v up from their bottom row; raylib's target has
// y down from the top and textures whose first (top) row is t = 0. Both flips happen here and nowhere else.
sealed class RaylibDrawListPlayer(RaylibTextureCache textures, int gameHeight, RaylibShaders shaders)
{
    bool inQuads;
    Texture? boundTexture;
    int gameHeight = gameHeight;

    /// <summary>The screen's new height, for a scene that starts at a new window size.</summary>
    public void Resize(int height) => gameHeight = height;

    /// <summary>Draws the commands into a target <paramref name="height"/> pixels high (a render texture).</summary>
    public void Play(DrawList list, int height)
    {
        int screen = gameHeight;
        gameHeight = height;
        try { Play(list); }
        finally { gameHeight = screen; }
    }

    /// <summary>Draws the commands in order. The caller has begun the target and the blend mode.</summary>
    public void Play(DrawList list)
    {
        int clipDepth = 0;
        var commands = list.Commands;
        try
        {
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                switch (c.Kind)
                {
                    case DrawKind.Quad:
                        Quad(in c);
                        break;
                    case DrawKind.Clear:
                        EndQuads();
                        Raylib.DrawRectangleRec(ToRaylib(c.Clip), ToRaylib(c.Color));
                        break;
                    case DrawKind.PushClip:
                        EndQuads();
                        clipDepth++;
                        Scissor(c.Clip);
                        break;
                    case DrawKind.PopClip:
                        EndQuads();
                        if (clipDepth == 0) break;
                        // The list gives the enclosing clip back on a pop; the outermost pop ends clipping.
                        if (--clipDepth > 0) Scissor(c.Clip);
                        else Raylib.EndScissorMode();
                        break;
                }
            }
        }
        finally
        {
            EndQuads();
            // An unbalanced list must not clip the overlay or the next frame.
            if (clipDepth > 0) Raylib.EndScissorMode();
        }
        textures.EndFrame();
    }

    void Quad(in DrawCommand c)
    {
        if (c.Material is { Shader.Kind: ShaderKind.PaintSurface } surface && shaders.For(ShaderKind.PaintSurface) is { Valid: true } program)
        {
            // Its own draw: the program's values are set between batches.
            EndQuads();
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(program.Shader);
            RaylibShaders.Apply(program, surface, textures);
            Vertices(in c);
            EndQuads();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            return;
        }
        Vertices(in c);
    }

    void Vertices(in DrawCommand c)
    {
        var texture = c.Texture ?? Texture.White;
        if (!inQuads)
        {
            // Begin before the texture: rlgl resets a draw's texture when its mode changes.
            Rlgl.Begin(DrawMode.Quads);
            inQuads = true;
            boundTexture = null;
        }
        if (!ReferenceEquals(texture, boundTexture))
        {
            // rlgl starts a new draw call per texture and flushes the batch itself when it fills up.
            Rlgl.SetTexture(textures.Get(texture));
            boundTexture = texture;
        }
        var (r, g, b, a) = c.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        // raylib's own corner order: top-left, bottom-left, bottom-right, top-right.
        float h = gameHeight;
        Rlgl.TexCoord2f(c.Uv3.X, 1 - c.Uv3.Y);
        Rlgl.Vertex2f(c.P3.X, h - c.P3.Y);
        Rlgl.TexCoord2f(c.Uv0.X, 1 - c.Uv0.Y);
        Rlgl.Vertex2f(c.P0.X, h - c.P0.Y);
        Rlgl.TexCoord2f(c.Uv1.X, 1 - c.Uv1.Y);
        Rlgl.Vertex2f(c.P1.X, h - c.P1.Y);
        Rlgl.TexCoord2f(c.Uv2.X, 1 - c.Uv2.Y);
        Rlgl.Vertex2f(c.P2.X, h - c.P2.Y);
    }

    void EndQuads()
    {
        if (!inQuads) return;
        Rlgl.End();
        inQuads = false;
    }

    void Scissor(Rect clip)
    {
        // Whole pixels by rounding each edge, so clips that share an edge leave no gap or overlap between them.
        int x0 = (int)MathF.Round(clip.X), x1 = (int)MathF.Round(clip.XMax);
        int top = (int)MathF.Round(gameHeight - clip.YMax), bottom = (int)MathF.Round(gameHeight - clip.Y);
        // BeginScissorMode flushes the batch first, so quads queued before the change keep the old clip.
        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    Rectangle ToRaylib(Rect r) => new(r.X, gameHeight - r.YMax, r.Width, r.Height);

    static RaylibColor ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RaylibColor(r, g, b, a);
    }
}

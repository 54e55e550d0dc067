using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The colours of the window's stand-in drawing, public so tests and tools can recognise them.</summary>
public static class DebugPalette
{
    public static readonly Color Background = new(255, 248, 231, 255);

    /// <summary>The letterbox bars around the picture.</summary>
    public static readonly Color Bars = new(38, 34, 46, 255);

    public static readonly Color Label = new(62, 48, 70, 255);

    public static readonly Color SceneName = new(140, 120, 100, 255);

    /// <summary>Drop shadow under each area: translucent, so a wrong blend shows up as a see-through frame.</summary>
    public static readonly Color Shadow = new(0, 0, 0, 40);

    static readonly Color[] Areas =
    [
        new(255, 138, 128, 255), // coral
        new(129, 212, 250, 255), // sky
        new(165, 214, 167, 255), // mint
        new(255, 213, 79, 255),  // sunflower
        new(206, 147, 216, 255), // lilac
        new(255, 183, 77, 255),  // apricot
    ];

    /// <summary>The fill of an area, picked from its object's name so it stays put as objects come and go.</summary>
    public static Color ForName(string name)
    {
        // FNV-1a: string.GetHashCode changes from run to run.
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return Areas[hash % (uint)Areas.Length];
    }
}

/// <summary>Draws every active hit area as a labelled rounded box over the frame, and the scene's name when there are any.</summary>
sealed class DebugView(int gameHeight)
{
    int gameHeight = gameHeight;

    public void Resize(int height) => gameHeight = height;

    public const int LabelSize = 20;
    public const int SceneNameSize = 10;
    const float CornerRadius = 12f;
    static readonly Vector2 ShadowOffset = new(3, 4);

    readonly TextCache labels = new(LabelSize);
    readonly TextCache sceneNames = new(SceneNameSize);
    int drawn;

    /// <summary>Whether the last frame showed any hit area.</summary>
    public bool DrewAreas => drawn > 0;

    public void Draw(World world)
    {
        drawn = 0;
        // Same order as World.AllObjects, walked by index so a frame allocates nothing.
        DrawScene(world.Scenes.ActiveScene);
        DrawScene(world.Scenes.KeptScene);
        // A scene that draws for real and has no hit areas gets no debug label on its picture.
        if (drawn > 0) sceneNames.Get(world.Scenes.ActiveScene.Name).Draw(8, 8, DebugPalette.SceneName);
    }

    void DrawScene(Scene scene)
    {
        for (int i = 0; i < scene.RootCount; i++) DrawObject(scene.GetRoot(i));
    }

    void DrawObject(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is HitArea area && area.TryGetScreenRect(out var r))
                DrawArea(go.Name, r);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawObject(t.GetChild(i).GameObject);
    }

    void DrawArea(string name, Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        drawn++;
        // The engine's y grows upwards from the bottom edge; raylib's grows downwards from the top.
        var box = new Rectangle(r.X, gameHeight - r.YMax, r.Width, r.Height);
        float roundness = Math.Min(1f, 2 * CornerRadius / Math.Min(r.Width, r.Height));
        var shadow = box with { X = box.X + ShadowOffset.X, Y = box.Y + ShadowOffset.Y };
        Raylib.DrawRectangleRounded(shadow, roundness, 8, DebugPalette.Shadow);
        Raylib.DrawRectangleRounded(box, roundness, 8, DebugPalette.ForName(name));

        var label = labels.Get(name);
        int x = (int)MathF.Round(box.X + (box.Width - label.Width) / 2);
        int y = (int)MathF.Round(box.Y + (box.Height - LabelSize) / 2);
        label.Draw(x, y, DebugPalette.Label);
    }
}

/// <summary>Texts ready for raylib: UTF-8 with a final zero and their measured width, made once per text.</summary>
sealed class TextCache(int fontSize)
{
    // Names made up each frame (a counter, say) must not grow this forever.
    const int Capacity = 512;
    readonly Dictionary<string, Text> texts = new(StringComparer.Ordinal);

    public Text Get(string value)
    {
        if (texts.TryGetValue(value, out var text)) return text;
        if (texts.Count >= Capacity) texts.Clear();
        text = new Text(value, fontSize);
        texts[value] = text;
        return text;
    }

    public sealed unsafe class Text
    {
        readonly byte[] utf8;
        readonly int fontSize;

        public Text(string value, int fontSize)
        {
            this.fontSize = fontSize;
            utf8 = new byte[System.Text.Encoding.UTF8.GetByteCount(value) + 1];
            System.Text.Encoding.UTF8.GetBytes(value, utf8);
            fixed (byte* p = utf8) Width = Raylib.MeasureText((sbyte*)p, fontSize);
        }

        public int Width { get; }

        public void Draw(int x, int y, Color color)
        {
            fixed (byte* p = utf8) Raylib.DrawText((sbyte*)p, x, y, fontSize, color);
        }
    }
}

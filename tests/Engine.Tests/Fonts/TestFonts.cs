using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Fonts;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Fonts;

/// <summary>The repository's own Andika files, found from the test's folder; each test gets fonts of its own.</summary>
static class TestFonts
{
    static readonly Lazy<string> folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx")))
                return Path.Combine(dir.FullName, "src", "Game", "assets", "Fonts");
        throw new InvalidOperationException("no Quillby.slnx above " + AppContext.BaseDirectory);
    });

    static readonly Lazy<byte[]> regular = new(() => File.ReadAllBytes(RegularPath));
    static readonly Lazy<byte[]> bold = new(() => File.ReadAllBytes(BoldPath));

    public static string RegularPath => Path.Combine(folder.Value, "Andika-Regular.ttf");
    public static string BoldPath => Path.Combine(folder.Value, "Andika-Bold.ttf");

    public static byte[] RegularBytes => regular.Value;

    /// <summary>Andika with its bold face attached; fresh, so parallel tests share no atlases.</summary>
    public static Font Andika()
    {
        var f = Font.FromBytes("Andika", regular.Value);
        f.Bold = Font.FromBytes("Andika Bold", bold.Value);
        return f;
    }

    /// <summary>The sum of advances and kerning of a plain string, as a layout should measure it.</summary>
    public static float Width(Font font, string s, float size)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0) w += font.GetKerning(s[i - 1], s[i], size);
            w += font.GetAdvance(s[i], size);
        }
        return w;
    }
}

/// <summary>A headless world with an overlay canvas and one label under it.</summary>
sealed class LabelScene : IDisposable
{
    public LabelScene(int screenWidth = 1280, int screenHeight = 800, float scale = 1f)
    {
        Test = new TestWorld(new HeadlessBackend(screenWidth, screenHeight));
        var canvasGo = World.CreateObject("Canvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        Canvas.ScaleFactor = scale;
        var go = World.CreateObject("Label", canvasGo.Transform);
        Label = go.AddComponent<Engine.UI.Text>();
        Label.Font = TestFonts.Andika();
        Label.RectTransform.SizeDelta = new Vector2(600, 200);
    }

    public TestWorld Test { get; }
    public World World => Test.World;
    public Canvas Canvas { get; }
    public Engine.UI.Text Label { get; }

    /// <summary>A point of the label's local space in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 local)
    {
        World.UI.LayoutAll();
        var w = Label.Transform.TransformPoint(new Vector3(local, 0));
        return Canvas.WorldToScreen(w);
    }

    /// <summary>The quads of the last frame.</summary>
    public List<DrawCommand> Quads()
    {
        var list = new List<DrawCommand>();
        foreach (var c in World.Graphics.Frame.Commands)
            if (c.Kind == DrawKind.Quad) list.Add(c);
        return list;
    }

    public void Dispose() => Test.Dispose();
}

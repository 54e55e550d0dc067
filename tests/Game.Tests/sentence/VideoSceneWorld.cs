using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Content;
using Engine.Hosting;
using Engine.Scripting;
using Engine.UI;
using Engine.Video;
using Quillby;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.sentence;

/// <summary>The video scene opened as the word game leaves it: a category, an item and its clip chosen.</summary>
static class VideoSceneWorld
{
    public const int Sfx = 1, WordPlayer = 2, VictoryPlayer = 3; // the audio service's players, in their order

    /// <param name="documents">content documents by name, registered before the templates are made from them</param>
    /// <param name="beforeLoad">what an earlier screen left behind, set after the reset and before the scene loads</param>
    /// <param name="safeArea">the part of the screen free of notches, in pixels from the bottom-left; the whole screen when none</param>
    /// <param name="untilClear">return once the opening fade has cleared; else on the scene's first frame</param>
    public static TestWorld Open(string category = "Animals", string item = "cat", bool clip = true,
        int width = 1280, int height = 800, Action? beforeLoad = null, Engine.Rect? safeArea = null, bool untilClear = true,
        params (string Name, string Json)[] documents)
    {
        StaticState.ResetAll();
        var t = new TestWorld(new HeadlessBackend(width, height, safeArea), assetsPath: GameWorld.AssetsPath);
        foreach (var (name, json) in documents) t.World.Resources.Register(name, new TextAsset(name, json));
        BuildList.Register(t.World);
        SelectionScreenHandler.currentCategory = category;
        SubSelectionControl.selectedItem = item;
        if (clip) VideoDatabaseFinal.currentVideoClip = t.World.Resources.Load<VideoClip>("Videos/" + item);
        beforeLoad?.Invoke();
        t.World.Scenes.Load(SceneNames.VideoPlay);
        // The opening fade takes taps until it has cleared.
        if (untilClear) t.FramesUntil(() => t.World.Find("TransitionFade/Fade") == null, 120);
        else t.FramesUntil(() => TextController.Instance != null, 10);
        return t;
    }

    public static void Play(TestWorld t, string script)
    {
        var player = ScriptPlayer.Start(t.World, ScriptParser.Parse(script, "test"), "test");
        Assert.True(player.RunToEnd(), player.Failure);
    }

    /// <summary>Drags a floating word onto its blank and waits until it has dropped in.</summary>
    public static void Fill(TestWorld t, string word) =>
        Play(t, $"drag {Word(word)} PanelText/{word}\nexpect-log \"{word} filled\" within 1");

    public static string Word(string word) => $"FloatingText/{word}/rig/{word}";

    public static GameObject Find(TestWorld t, string path) => t.World.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}");

    /// <summary>The screen centre of a user-interface object, as a script's "X Y".</summary>
    public static string At(TestWorld t, string path) => At(Center(t, path));

    public static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");

    public static Vector2 Center(TestWorld t, string path)
    {
        t.World.UI.LayoutAll();
        Assert.True(Find(t, path).GetComponent<RectTransform>()!.TryGetScreenRect(out var r), path + " is not on screen");
        return r.Center;
    }

    public static Rect ScreenRect(GameObject go)
    {
        Assert.True(go.GetComponent<RectTransform>()!.TryGetScreenRect(out var r));
        return r;
    }

    /// <summary>Starts of a clip on one player (by its number), in order.</summary>
    public static List<AudioEvent> Starts(TestWorld t, int player, string? clip = null) =>
        t.World.Audio.Recorder.Events
            .Where(e => e.Kind == AudioEventKind.Started && e.Index == player && e.Player == "AudioHandler" && (clip == null || e.Clip == clip))
            .ToList();

    public static int Lines(TestWorld t, string text) => t.Infos.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Frames until the log has a line containing <paramref name="text"/>; the game time it came at.</summary>
    public static double TimeOf(TestWorld t, string text, int maxFrames = 1200)
    {
        t.FramesUntil(() => Lines(t, text) > 0, maxFrames);
        return t.World.Clock.TimeAsDouble;
    }
}

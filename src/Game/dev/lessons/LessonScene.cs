using Engine;
using Engine.Content;
using Engine.Graphics;
using Quillby.Lessons;

namespace Quillby.Scenes;

/// <summary>
/// A developer scene that plays a word's video lesson from its description, live: "--scene Lesson --set
/// lesson.word=cat"; a tap plays it again, read afresh. The content tool runs it headless and records its frames. Settings: <c>lesson.word</c>,
/// <c>lesson.dir</c> (the descriptions, by default the content table's <c>lessons</c> folder above the program),
/// <c>lesson.art</c> (the pictures and backdrops), <c>lesson.exit</c> (<c>true</c>: quit when the lesson ends, exit
/// code 1 when it cannot be read).
/// </summary>
public sealed class LessonScene() : DevScene(SceneName)
{
    public const string SceneName = "Lesson";

    /// <summary>The frame's height in world units; its width is 16:9 of it, whatever the screen.</summary>
    public const float FrameHeight = 10.8f;
    public const float FrameWidth = FrameHeight * 16 / 9;

    static readonly Color Paper = Color.FromBytes(255, 248, 231);

    public override void Build(World world)
    {
        var cam = world.CreateObject<Camera>("Main Camera");
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        cam.OrthographicSize = FrameHeight / 2;
        cam.BackgroundColor = Paper;

        var word = world.Deployment.Get("lesson.word", "cat").Trim();
        bool exit = world.Deployment.Get("lesson.exit") == "true";
        var lessons = Folder(world, "lesson.dir", Path.Combine("tools", "content", "lessons"));
        var art = Folder(world, "lesson.art", Path.Combine("tools", "lessons", "art"));
        var file = Path.Combine(lessons ?? "", word + ".txt");
        // The player is there even when the lesson cannot be read, so that a tap reads it again once it is mended.
        var player = world.CreateObject<LessonPlayer>("Lesson");
        player.QuitAtEnd = exit;
        try
        {
            if (lessons == null || art == null)
                throw new LessonException(file, 0, "the lessons' folders are not found (set lesson.dir and lesson.art)");
            if (word.Length == 0 || word.IndexOfAny(['/', '\\']) >= 0 || word.Contains("..", StringComparison.Ordinal))
                throw new LessonException(file, 0, $"\"{word}\" is not a word");
            if (!File.Exists(file)) throw new LessonException(file, 0, "no such lesson");
            var pictures = Path.Combine(art, "pictures");
            var backdrops = Path.Combine(art, "backdrops");
            var lesson = Lesson.Parse(File.ReadAllText(file), Path.GetFileName(file), word,
                p => File.Exists(Path.Combine(pictures, Lesson.PictureFile(p))),
                b => b.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') && File.Exists(Path.Combine(backdrops, b + ".png")));
            var stage = new LessonStage(world, lesson, p => ImageData.Load(Path.Combine(pictures, Lesson.PictureFile(p))),
                ImageData.Load(Path.Combine(backdrops, lesson.Backdrop + ".png")));
            player.Stage = stage;
            world.Log.Info($"lesson {word}: {lesson.Length:0.##} s, {lesson.Actors.Count} actors, {lesson.Actions.Count} actions");
        }
        catch (Exception e) when (e is LessonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            world.Log.Error(e is LessonException ? e.Message : $"{file}: {e.Message}");
            if (exit) world.Quit(1);
        }
    }

    // The setting's folder, or the first folder above the program that holds the default relative path.
    static string? Folder(World world, string key, string relative)
    {
        var set = world.Deployment.Get(key);
        if (set.Length > 0) return Directory.Exists(set) ? set : null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Plays a lesson's timeline on its stage from the frame it starts, and quits the program at its end when asked.</summary>
public sealed class LessonPlayer : Behaviour
{
    public LessonStage? Stage { get; set; }
    public bool QuitAtEnd { get; set; }

    double? startedAt;
    bool ended;

    protected override void Update()
    {
        // A tap plays the lesson again from its file, so a change shows at once while the lesson is written.
        if (World.Input.PointerDown)
        {
            World.Scenes.Load(LessonScene.SceneName);
            return;
        }
        if (Stage == null) return;
        var now = World.Clock.TimeAsDouble;
        startedAt ??= now;
        var elapsed = now - startedAt.Value;
        // Half a step early: an action at 1.0 s starts on the frame shown at 1.0 s, whatever rounding the step has.
        Stage.RunUntil((float)(elapsed + World.Clock.DeltaTime / 2.0));
        if (!ended && elapsed >= Stage.Lesson.Length)
        {
            ended = true;
            World.Log.Info($"lesson {Stage.Lesson.Word} ended");
            if (QuitAtEnd) World.Quit(0);
        }
    }
}

/*
 * Tests lessons in three ways. Parser tests give Lesson.Parse short texts and check the result or
 * the exact error. Scene tests call Play, which writes a lesson and plain pictures to a temporary
 * folder, points the deployment settings at them and loads the lesson scene in a headless world
 * whose frames are 1/24 s apart, so a frame count stands for a time. The last test parses the
 * lesson of every word in the list against the committed art.
 */
using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Quillby;
using Quillby.Lessons;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.dev;

public sealed class LessonTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own, and Dispose
    /// removes it with the lessons, pictures and screenshots inside.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-lesson-");

    public void Dispose() => dir.Delete(recursive: true);

    static readonly HashSet<string> Pictures = ["🐱", "💤", "✨", "😽", "☀️"];

    /// <summary>
    /// Pictures and backdrops are looked up through the two predicates, so parsing needs no art on
    /// disk. The dog picture and the "moon" backdrop are unknown here, which the error cases rely
    /// on.
    /// </summary>
    static Lesson Parse(string text) =>
        Lesson.Parse(text, "cat.txt", "cat", p => Pictures.Contains(p), b => b is "bedroom" or "park");

    /// <summary>
    /// The actions stand out of time order (2.0, 0.0, 2.0, 1.0, 4.5) and two share 2.0 s, so this
    /// text tests both the sorting and the order of equal times.
    /// </summary>
    const string Good = """
        # The cat sleeps.
        backdrop bedroom
        length 6
        actor cat 🐱 at 0.5 0.3 size 0.25 flip
        actor sun ☀️ at 0.8 0.7 size 0.1 hidden
        2.0 swap cat 😽
        0.0 move cat 0.6 0.35 1.5 OutBack
        2.0 emit cat 💤 3 2.4 0.09 rise
        1.0 emit sky ✨ 5 1 burst
        4.5 bounce cat
        """;

    [Fact]
    public void A_lesson_reads_its_stage_and_a_timeline_in_time_order()
    {
        var lesson = Parse(Good);
        Assert.Equal(("bedroom", 6f), (lesson.Backdrop, lesson.Length));
        // The closing 4 agrees with the actor's line in the text, counting the leading "#" line as
        // 1.
        Assert.Equal(new LessonActor("cat", "🐱", 0.5f, 0.3f, 0.25f, Flip: true, Hidden: false, 4), lesson.Actors[0]);
        Assert.True(lesson.Actors[1].Hidden);
        // Sorted by time, with "swap" still ahead of the "emit" written after it for the same 2.0
        // s.
        Assert.Equal(["move", "emit", "swap", "emit", "bounce"], lesson.Actions.Select(a => a.Verb));
        var move = lesson.Actions[0];
        Assert.Equal(Engine.Animation.Ease.OutBack, move.Ease);
        Assert.Equal([0.6f, 0.35f, 1.5f], move.Args);
        var emit = lesson.Actions[3];
        Assert.Equal(("💤", "rise"), (emit.Picture, emit.Style));
        Assert.Equal([3f, 2.4f, 0.09f], emit.Args);
        // "sky" is not declared as an actor, yet emit accepts it, while an undeclared name such as
        // "dog" is refused in the error cases below.
        Assert.Equal("sky", lesson.Actions[1].Actor);
    }

    /// <summary>
    /// Line numbers count blank lines too: the move after an empty line is reported at 5, and as it
    /// starts at 5 s and takes 2 s it runs to 7 s, past the 6 s length. Faults of the lesson as a
    /// whole, such as a missing backdrop, carry the name without a line. Only the start of the
    /// message is compared.
    /// </summary>
    [Theory]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n1 jmp cat", "cat.txt:4: unknown action \"jmp\"")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n1 move cat 0.5 high 1", "cat.txt:4: move: \"high\" is not a number")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n1 move dog 0.5 0.5 1", "cat.txt:4: unknown actor \"dog\"")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐶 at 0.5 0.3 size 0.2", "cat.txt:3: no picture for \"🐶\" (1f436.png)")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n1 swap cat 🐶", "cat.txt:4: no picture for \"🐶\" (1f436.png)")]
    [InlineData("backdrop moon\nlength 6", "cat.txt:1: unknown backdrop \"moon\"")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n\n5 move cat 0.5 0.5 2", "cat.txt:5: move runs to 7 s, past the lesson's 6 s")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n1 move cat 0.5 0.5 1 Wobbly", "cat.txt:4: unknown ease \"Wobbly\"")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n1 emit cat 💤 3 1", "cat.txt:4: emit ends with a style (rise, burst, splash, fall, drop, puff)")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\n1 hop cat 0.1 2", "cat.txt:4: hop takes 3 numbers, not 2")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 at 0.5 0.3 size 0.2\nactor cat ✨ at 0.5 0.3 size 0.2", "cat.txt:4: actor \"cat\" is named twice or takes a reserved name")]
    [InlineData("backdrop bedroom\nlength 6\nactor cat 🐱 0.5 0.3 size 0.2", "cat.txt:3: actor takes NAME PICTURE at X Y size S [flip] [hidden]")]
    [InlineData("backdrop bedroom\nlength NaN", "cat.txt:2: length: \"NaN\" is not a number")]
    [InlineData("background bedroom", "cat.txt:1: unknown statement \"background\" (backdrop, length, actor, or a time and an action)")]
    [InlineData("length 6\nactor cat 🐱 at 0.5 0.3 size 0.2", "cat.txt: no backdrop")]
    [InlineData("backdrop bedroom\nlength 6", "cat.txt: no actor")]
    public void A_line_that_cannot_be_played_is_named_with_its_file_and_line(string text, string expected) =>
        Assert.StartsWith(expected, Assert.Throws<LessonException>(() => Parse(text)).Message, StringComparison.Ordinal);

    /// <summary>
    /// The name is the code points in hexadecimal, joined by hyphens. The sun's variation selector
    /// (fe0f) is dropped, but the joiner (200d) inside the farmer is kept; a plain word is used as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData("☀️", "2600.png")]
    [InlineData("🐱", "1f431.png")]
    [InlineData("🧑‍🌾", "1f9d1-200d-1f33e.png")]
    [InlineData("puddle", "puddle.png")]
    public void A_picture_file_is_named_by_its_code_points(string picture, string file) => Assert.Equal(file, Lesson.PictureFile(picture));

    // A stage of plain squares: a backdrop and two pictures, so the test sees where things are and what is drawn.
    (string Lessons, string Art) Fixture(string lesson)
    {
        var lessons = Directory.CreateDirectory(Path.Combine(dir.FullName, "lessons")).FullName;
        var art = dir.FullName;
        Directory.CreateDirectory(Path.Combine(art, "pictures"));
        Directory.CreateDirectory(Path.Combine(art, "backdrops"));
        File.WriteAllText(Path.Combine(lessons, "cat.txt"), lesson);
        void Png(string path, int w, int h, byte r, byte g, byte b)
        {
            var px = new byte[w * h * 4];
            // Every pixel is opaque and the cat's colour has no zero channel, so the bite test can
            // take any clear pixel found later as bitten out.
            for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            File.WriteAllBytes(path, new ImageData("p", w, h, px).EncodePng());
        }
        Png(Path.Combine(art, "backdrops", "park.png"), 32, 18, 120, 200, 120);
        Png(Path.Combine(art, "pictures", Lesson.PictureFile("🐱")), 40, 40, 250, 160, 40);
        Png(Path.Combine(art, "pictures", Lesson.PictureFile("✨")), 16, 16, 255, 255, 255);
        return (lessons, art);
    }

    TestWorld Play(string lesson, bool exit = false)
    {
        // The order matters: the files are written and the settings overridden before the scene
        // loads, as the scene reads its lesson from them.
        var (lessons, art) = Fixture(lesson);
        StaticState.ResetAll();
        // With a step of 1/24 s, 24 frames are one second of the lesson.
        var t = new TestWorld(new HeadlessBackend(320, 180, step: 1.0 / 24), assetsPath: GameWorld.AssetsPath);
        BuildList.Register(t.World);
        t.World.Deployment.Override("lesson.word", "cat");
        t.World.Deployment.Override("lesson.dir", lessons);
        t.World.Deployment.Override("lesson.art", art);
        if (exit) t.World.Deployment.Override("lesson.exit", "true");
        t.World.Scenes.Load(LessonScene.SceneName);
        return t;
    }

    /// <summary>
    /// The cat crosses from 0.25 to 0.75 of the width in the first second, so its place at a given
    /// frame can be worked out: 0.5 at 0.5 s and 0.75 at 1 s. The bite comes at 1.5 s, and the
    /// whole lasts 2 s, or 48 frames.
    /// </summary>
    const string Walk = """
        backdrop park
        length 2
        actor cat 🐱 at 0.25 0.3 size 0.25
        0.0 move cat 0.75 0.3 1.0 Linear
        1.0 hop cat 0.2 1 0.5
        0.5 emit cat ✨ 6 1 burst
        1.5 bite cat
        """;

    [Fact]
    public void The_scene_plays_the_timeline_on_time_and_quits_at_its_end_when_asked()
    {
        using var t = Play(Walk, exit: true);
        var cat = t.World.Find("cat")!.Transform;
        // The first frame shows 0 s, so the thirteenth shows 12/24 s.
        t.Frames(13); // the frame shown at 0.5 s
        Assert.Equal(0, cat.Position.X, 1); // half way from a quarter to three quarters of the 16:9 frame
        t.Frames(12);
        // Frame 25 shows 1 s, when the move is over. Positions are measured from the middle of the
        // frame, so 0.75 of the width becomes 0.75 - 0.5 = 0.25.
        Assert.Equal(0.25f * LessonScene.FrameWidth, cat.Position.X, 2);
        Assert.False(t.World.QuitRequested);
        // The limit of 72 frames is 3 s, one more than the lesson lasts, so a scene that does not
        // quit cannot hang the test.
        t.FramesUntil(() => t.World.QuitRequested, maxFrames: 24 * 3);
        Assert.Equal(0, t.World.ExitCode);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_same_lesson_draws_the_same_frames()
    {
        // Builds a world from nothing each time, so nothing is carried over from one run to the
        // next. Both runs write the same path, which works because the bytes are read before the
        // second run starts. Chance in the flight of the sparkles that differed between runs would
        // show as unequal files.
        byte[] Shot()
        {
            using var t = Play(Walk);
            t.Frames(40); // sparkles flying, the hop and a bite under way
            var path = Path.Combine(dir.FullName, "shot.png");
            Assert.True(((HeadlessBackend)t.World.Backend).TrySaveScreenshot(path, out var error), error);
            return File.ReadAllBytes(path);
        }
        var first = Shot();
        Assert.Equal(first, Shot());
    }

    [Fact]
    public void A_lesson_that_cannot_be_read_is_one_error_line_and_exit_code_1()
    {
        // The hop is the fifth line of Walk, hence "cat.txt:5" in the expected message.
        using var t = Play(Walk.Replace("1.0 hop cat 0.2 1 0.5", "1.0 hop cat 0.2 1 five", StringComparison.Ordinal), exit: true);
        t.Frames(2);
        Assert.Equal("cat.txt:5: hop: \"five\" is not a number", Assert.Single(t.Errors));
        Assert.True(t.World.QuitRequested);
        Assert.Equal(1, t.World.ExitCode);
    }

    [Fact]
    public void A_tap_reads_the_lesson_again_and_plays_it_from_the_start()
    {
        // Without the exit setting the world stays up after the error, so the file can be mended
        // on disk and a tap can read it again.
        using var t = Play(Walk.Replace("1.0 hop cat 0.2 1 0.5", "1.0 hop cat 0.2 1 five", StringComparison.Ordinal));
        t.Frames(2);
        Assert.Single(t.Errors);
        File.WriteAllText(Path.Combine(dir.FullName, "lessons", "cat.txt"), Walk);
        var player = Engine.Scripting.ScriptPlayer.Start(t.World, Engine.Scripting.ScriptParser.Parse("tap-at 160 90\nwait 0.6", "replay"), "replay");
        Assert.True(player.RunToEnd(), player.Failure);
        Assert.Contains(t.Infos, l => l.Contains("lesson cat: 2 s, 1 actors, 4 actions", StringComparison.Ordinal));
        // At 0.6 s into the walk the cat is at 0.25 + 0.5 * 0.6 = 0.55 of the width, or 0.05 from
        // the middle. The range runs from the starting place to a little past that point.
        Assert.InRange(t.World.Find("cat")!.Transform.Position.X, -0.25f * LessonScene.FrameWidth, 0.1f * LessonScene.FrameWidth); // walking again
        Assert.Single(t.Errors);
    }

    [Fact]
    public void A_bite_takes_a_round_piece_out_of_the_picture()
    {
        using var t = Play(Walk);
        var body = t.World.Find("cat/Lift/Body")!.GetComponent<Engine.Graphics.SpriteRenderer>()!;
        // Counts zero bytes in all four channels, not only in alpha; none are expected, as the
        // fixture's cat has none.
        var before = body.Sprite!.Texture.Image.Pixels.Count((byte b) => b == 0);
        t.Frames(40);
        // Fetched from the sprite again, so the count is made on whatever image the body shows
        // after the bite.
        var image = body.Sprite!.Texture.Image;
        int clear = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4) if (image.Pixels[i] == 0) clear++;
        Assert.Equal(0, before);
        // The bite must be visible without eating the whole picture: for 40 x 40 pixels, between
        // 80 and 533 clear ones.
        Assert.InRange(clear, image.Width * image.Height / 20, image.Width * image.Height / 3);
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillby.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no folder above the test program holds Quillby.slnx");
    }

    [Fact]
    public void Every_word_has_a_lesson_that_reads_with_the_committed_art_and_stars_its_own_picture()
    {
        var root = RepoRoot();
        var art = Path.Combine(root, "tools", "lessons", "art");
        // Maps each word to its chosen picture. Rows of another kind or with fewer than three
        // columns are passed over, and a word listed twice makes ToDictionary throw.
        var chosen = File.ReadLines(Path.Combine(root, "tools", "pictures", "choices.tsv"))
            .Select(l => l.Split('\t')).Where(c => c.Length >= 3 && c[0] == "word").ToDictionary(c => c[1], c => c[2]);
        var problems = new List<string>();
        foreach (var word in File.ReadLines(Path.Combine(root, "tools", "content", "words.tsv"))
                     .Where(l => l.Trim().Length > 0 && !l.StartsWith('#')).Select(l => l.Split('\t')[1]))
        {
            var file = Path.Combine(root, "tools", "content", "lessons", word + ".txt");
            if (!File.Exists(file)) { problems.Add($"{word}: no lesson"); continue; }
            try
            {
                // Here the predicates look for real files, so a picture or backdrop missing from
                // the committed art is reported as a LessonException, with the lesson's name and
                // line, and the loop goes on to the next word.
                var lesson = Lesson.Parse(File.ReadAllText(file), word + ".txt", word,
                    p => File.Exists(Path.Combine(art, "pictures", Lesson.PictureFile(p))),
                    b => File.Exists(Path.Combine(art, "backdrops", b + ".png")));
                if (lesson.Length is < 5 or > 7) problems.Add($"{word}: {lesson.Length} s");
                // Pictures are compared by file name and not by text, so two spellings that differ
                // only in a variation selector count as the same. The word's picture may be an
                // actor from the start or arrive later through an action; actions without a
                // picture are skipped.
                var own = Lesson.PictureFile(chosen[word]);
                if (!lesson.Actors.Any(a => Lesson.PictureFile(a.Picture) == own) && !lesson.Actions.Any(a => a.Picture != null && Lesson.PictureFile(a.Picture) == own))
                    problems.Add($"{word}: its own picture {chosen[word]} is not in the lesson");
            }
            catch (LessonException e) { problems.Add(e.Message); }
        }
        Assert.Empty(problems);
    }
}

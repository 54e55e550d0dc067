using Engine;
using Engine.Graphics;
using Engine.UI;
using Engine.Video;
using Platform.Ads;
using TestSupport;
using static Game.Tests.sentence.VideoSceneWorld;

namespace Game.Tests.sentence;

/// <summary>
/// On every screen shape the lesson is shown sharp: at most 1.5 times enlarged, never shrunk where the screen has
/// room for it, on whole pixels and smoothed; the frame hugs it, and its buttons and the sentence beneath stay on
/// the screen, clear of the banner at its largest and of one another.
/// </summary>
public class VideoPanelLayoutTests
{
    /// <summary>
    /// A lesson of the lessons' size, 960x540 at 24 frames a second (half a second of ffmpeg's testsrc2 pattern,
    /// through tools/video/encode.sh --size 960x540 --fps 24 --quality 10).
    /// </summary>
    static readonly string Lesson = Path.Combine(AppContext.BaseDirectory, "sentence", "Fixtures", "lesson-960x540.mp4");

    public static TheoryData<int, int, int> Shapes => SentencePlayAreaTests.Shapes;

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < 0.02f;

    /// <summary>The scene with the panel shown as the hand-over shows it, once every part has popped in.</summary>
    static TestWorld Shown(int w, int h, int cutout, string clip)
    {
        var t = Open(width: w, height: h, safeArea: new Rect(cutout, 0, w - 2 * cutout, h), clip: false,
            beforeLoad: () => VideoDatabaseFinal.currentVideoClip = VideoClip.Open(clip));
        VideoControl.Instance!.VideoPanel!.SetActive(true);
        TextController.Instance!.ResetButton!.SetActive(true);
        string[] parts = ["VideoFrame", "WordText", "ResetButton", "NextButton", "ItemsButton"];
        t.FramesUntil(() => parts.All(p => Find(t, p).Transform.LocalScale.X == 1), 300);
        t.Frames(1);
        t.World.UI.LayoutAll();
        return t;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_lesson_is_shown_at_most_half_again_its_size_on_whole_pixels_and_the_buttons_and_sentence_stay_clear(int w, int h, int cutout)
    {
        using var t = Shown(w, h, cutout, Lesson);
        var player = VideoHandlerFinal.Instance!.Videos!;
        var image = Find(t, "VideoFrame/Screen/Video").GetComponent<RawImage>()!;
        Assert.Same(player.TargetTexture, image.Texture);
        Assert.Equal((960, 540), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(FilterMode.Bilinear, image.Texture.Filter);

        var video = ScreenRect(image.GameObject);
        float scale = video.Width / 960;
        Assert.InRange(video.Height / 540, scale - 0.002f, scale + 0.002f); // its own shape
        Assert.InRange(scale, w >= 1920 ? 1 : 0.5f, VideoPanelFit.MaxEnlargement + 0.001f);
        Assert.True(Whole(video.X) && Whole(video.Y) && Whole(video.Width) && Whole(video.Height), $"{w}x{h}: the video at {video} is not on whole pixels");
        var frame = ScreenRect(Find(t, "VideoFrame"));
        float[] gaps = [video.X - frame.X, frame.XMax - video.XMax, video.Y - frame.Y, frame.YMax - video.YMax];
        Assert.True(gaps.All(g => g > 0 && g < 0.05f * video.Width && MathF.Abs(g - gaps[0]) < 0.5f), $"{w}x{h}: the frame {frame} does not hug the video {video}");

        var safe = t.World.Input.SafeArea;
        float finger = PlayArea.FingerRoom(t.World);
        var banner = PlayArea.LargestBanner(t.World);
        var problems = new List<string>();
        var placed = new List<(string Name, Rect Rect)> { ("the video's frame", frame) };
        foreach (var name in new[] { "ResetButton", "NextButton", "ItemsButton", "WordText" })
        {
            var r = ScreenRect(Find(t, name));
            if (r.X < safe.X || r.XMax > safe.XMax || r.Y < safe.Y || r.YMax > safe.YMax) problems.Add($"{name} {r} leaves the safe area {safe}");
            // A button keeps a finger's room from the banner; the sentence only has to be seen.
            if (Overlap(name == "WordText" ? r : Grow(r, finger), banner)) problems.Add($"{name} {r} comes too near the banner {banner}");
            foreach (var (other, o) in placed)
                if (Overlap(r, o)) problems.Add($"{name} {r} overlaps {other} {o}");
            placed.Add((name, r));
        }
        Assert.True(problems.Count == 0, $"{w}x{h}:\n" + string.Join("\n", problems));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_frame_follows_the_clip_s_own_size()
    {
        // The shipped clip of 480x270: half the lesson's size, so at most 720 pixels wide where the lesson takes 1440.
        var cat = Path.Combine(GameWorld.AssetsPath, "Resources", "Videos", "cat.mp4");
        using var t = Shown(2732, 2048, 0, cat);
        var player = VideoHandlerFinal.Instance!.Videos!;
        var video = ScreenRect(Find(t, "VideoFrame/Screen/Video"));
        Assert.Equal(player.Width * VideoPanelFit.MaxEnlargement, video.Width, 0.01f);
        Assert.Equal(player.Height * VideoPanelFit.MaxEnlargement, video.Height, 0.01f);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(2.0f, 1.5f)]   // room to spare: the frame stays at half again the picture's size
    [InlineData(1.5f, 1.5f)]
    [InlineData(1.3f, 1.3f)]   // clearly larger: worth the softening
    [InlineData(1.1f, 1f)]     // hardly larger: shown pixel for pixel instead
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 0.8f)]   // a small screen: made smaller to fit
    public void The_enlargement_is_capped_and_a_small_one_is_not_worth_the_softening(float room, float scale) =>
        Assert.Equal(scale, VideoPanelFit.Enlargement(room));
}

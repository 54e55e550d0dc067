using System.Numerics;
using Engine.UI;
using Engine.Video;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class VideoWindowTests
{
    // The engine tests' clip: frame N is red 10+8N, green 250-8N, blue 128, with a white band over its top quarter
    // and a black one down its left eighth (tools/video/make-fixtures.sh).
    static readonly Lazy<string> clip = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx")))
                return Path.Combine(dir.FullName, "tests", "Engine.Tests", "Video", "Fixtures", "frames.mp4");
        throw new InvalidOperationException("no Quillby.slnx above " + AppContext.BaseDirectory);
    });

    static Rgba ColourOf(int frame) => new((byte)(10 + 8 * frame), (byte)(250 - 8 * frame), 128);

    [WindowFact]
    public void DecodedFramesShowOnTheCamerasNearPlaneAndInARawImageAndChangeAsTheyPlay()
    {
        using var s = Stage.Open(640, 400);
        s.World.Video.WaitForFrames = true; // exact frames for the screenshots
        var full = s.World.CreateObject<VideoPlayer>("Full Screen Video");
        full.Clip = VideoClip.Open(clip.Value);

        var inset = s.World.CreateObject<VideoPlayer>("Inset Video");
        inset.Clip = VideoClip.Open(clip.Value);
        inset.RenderMode = VideoRenderMode.RenderTexture;
        inset.Prepare();
        inset.Time = 20 / 15.0 + 0.01; // held on frame 20
        var canvas = s.World.CreateObject<Canvas>("Canvas");
        var rect = s.World.CreateObject<RectTransform>("Inset", canvas.Transform);
        rect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(160, 90));
        rect.GameObject.AddComponent<RawImage>().Texture = inset.TargetTexture;

        full.Play();
        // The window's clock is real time, so the frame due is read from the player, which waits for its picture.
        var shot = s.Frame(3);
        int first = full.Frame;
        // 16:9 on a 640x400 window: the picture is 640x360, with black bars of 20 above and below.
        shot.Expect(4,
            ($"full screen frame {first}", new Vector2(480, 150), ColourOf(first)),
            ("its white band at the top", new Vector2(320, 370), Pictures.White),
            ("its black band at the left", new Vector2(30, 200), Pictures.Black),
            ("the bar above", new Vector2(320, 395), Pictures.Black),
            ("the bar below", new Vector2(400, 5), Pictures.Black),
            ("inset frame 20", new Vector2(130, 40), ColourOf(20)),
            ("inset white band at its top", new Vector2(90, 96), Pictures.White),
            ("inset black band at its left", new Vector2(14, 40), Pictures.Black));

        // Later pictures in both: each texture must be uploaded again when its pixels change.
        inset.Time = 3 / 15.0 + 0.01;
        s.Test.WaitUntil(() => full.Frame >= first + 3, "three pictures later");
        shot = s.Frame(1);
        Assert.True(full.Frame >= first + 3 && full.Frame < 29, $"frame {full.Frame} after {first}");
        shot.Expect(4,
            ($"full screen frame {full.Frame}", new Vector2(480, 150), ColourOf(full.Frame)),
            ("inset frame 3", new Vector2(130, 40), ColourOf(3)));
        Assert.Empty(s.Test.Errors);
    }
}

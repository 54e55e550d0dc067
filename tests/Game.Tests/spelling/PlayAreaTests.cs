/*
 * Checks the layout of the word game in pixels, for each pairing of a screen shape with a word.
 * The test loads the game scene headless, waits until the letters have settled, and turns what the
 * child touches into named rectangles, world objects through the camera and UI through their own
 * screen rectangles. Those pieces are compared with a list of areas to keep out of, each grown by
 * a finger's room. Faults are gathered as text and asserted once at the end, so one failing case
 * reports its whole list. The word is handed to the scene through static fields, which must be set
 * before it loads.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Hosting;
using Engine.UI;
using KidsAppPlugin.Scripts;
using Platform.Ads;
using Quillby;
using Quillby.Scenes;
using TestSupport;

namespace Game.Tests.spelling;

/// <summary>
/// On every screen the game supports, what a child touches in the word game (the letters where they rest, every
/// spot they may rest on, the shadows and the word's picture) lies inside the safe area, clear of the advert banner
/// at its largest and of the corner buttons and the strip of words, with a finger's room around them.
/// </summary>
public class PlayAreaTests
{
    /// <summary>
    /// Seven shapes times three words make 21 cases.
    /// </summary>
    public static readonly TheoryData<int, int, int, string, string, int> Screens = Cases();

    static TheoryData<int, int, int, string, string, int> Cases()
    {
        var data = new TheoryData<int, int, int, string, string, int>();
        // Notch is the width cut from both the left and the right side; 2400x1080 is tried with
        // and without one.
        var shapes = new (int W, int H, int Notch)[] { (2400, 1080, 0), (2400, 1080, 96), (2340, 1080, 0), (1920, 1080, 0), (2048, 1536, 0), (2732, 2048, 0), (1280, 800, 0) };
        // The words have five, six and seven letters: six is the longest that keeps the normal row
        // of shadows, seven goes to the zoomed-out layout.
        var words = new (string Word, string Category, int Number)[] { ("horse", "Animals", 0), ("banana", "Food", 1), ("tractor", "Vehicles", 2) };
        foreach (var s in shapes)
            foreach (var w in words) data.Add(s.W, s.H, s.Notch, w.Word, w.Category, w.Number);
        return data;
    }

    /// <summary>
    /// A negative distance shrinks the rectangle, which is how the play area is made from the safe
    /// area.
    /// </summary>
    static Rect Inflate(Rect r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);

    // Half a pixel either way is the rounding of the screen's own numbers.
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    /// <summary>
    /// The same half pixel is forgiven here the other way: the inner rectangle may stick out by
    /// that much on any side.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Projects two opposite corners of an upright rectangle given in world units; both keep the
    /// centre's depth, so the result is a plain pixel rectangle.
    /// </summary>
    static Rect OnScreen(Camera cam, Vector3 centre, Vector2 size)
    {
        var a = cam.WorldToScreenPoint(centre - new Vector3(size / 2, 0));
        var b = cam.WorldToScreenPoint(centre + new Vector3(size / 2, 0));
        return Rect.FromMinMax(new(a.X, a.Y), new(b.X, b.Y));
    }

    /// <summary>The room a letter takes where it rests: its picture's square, which holds the letter at any tilt.</summary>
    static Rect Footprint(Camera cam, GameObject letter, Vector3 at) =>
        OnScreen(cam, at, letter.GetComponent<SpriteRenderer>()!.Sprite!.Size * new Vector2(letter.Transform.LossyScale.X, letter.Transform.LossyScale.Y));

    static Rect UiRect(World world, string path)
    {
        Assert.True(world.Find(path)!.GetComponent<RectTransform>()!.TryGetScreenRect(out var r), path);
        return r;
    }

    /// <summary>The banner as large as the game's banner position can make it: any of the strip sizes, at the screen's density.</summary>
    static Rect LargestBanner(World world)
    {
        var input = world.Input;
        var density = AdsSimulation.Of(world).PixelsPerUnit(input.ScreenWidth, input.ScreenHeight);
        // The union of the three strips is taken, because the widest one need not be the tallest.
        var rects = new[] { AdvertSize.Banner, AdvertSize.Leaderboard, AdvertSize.AnchoredAdaptive(AdvertSize.FullWidth) }
            .Select(s => BannerLayout.PixelRect(s, AdvertPosition.Bottom, input.ScreenWidth, input.ScreenHeight, input.SafeArea, density)).ToList();
        return Rect.FromMinMax(new(rects.Min(r => r.X), rects.Min(r => r.Y)), new(rects.Max(r => r.XMax), rects.Max(r => r.YMax)));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_letter_spot_shadow_and_the_picture_lies_clear_of_the_banner_and_the_buttons(int width, int height, int notch, string item, string category, int number)
    {
        // The word to play travels in static fields, so what an earlier case left is reset before
        // this one sets its own.
        StaticState.ResetAll();
        // With a notch of 96 on 2400 pixels the safe area starts at 96 and is 2208 wide.
        var safe = new Rect(notch, 0, width - 2 * notch, height);
        using var t = GameWorld.Create(new HeadlessBackend(width, height, notch > 0 ? safe : null));
        SelectionScreenHandler.currentCategory = category;
        SelectionScreenHandler.sNo = number;
        SubSelectionControl.selectedItem = item;
        t.World.Scenes.Load(SceneNames.GamePlay);
        t.FramesUntil(() => GameHandler.check, 60 * 4);
        t.Frames(60); // the tumble has settled and the picture has moved aside

        var world = t.World;
        var cam = world.Graphics.MainCamera!;
        var game = GameHandler.Instance!;
        var input = world.Input;
        var finger = PlayArea.FingerRoom(world);
        // A room near zero would make the margins below meaningless, so it must reach 3% of the
        // shorter side: 32.4 px on a height of 1080.
        Assert.True(finger >= 0.03f * Math.Min(width, height), $"a finger's room of {finger} px");

        var pieces = new List<(string What, Rect Rect)>();
        var letterRects = game.LetterList.Select(l => Footprint(cam, l, l.Transform.Position)).ToList();
        for (int k = 0; k < game.LetterList.Count; k++) pieces.Add(($"letter {game.LetterList[k].Name} at rest", letterRects[k]));
        var sample = game.LetterList[0];
        // A spot is measured as if the first letter lay on it, and spots beyond the word's length
        // are checked too.
        for (int k = 0; k < game.LetterDummy.Length; k++) pieces.Add(($"spot {k + 1}", Footprint(cam, sample, game.LetterDummy[k].Transform.Position)));
        // One buffer serves each shadow in turn; allocated inside the loop, it would take more
        // stack on every pass.
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var shadow in game.LetterShadowList)
        {
            shadow.GetComponent<RectTransform>()!.GetWorldCorners(c);
            var a = cam.WorldToScreenPoint(c[0]);
            var b = cam.WorldToScreenPoint(c[2]);
            pieces.Add(($"shadow {shadow.Name}", Rect.FromMinMax(new(a.X, a.Y), new(b.X, b.Y))));
        }
        var picture = world.Find("WordPicture")!.GetComponent<SpriteRenderer>()!;
        var pictureRect = OnScreen(cam, picture.Transform.Position, picture.Sprite!.Size * new Vector2(picture.Transform.LossyScale.X, picture.Transform.LossyScale.Y));
        pieces.Add(("the picture", pictureRect));

        var keepOut = new List<(string What, Rect Rect)>
        {
            ("the banner at its largest", LargestBanner(world)),
            ("the back button", UiRect(world, "BackButton")),
            ("the reset button", UiRect(world, "ResetButton")),
            ("the strip of words", UiRect(world, "ItemStrip")),
            ("the category's badge", UiRect(world, "CategoryPicture")),
        };
        // The banner really on screen is checked beside the computed one, but only when there is
        // one.
        if (AdsHandler.Instance?.BannerViewer?.BannerView is { } shown) keepOut.Add(("the banner shown", shown.PixelRect));

        var problems = new List<string>();
        // With a finger's room of 40 px, a safe area of 2208x1080 leaves 2128x1000 to play in.
        var play = Inflate(input.SafeArea, -finger);
        foreach (var (what, r) in pieces)
        {
            if (!Inside(r, play)) problems.Add($"{what} {r} leaves the safe area {input.SafeArea} less a finger");
            foreach (var (other, o) in keepOut)
                if (Overlap(r, Inflate(o, finger))) problems.Add($"{what} {r} is within a finger of {other} {o}");
        }
        // The picture is left out by its label, since it would overlap itself.
        foreach (var (what, r) in pieces.Where(p => p.What != "the picture"))
            if (Overlap(r, pictureRect)) problems.Add($"the picture {pictureRect} covers {what} {r}");
        // Letters at rest lie on spots, so only spots are compared with each other, each pair
        // once.
        var spots = pieces.Where(p => p.What.StartsWith("spot")).ToList();
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++)
                if (Overlap(spots[i].Rect, spots[j].Rect)) problems.Add($"{spots[i].What} and {spots[j].What} overlap");
        Assert.True(game.LetterDummy.Length >= item.Length, "fewer spots than letters");
        Assert.True(problems.Count == 0, $"{width}x{height} {item}:\n" + string.Join("\n", problems));
    }
}

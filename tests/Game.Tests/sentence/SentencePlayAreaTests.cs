using Engine;
using Engine.UI;
using Platform.Ads;
using TestSupport;
using static Game.Tests.sentence.VideoSceneWorld;

namespace Game.Tests.sentence;

/// <summary>
/// On every screen shape the game supports, the sentence's tiles and its floating words lie where a finger can take
/// them: inside the safe area, clear of the bottom banner at its largest and of the back button, by a finger's room.
/// </summary>
public class SentencePlayAreaTests
{
    /// <summary>Screen width and height, and a cutout at the left and right edges (a phone's notch held sideways).</summary>
    public static TheoryData<int, int, int> Shapes => new()
    {
        { 2400, 1080, 0 },
        { 2340, 1080, 0 },
        { 1920, 1080, 0 },
        { 2048, 1536, 0 },
        { 2732, 2048, 0 },
        { 1280, 800, 0 },
        { 2400, 1080, 110 },
    };

    /// <summary>The tallest strip a release may ask for at the bottom: the standard banner, the leaderboard, the full-width adaptive one.</summary>
    static Rect LargestBanner(World world)
    {
        var input = world.Input;
        float density = AdsSimulation.Of(world).PixelsPerUnit(input.ScreenWidth, input.ScreenHeight);
        Rect? all = null;
        foreach (var size in new[] { AdvertSize.Banner, AdvertSize.Leaderboard, AdvertSize.AnchoredAdaptive(AdvertSize.FullWidth) })
        {
            var r = BannerLayout.PixelRect(size, AdvertPosition.Bottom, input.ScreenWidth, input.ScreenHeight, input.SafeArea, density);
            all = all is { } a ? Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, r.Min), System.Numerics.Vector2.Max(a.Max, r.Max)) : r;
        }
        return all!.Value;
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    static Rect Grow(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>The shipped items whose sentences ask most of the layout: the cat, the longest text, the most tiles, the widest floating words.</summary>
    static List<(string Category, string Item)> Fixtures()
    {
        using var t = GameWorld.Create();
        var words = ContentRules.LoadWords(t.World)!;
        var sentences = ContentRules.LoadSentences(t.World);
        var blanks = ContentRules.LoadBlanks(t.World);
        var all = words.wordGamesData.SelectMany(e => e.subCategory.Select(i => (e.category, i)))
            .Select(x => (x.category, x.i, Sentence: ContentRules.SentenceOf(sentences, x.category, x.i) ?? ""))
            .ToList();
        var longest = all.MaxBy(x => x.Sentence.Length);
        var most = all.MaxBy(x => ContentRules.SplitSentence(x.Sentence).Length);
        var widest = all.MaxBy(x => ContentRules.LayOut(x.Sentence, blanks).Where(p => p.IsBlank).Sum(p => p.Blank!.Length + 2));
        return new[] { ("Animals", "cat"), (longest.category, longest.i), (most.category, most.i), (widest.category, widest.i) }.Distinct().ToList();
    }

    /// <summary>Every way the words can be dealt out to the spots: the first <paramref name="used"/> of each permutation.</summary>
    static IEnumerable<int[]> Deals(int spots, int used)
    {
        var seen = new HashSet<string>();
        foreach (var p in Permutations(Enumerable.Range(0, spots).ToList()))
            if (seen.Add(string.Join(",", p.Take(used)))) yield return p.ToArray();
    }

    static IEnumerable<List<int>> Permutations(List<int> rest)
    {
        if (rest.Count == 0) { yield return new List<int>(); yield break; }
        foreach (var first in rest)
            foreach (var tail in Permutations(rest.Where(x => x != first).ToList()))
                yield return tail.Prepend(first).ToList();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_tile_and_floating_word_lies_in_the_safe_play_area_clear_of_the_banner_and_the_back_button(int w, int h, int cutout)
    {
        var problems = new List<string>();
        foreach (var (category, item) in Fixtures())
        {
            using var t = Open(category, item, width: w, height: h, safeArea: new Rect(cutout, 0, w - 2 * cutout, h));
            var game = TextController.Instance!;
            Assert.NotEmpty(game.FloatingList);
            var input = t.World.Input;
            var safe = input.SafeArea;
            float finger = PlayArea.FingerRoomUnits * AdsSimulation.Of(t.World).PixelsPerUnit(w, h);
            var bannerTop = LargestBanner(t.World).YMax + finger;
            var back = Grow(ScreenRect(Find(t, "BackButton")), finger);

            void Check(string what, Rect r)
            {
                if (r.X < safe.X || r.XMax > safe.XMax || r.Y < safe.Y || r.YMax > safe.YMax) problems.Add($"{w}x{h} {item}: {what} {r} leaves the safe area {safe}");
                if (r.Y < bannerTop) problems.Add($"{w}x{h} {item}: {what} {r} comes within a finger of the banner (its top {bannerTop - finger})");
                if (Overlap(r, back)) problems.Add($"{w}x{h} {item}: {what} {r} comes within a finger of the back button");
            }

            foreach (var tile in game.SentenceList) Check("tile " + tile.Name, ScreenRect(tile));
            foreach (var deal in Deals(game.RandomPos.Length, game.FloatingList.Count))
            {
                game.randomNumbers = deal;
                t.Frames(2); // laid out at the end of one frame, the words moved to their spots in the next
                var reached = new List<Rect>();
                foreach (var floating in game.FloatingList)
                {
                    var root = floating.GetComponent<RectTransform>()!;
                    var rest = ScreenRect(floating);
                    float k = rest.Height / root.SizeDelta.Y;
                    var (up, down, side) = FloatingWordsLayout.Reach(root.SizeDelta);
                    var reach = new Rect(rest.X - side * k, rest.Y - down * k, rest.Width + 2 * side * k, rest.Height + (up + down) * k);
                    Check($"word {floating.Name} (spots {string.Join(",", deal)})", reach);
                    foreach (var other in reached)
                        if (Overlap(other, reach)) problems.Add($"{w}x{h} {item}: word {floating.Name} runs into another (spots {string.Join(",", deal)})");
                    reached.Add(reach);
                }
            }
            Assert.Empty(t.Errors);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }
}

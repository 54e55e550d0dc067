using Engine.Content;
using Engine.UI;
using static Game.Tests.sentence.VideoSceneWorld;

namespace Game.Tests.sentence;

/// <summary>The video screen's two ways on: back to the word list, and the next word.</summary>
public class VideoButtonsTests
{
    /// <summary>Separate patches of white icon inside the button's face (the face's own rim left out).</summary>
    static int WhitePatches(ImageData image)
    {
        int w = image.Width, h = image.Height;
        var seen = new bool[w * h];
        bool White(int x, int y)
        {
            int i = (y * w + x) * 4;
            var p = image.Pixels;
            return p[i] > 235 && p[i + 1] > 235 && p[i + 2] > 235 && p[i + 3] > 200;
        }
        int patches = 0;
        // The face is a disc of radius 75 about (96, 92): look well inside it.
        for (int y = 30; y < 154; y++)
        for (int x = 34; x < 158; x++)
        {
            if (seen[y * w + x] || !White(x, y)) continue;
            patches++;
            var stack = new Stack<(int, int)>();
            stack.Push((x, y));
            seen[y * w + x] = true;
            while (stack.Count > 0)
            {
                var (cx, cy) = stack.Pop();
                foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                {
                    if (nx < 34 || nx >= 158 || ny < 30 || ny >= 154 || seen[ny * w + nx] || !White(nx, ny)) continue;
                    seen[ny * w + nx] = true;
                    stack.Push((nx, ny));
                }
            }
        }
        return patches;
    }

    [Fact]
    public void The_way_back_to_the_words_shows_a_grid_of_cards_and_only_the_next_word_points_on()
    {
        using var t = Open(width: 2400, height: 1080);
        VideoControl.Instance!.VideoPanel!.SetActive(true); // as the hand-over shows it
        t.Frames(1);

        var items = Find(t, "ItemsButton").GetComponent<Image>()!.Sprite!;
        var nextWord = Find(t, "NextButton").GetComponent<Image>()!.Sprite!;
        Assert.Equal("items", items.Name);
        Assert.Equal("next_word", nextWord.Name);
        // The list's icon is four cards, not one arrow; the next word's is the chevrons.
        var root = Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "UI", "Buttons");
        Assert.Equal(4, WhitePatches(ImageData.Load(Path.Combine(root, "items.png"))));
        Assert.Equal(1, WhitePatches(ImageData.Load(Path.Combine(root, "next.png"))));
        Assert.Equal(2, WhitePatches(ImageData.Load(Path.Combine(root, "next_word.png"))));
        Assert.Empty(t.Errors);
    }
}

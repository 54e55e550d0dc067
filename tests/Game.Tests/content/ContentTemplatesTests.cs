/*
 * Loads the shipped word and sentence documents and checks that the templates registered for them
 * exist and have the expected children, components and behaviour. The constructor reads both
 * documents from a fresh game world, and the tests derive from them the template paths to try.
 * Copy does the loading and instantiating, and t.Frames advances the world where a test depends on
 * animation or timing. Tests end by asserting that the world logged no errors, which catches
 * faults the other asserts would miss.
 */
using Engine;
using Engine.Content;
using TestSupport;

namespace Game.Tests.content;

/// <summary>The registered templates cover the shipped content and copy into the shapes the games look for.</summary>
public class ContentTemplatesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so objects and errors from one test
    /// do not reach another; Dispose releases the world afterwards.
    /// </summary>
    readonly TestWorld t = GameWorld.Create();
    readonly WordGameData words;
    readonly TextGameData sentences;

    public ContentTemplatesTests()
    {
        words = ContentRules.LoadWords(t.World)!;
        sentences = ContentRules.LoadSentences(t.World)!;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The assert puts the path in its message, so a loop over many letters or lengths shows which
    /// template is missing.
    /// </summary>
    GameObject Copy(string path)
    {
        var template = t.World.Resources.Load<Template>(path);
        Assert.True(template != null, $"no template \"{path}\"");
        return t.World.Instantiate(template!);
    }

    [Fact]
    public void EveryLetterOfEveryWordCopiesWithItsFigureFirst()
    {
        // The inner SelectMany walks each word as characters, so a letter is tested once and its
        // case is kept in the template path.
        var letters = words.wordGamesData.SelectMany(e => e.subCategory).SelectMany(w => w).Distinct().ToList();
        Assert.NotEmpty(letters);
        foreach (var c in letters)
        {
            var letter = Copy("AlphabetColor/" + c);
            Assert.Equal(c.ToString(), letter.Name);
            Assert.Equal("Figure", letter.Transform.GetChild(0).GameObject.Name);
            Copy("AlphabetShadow/" + c);
        }
        // The figure rests hidden; shown, it wiggles, and its animator answers "stop" and "play".
        var figure = Copy("AlphabetColor/a").Transform.GetChild(0);
        Assert.False(figure.GameObject.ActiveSelf);
        figure.GameObject.SetActive(true);
        // Frames must pass before the scale is read, because the animation changes it only as the
        // world runs. The two frames after each trigger likewise give the animator time to change
        // state.
        t.Frames(20);
        Assert.NotEqual(1f, figure.LocalScale.X);
        var animator = figure.GameObject.GetComponent<Engine.Animation.Animator>()!;
        animator.SetTrigger("stop");
        t.Frames(2);
        Assert.Equal("Still", animator.CurrentStateName);
        Assert.Equal(1f, figure.LocalScale.X);
        animator.SetTrigger("play");
        t.Frames(2);
        Assert.Equal("Dance", animator.CurrentStateName);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void EveryCategoryPanelHoldsOneButtonPerItemNamedAsTheItem()
    {
        foreach (var category in words.wordGamesData.Select(e => e.category).Distinct())
        {
            var panel = Copy("SubCategorySelection/" + category).Transform;
            var names = Enumerable.Range(0, panel.ChildCount).Select(i => panel.GetChild(i).GameObject).ToList();
            // This compares whole sequences, so the buttons must follow the word order, and an
            // extra or missing child fails. A category listed in several entries has one panel
            // with the items of them all.
            Assert.Equal(ContentRules.WordOrder(words, category), names.Select(g => g.Name));
            Assert.All(names, g => Assert.NotNull(g.GetComponent<Engine.UI.Button>()));
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void StarEffectDestroysItselfWithinASecond()
    {
        var star = Copy("star_effect");
        t.Frames(30);
        Assert.False(star.IsDestroyed);
        t.Frames(29); // 59 frames at 60 per second: under a second
        Assert.True(star.IsDestroyed);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void EveryTileLengthTheSentencesNeedExists()
    {
        var needed = sentences.textGamesData.SelectMany(e => e.subCategory).SelectMany(ContentRules.SplitSentence).ToList();
        Assert.NotEmpty(needed);
        foreach (var piece in needed)
        {
            // The two templates are chosen by different lengths: the tile leaves out the end mark,
            // the floating word counts the whole piece. A piece "ball." needs "sentence/4" but
            // "sentenceFloat/5".
            var n = new SentencePiece(piece, null).TileLength;
            Assert.Equal("Text", Copy("sentence/" + n).Transform.GetChild(0).GameObject.Name);
            var rig = Copy("sentenceFloat/" + piece.Length).Transform.Find("rig/" + piece.Length + "/text");
            Assert.NotNull(rig);
        }
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void AFloatingWordVisiblyHoversOnACanvas()
    {
        var canvas = t.World.CreateObject<Engine.UI.Canvas>("Canvas");
        var bubble = Copy("sentenceFloat/3");
        // With worldPositionStays false the bubble keeps its local placement and takes its
        // position from the canvas.
        bubble.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rig = bubble.Transform.Find("rig")!;
        // One frame runs first, so the starting height is read after the world has updated the
        // newly parented bubble.
        t.Frames(1);
        var start = rig.Position.Y;
        t.Frames(45); // half a hover
        Assert.True(rig.Position.Y - start > 5, $"moved {rig.Position.Y - start} px");
        Assert.Empty(t.Errors);
    }
}

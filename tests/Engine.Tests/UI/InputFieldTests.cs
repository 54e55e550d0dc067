/*
 * Drives an InputField with scripted keys and simulated taps, and checks its value, caret, focus
 * and events. Each test builds a Fixture: a scene with one field, its text and placeholder, lists
 * that collect the two events, and a ScriptedKeyboard that runs ahead of the input stage. Queued
 * keys reach the field only when a frame runs, so the Fixture's Type and Press also run one; tests
 * that need several events within one frame queue them on Keys directly. The field must be focused
 * first, since it ignores keys until then.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

public class InputFieldTests
{
    /// <summary>A keyboard a test types on: what it is given is this frame's typing on the next frame only.</summary>
    sealed class ScriptedKeyboard : ITextInputSource, IFrameSystem
    {
        readonly List<TextInputEvent> next = new(), current = new();

        public ListView<TextInputEvent> Events => current;
        /// <summary>
        /// The field turns this on when it takes focus and off when the edit ends; the tests read
        /// it to check both.
        /// </summary>
        public bool Capturing { get; set; }

        public void Type(string s) => next.AddRange(TextInputEvent.Typed(s));
        public void Press(TextEditKey key) => next.Add(TextInputEvent.Press(key));

        public void Run(World world)
        {
            // Clearing first drops the previous frame's events, so each is visible for one frame.
            // AddRange copies the queue, so emptying it afterwards leaves the current events
            // intact.
            current.Clear();
            current.AddRange(next);
            next.Clear();
        }
    }

    /// <summary>A 300x60 field in the middle of the screen; its text is 20 units high in a font of even widths.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly UIScene Ui;
        public readonly InputField Field;
        public readonly Text Text;
        public readonly Text Placeholder;
        public readonly ScriptedKeyboard Keys = new();
        public readonly List<string> Changes = new(), Ends = new();
        public static readonly Vector2 Centre = new(640, 400);

        public Fixture(float scale = 1)
        {
            Ui = new UIScene(scale: scale);
            // BeforeInput puts the keyboard's Run ahead of input handling, so keys queued by a
            // test are in Events when the field reads them in that same frame.
            Ui.World.AddSystem(FrameStage.BeforeInput, Keys);
            var box = Ui.Image("Name", new(300, 60));
            Field = box.GameObject.AddComponent<InputField>();
            Text = Label("Text");
            Placeholder = Label("Placeholder");
            Placeholder.Value = "Your name";
            Field.TextComponent = Text;
            Field.Placeholder = Placeholder;
            Field.TextSource = Keys;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
            Ui.Frames(1);

            Text Label(string name)
            {
                var rt = Ui.Rect(name, Vector2.Zero, box.Transform);
                rt.Stretch(10, 5, 10, 5);
                var t = rt.GameObject.AddComponent<Text>();
                t.Font = Engine.Fonts.Font.CreateBoxes();
                t.FontSize = 20;
                t.Alignment = TextAnchor.MiddleLeft;
                return t;
            }
        }

        /// <summary>
        /// Width of one character in canvas units. All characters are equally wide, so the caret
        /// after n of them stands n advances from the left edge of the text; on a scaled canvas
        /// this is multiplied by the scale to get pixels.
        /// </summary>
        public float Advance => Text.Font!.GetAdvance('a', 20);

        public void Focus() => Ui.Tap(Centre + new Vector2(140, 0)); // near the right end: the caret goes to the end

        public void Type(string s)
        {
            Keys.Type(s);
            Ui.Frames(1);
        }

        public void Press(params TextEditKey[] keys)
        {
            // All keys go into one frame and are handled in the order given.
            foreach (var k in keys) Keys.Press(k);
            Ui.Frames(1);
        }

        /// <summary>The thin white quads drawn in the last frame: the caret, in screen pixels.</summary>
        public List<Engine.Rect> CaretsDrawn()
        {
            var found = new List<Engine.Rect>();
            // The draw list does not say which quad is a caret, so it is picked out by its white
            // texture and a width under 10 pixels; a wider white quad is left out. P0 and P2 are
            // opposite corners.
            foreach (var c in Ui.World.Graphics.Frame.Commands)
                if (c.Kind == DrawKind.Quad && c.Texture == Texture.White && c.P1.X - c.P0.X < 10)
                    found.Add(Engine.Rect.FromMinMax(c.P0, c.P2));
            return found;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_click_focuses_typing_edits_and_Enter_ends_the_edit()
    {
        using var f = new Fixture();
        Assert.False(f.Field.IsFocused);
        // Without focus these keys are lost, not kept for later: the value after focusing starts
        // from empty.
        f.Type("ignored");
        Assert.Equal("", f.Field.Value);

        f.Focus();
        Assert.True(f.Field.IsFocused);
        Assert.True(f.Keys.Capturing);
        f.Type("Mi");
        f.Type("a");
        Assert.Equal("Mia", f.Field.Value);
        Assert.Equal("Mia", f.Text.Value);
        // One change is reported for a frame's typing, not one for each character: "Mi" arrives as
        // a single entry.
        Assert.Equal(["Mi", "Mia"], f.Changes);

        // Both events land in the same frame, so the field has to stop reading at Enter, partway
        // through the list.
        f.Keys.Press(TextEditKey.Enter);
        f.Keys.Type("x"); // after Enter: not for this field
        f.Ui.Frames(1);

        Assert.False(f.Field.IsFocused);
        Assert.False(f.Keys.Capturing);
        Assert.Equal("Mia", f.Field.Value);
        Assert.Equal(["Mia"], f.Ends);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_a_press_on_the_field_does_not()
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("Leo");
        f.Ui.Tap(Fixture.Centre);
        Assert.True(f.Field.IsFocused);

        // The press alone ends the edit; the asserts run before the release.
        f.Ui.Press(new Vector2(100, 100));

        Assert.False(f.Field.IsFocused);
        Assert.Equal(["Leo"], f.Ends);
        f.Ui.Release(new Vector2(100, 100));
        f.Type("more");
        Assert.Equal("Leo", f.Field.Value);
    }

    /// <summary>
    /// Each row starts from "abcd" with the caret at 4. "Left Left Backspace" moves it to 2 and
    /// deletes the b, leaving "acd" with the caret at 1. "Home Left Backspace" and "Right Delete"
    /// push against the two ends of the text, where the keys must change nothing.
    /// </summary>
    [Theory]
    [InlineData("Left Left Backspace", "acd", 1)]
    [InlineData("Home Delete", "bcd", 0)]
    [InlineData("End Backspace", "abc", 3)]
    [InlineData("Left type:X", "abcXd", 4)]
    [InlineData("Home Left Backspace", "abcd", 0)]
    [InlineData("Right Delete", "abcd", 4)]
    [InlineData("Home Right Right type:- End type:!", "ab-cd!", 6)]
    public void Edit_keys_move_the_caret_and_delete_around_it(string keys, string value, int caret)
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("abcd");
        foreach (var k in keys.Split(' '))
        {
            // The range drops the five characters of "type:". Any other word must be the exact
            // name of a TextEditKey, or Enum.Parse throws.
            if (k.StartsWith("type:")) f.Keys.Type(k[5..]);
            else f.Keys.Press(Enum.Parse<TextEditKey>(k));
        }
        f.Ui.Frames(1);

        Assert.Equal(value, f.Field.Value);
        Assert.Equal(caret, f.Field.CaretPosition);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_typed_stepped_over_and_deleted_whole()
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("a😀b");
        // Positions count UTF-16 units, and the emoji takes two of them: 1 + 2 + 1 = 4. The first
        // Left goes to 3 and the second jumps the whole pair to 1.
        Assert.Equal(4, f.Field.CaretPosition);

        f.Press(TextEditKey.Left, TextEditKey.Left);
        Assert.Equal(1, f.Field.CaretPosition);
        f.Press(TextEditKey.Delete);
        Assert.Equal("ab", f.Field.Value);
    }

    /// <summary>
    /// In "a-1-2.5" the a is dropped, so the first minus is still at the front and stays, while the
    /// second minus and the point go. "1.2.3-" keeps its first point only. The address loses the
    /// space, the second @ and the second of two adjacent dots.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "a\tb\nc d", "abc d")]
    [InlineData(ContentType.IntegerNumber, "a-1-2.5", "-125")]
    [InlineData(ContentType.DecimalNumber, "1.2.3-", "1.23")]
    [InlineData(ContentType.Alphanumeric, "ab c!1é", "abc1é")]
    [InlineData(ContentType.EmailAddress, "kid @@home..com", "kid@home.com")]
    public void The_content_type_filters_what_is_typed(ContentType type, string typed, string value)
    {
        using var f = new Fixture();
        f.Field.ContentType = type;
        f.Focus();
        f.Type(typed);
        Assert.Equal(value, f.Field.Value);
    }

    [Fact]
    public void A_minus_sign_goes_only_in_front_of_a_number()
    {
        using var f = new Fixture();
        f.Field.ContentType = ContentType.IntegerNumber;
        f.Focus();
        f.Type("-12");
        f.Press(TextEditKey.Home);
        // The caret stands before the existing minus, where neither a digit nor another minus may
        // go, so both characters are refused.
        f.Type("3-");
        Assert.Equal("-12", f.Field.Value);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_values_set_from_code()
    {
        using var f = new Fixture();
        f.Field.CharacterLimit = 5;
        f.Focus();
        f.Type("abcdefg");
        Assert.Equal("abcde", f.Field.Value);

        f.Field.ContentType = ContentType.IntegerNumber;
        // The filter runs before the limit: the letters go first, leaving 12345678, which is then
        // cut to five. Cutting first would leave only 123.
        f.Field.Value = "12ab345678";
        Assert.Equal("12345", f.Field.Value);

        // A lower limit trims the present value at once, with no frame in between, and the caret
        // ends at the new end of the text.
        f.Field.CharacterLimit = 3;
        Assert.Equal("123", f.Field.Value);
        Assert.Equal(3, f.Field.CaretPosition);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty()
    {
        using var f = new Fixture();
        Assert.True(f.Placeholder.Enabled);
        f.Focus();
        f.Type("x");
        Assert.False(f.Placeholder.Enabled);
        f.Press(TextEditKey.Backspace);
        Assert.True(f.Placeholder.Enabled);
        f.Field.SetValueWithoutNotify("Zoe");
        Assert.False(f.Placeholder.Enabled);
        // Only the typed x and its deletion are reported; SetValueWithoutNotify adds no entry.
        Assert.Equal(["x", ""], f.Changes);
    }

    [Fact]
    public void The_caret_is_drawn_after_the_typed_text_and_blinks_every_half_second()
    {
        // A scale of 2 tells canvas units from screen pixels: every length in units is doubled
        // before it is compared with a drawn quad.
        using var f = new Fixture(scale: 2);
        f.Focus();
        f.Type("abc");

        var drawn = Assert.Single(f.CaretsDrawn());
        var text = UIScene.OnScreen(f.Text.RectTransform);
        Assert.Equal(text.X + 3 * f.Advance * 2, drawn.Center.X, 2);
        Assert.Equal(f.Field.CaretWidth * 2, drawn.Width, 3);
        Assert.Equal(text.Center.Y, drawn.Center.Y, 0); // vertically on the middle-aligned line
        Assert.InRange(drawn.Height, 20 * 2 * 0.8f, 20 * 2 * 1.3f);

        // Sampled mid-phase: a quarter second in it is shown, at three quarters hidden, at a second and a quarter shown.
        f.Ui.Frames(15);
        Assert.Single(f.CaretsDrawn());
        // Thirty frames at 60 a second are one half-second phase, so each step lands at the same
        // point of the next phase, well away from the moment of switching.
        f.Ui.Frames(30);
        Assert.Empty(f.CaretsDrawn());
        f.Ui.Frames(30);
        Assert.Single(f.CaretsDrawn());
        f.Ui.Frames(30);
        Assert.Empty(f.CaretsDrawn());
        f.Type("d"); // typing shows it again at once, one character on
        Assert.Equal(text.X + 4 * f.Advance * 2, Assert.Single(f.CaretsDrawn()).Center.X, 2);
        f.Press(TextEditKey.Left, TextEditKey.Left);
        Assert.Equal(text.X + 2 * f.Advance * 2, Assert.Single(f.CaretsDrawn()).Center.X, 2);

        f.Press(TextEditKey.Enter);
        Assert.Empty(f.CaretsDrawn());
    }

    [Fact]
    public void The_caret_of_an_empty_field_stands_where_the_first_character_will()
    {
        using var f = new Fixture();
        f.Focus();
        // With no characters to measure, the caret is expected at the left edge of the text area,
        // because the line is left-aligned.
        var drawn = Assert.Single(f.CaretsDrawn());
        var text = UIScene.OnScreen(f.Text.RectTransform);
        Assert.Equal(text.X, drawn.Center.X, 2);
        Assert.Equal(text.Center.Y, drawn.Center.Y, 0);
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_boundary()
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("abcdef");
        var text = UIScene.OnScreen(f.Text.RectTransform);

        // 2.3 advances is nearer to boundary 2 than to 3, and 4.6 nearer to 5 than to 4. Both taps
        // are on the field, so the edit goes on.
        f.Ui.Tap(new Vector2(text.X + 2.3f * f.Advance, text.Center.Y));
        Assert.Equal(2, f.Field.CaretPosition);
        f.Ui.Tap(new Vector2(text.X + 4.6f * f.Advance, text.Center.Y));
        Assert.Equal(5, f.Field.CaretPosition);
        Assert.Empty(f.Ends);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_and_loses_it()
    {
        using var f = new Fixture();
        f.Field.Interactable = false;
        f.Focus();
        Assert.False(f.Field.IsFocused);

        f.Field.Interactable = true;
        f.Focus();
        // Focus is checked after the next frame. The one entry in Ends belongs to this edit; the
        // refused tap above added none.
        f.Field.Interactable = false;
        f.Ui.Frames(1);
        Assert.False(f.Field.IsFocused);
        Assert.False(f.Keys.Capturing);
        Assert.Single(f.Ends);
    }

    [Fact]
    public void Focusing_one_field_ends_the_edit_of_another()
    {
        using var f = new Fixture();
        // Sits 200 units below the first field, so the two do not overlap.
        var other = f.Ui.Image("Other", new(300, 60), position: new(0, -200)).GameObject.AddComponent<InputField>();
        other.TextSource = f.Keys;
        f.Focus();

        // Both fields share one keyboard. The first must let go of it before the second takes it,
        // or Capturing would end up false. No frame runs before the asserts, so the handover
        // happens within this call.
        other.ActivateInputField();

        Assert.False(f.Field.IsFocused);
        Assert.True(other.IsFocused);
        Assert.True(f.Keys.Capturing);
        Assert.Single(f.Ends);
    }
}

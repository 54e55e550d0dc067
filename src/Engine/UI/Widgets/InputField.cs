using System.Numerics;
using System.Text;
using Engine.Graphics;
using Engine.Input;

namespace Engine.UI;

/// <summary>What a field accepts as it is typed (and when its value is set from code).</summary>
public enum ContentType
{
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,
    /// <summary>Letters of any script and digits.</summary>
    Alphanumeric,
    /// <summary>The characters of an e-mail address: one @, no two dots in a row, no spaces.</summary>
    EmailAddress,
}

/// <summary>
/// A single-line text field: a click focuses it, typing edits it at a blinking caret, Enter or a press elsewhere ends
/// the edit. It shows its value through <see cref="TextComponent"/> (plain, unwrapped) and its placeholder while empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    sealed class Focus
    {
        public InputField? Field;
    }


    string value = "";
    int caret;
    int limit;
    bool focused;
    long pressedOnFrame = -1;
    float blink;
    ITextInputSource? source;
    ITextInputSource? capturing;
    InputCaret? caretGraphic;
    Text? text;
    Graphic? placeholder;

    public InputField()
    {
        OnValueChanged = new UIEvent<string>(this, "InputField.OnValueChanged");
        OnEndEdit = new UIEvent<string>(this, "InputField.OnEndEdit");
    }

    /// <summary>The label that shows the value; the field keeps its rich text and wrapping off.</summary>
    public Text? TextComponent
    {
        get => text;
        set
        {
            text = value;
            Show();
        }
    }

    /// <summary>Shown only while the value is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Show();
        }
    }

    /// <summary>The text; a value set from code is filtered and cut to the limit like typing, and reported when it changes.</summary>
    public string Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The most UTF-16 units the value may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => limit;
        set
        {
            limit = Math.Max(0, value);
            SetValue(this.value, notify: true);
        }
    }

    public ContentType ContentType { get; set; }

    /// <summary>Called with the value after each frame of editing that changed it.</summary>
    public UIEvent<string> OnValueChanged { get; }

    /// <summary>Called with the value when the field loses the focus.</summary>
    public UIEvent<string> OnEndEdit { get; }

    public bool IsFocused => focused;

    /// <summary>Where typing goes, as an index into the value.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Boundary(Math.Clamp(value, 0, this.value.Length));
            blink = 0;
        }
    }

    /// <summary>Seconds the caret stays shown, then hidden.</summary>
    public float CaretBlinkInterval { get; set; } = 0.5f;

    /// <summary>In canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>The caret's colour; the text's colour when not set.</summary>
    public Color? CaretColor { get; set; }

    /// <summary>The keyboard this field reads; the platform's when not set (tests give it a scripted one).</summary>
    public ITextInputSource? TextSource
    {
        get => source ?? PlatformSource(World);
        set => source = value;
    }

    // The platform's keyboard: becomes `world.Input.Text` once the input state offers one.
    static ITextInputSource? PlatformSource(World world) => world.Input.Text;

    /// <summary>Whether the caret is drawn this frame: focused, and in the shown half of its blink.</summary>
    public bool CaretVisible => focused && CaretBlinkInterval > 0 && blink % (2 * CaretBlinkInterval) < CaretBlinkInterval;

    public void SetValueWithoutNotify(string text) => SetValue(text, notify: false);

    /// <summary>Takes the focus (from any other field), with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var f = World.Extension(static _ => new Focus());
        if (f.Field != this && f.Field.IsAlive()) f.Field.DeactivateInputField();
        f.Field = this;
        if (!focused) caret = value.Length;
        focused = true;
        blink = 0;
        Capture(TextSource);
        EnsureCaret();
    }

    /// <summary>Gives up the focus and reports the edit as ended.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        Capture(null);
        var f = World.Extension(static _ => new Focus());
        if (f.Field == this) f.Field = null;
        OnEndEdit.Invoke(value);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        pressedOnFrame = World.Clock.FrameCount;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        ActivateInputField();
        if (TextComponent != null) CaretPosition = CaretIndexAt(TextComponent.RectTransform.ScreenToLocal(e.Position).X);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (caretGraphic.IsAlive()) World.Destroy(caretGraphic.GameObject);
    }

    protected override void Update()
    {
        if (!focused) return;
        if (!IsInteractable() || PressedElsewhere())
        {
            DeactivateInputField();
            return;
        }
        blink += World.Clock.UnscaledDeltaTime;
        var src = TextSource;
        if (src != capturing) Capture(src);
        if (src == null) return;

        var before = value;
        bool enter = false;
        foreach (var e in src.Events)
        {
            if (e.Key == TextEditKey.Enter)
            {
                enter = true;
                break;
            }
            Edit(e);
        }
        if (!string.Equals(before, value, StringComparison.Ordinal))
        {
            Show();
            OnValueChanged.Invoke(value);
        }
        if (enter) DeactivateInputField();
    }

    // The dispatcher told this field of this frame's press, if it was on the field.
    bool PressedElsewhere() => World.Input.PointerDown && pressedOnFrame != World.Clock.FrameCount;

    void Capture(ITextInputSource? src)
    {
        if (capturing != null && capturing != src) capturing.Capturing = false;
        capturing = src;
        if (src != null) src.Capturing = true;
    }

    void Edit(TextInputEvent e)
    {
        int before = caret;
        switch (e.Key)
        {
            case TextEditKey.Backspace when caret > 0:
                int from = Previous(caret);
                value = value.Remove(from, caret - from);
                caret = from;
                break;
            case TextEditKey.Delete when caret < value.Length:
                value = value.Remove(caret, Next(caret) - caret);
                break;
            case TextEditKey.Left: caret = Previous(caret); break;
            case TextEditKey.Right: caret = Next(caret); break;
            case TextEditKey.Home: caret = 0; break;
            case TextEditKey.End: caret = value.Length; break;
            case TextEditKey.None when Rune.IsValid(e.Codepoint):
                var r = new Rune(e.Codepoint);
                if (!Accepts(value, caret, r) || (limit > 0 && value.Length + r.Utf16SequenceLength > limit)) return;
                value = value.Insert(caret, r.ToString());
                caret += r.Utf16SequenceLength;
                break;
            default: return;
        }
        if (caret != before || e.Key is TextEditKey.Backspace or TextEditKey.Delete) blink = 0;
    }

    void SetValue(string? text, bool notify)
    {
        text ??= "";
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (limit > 0 && sb.Length + r.Utf16SequenceLength > limit) break;
            if (Accepts(sb.ToString(), sb.Length, r)) sb.Append(r.ToString());
        }
        var filtered = sb.ToString();
        if (string.Equals(filtered, value, StringComparison.Ordinal)) return;
        value = filtered;
        caret = Boundary(Math.Min(caret, value.Length));
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    bool Accepts(string text, int at, Rune r)
    {
        // One line: line ends, tabs and other control characters have no place in it.
        if (Rune.IsControl(r)) return false;
        int c = r.Value;
        bool digit = c is >= '0' and <= '9';
        bool leadingMinus = c == '-' && at == 0 && !text.Contains('-');
        bool beforeMinus = at == 0 && text.StartsWith('-');
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return (digit && !beforeMinus) || leadingMinus;
            case ContentType.DecimalNumber:
                return (digit && !beforeMinus) || leadingMinus || (c == '.' && !text.Contains('.') && !beforeMinus);
            case ContentType.Alphanumeric:
                return Rune.IsLetterOrDigit(r);
            case ContentType.EmailAddress:
                if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') || digit) return true;
                if (c == '@') return !text.Contains('@');
                if (c == '.') return (at == 0 || text[at - 1] != '.') && (at >= text.Length || text[at] != '.');
                return c < 128 && EmailSpecials.Contains((char)c);
            default:
                return true;
        }
    }

    // Caret steps never split a surrogate pair.
    int Previous(int i) => i >= 2 && char.IsLowSurrogate(value[i - 1]) && char.IsHighSurrogate(value[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    int Next(int i) => i + 1 < value.Length && char.IsHighSurrogate(value[i]) && char.IsLowSurrogate(value[i + 1]) ? i + 2 : Math.Min(value.Length, i + 1);

    int Boundary(int i) => i > 0 && i < value.Length && char.IsLowSurrogate(value[i]) ? i - 1 : i;

    void Show()
    {
        if (TextComponent is { } t)
        {
            t.RichText = false; // typed brackets stay brackets
            t.WrapMode = HorizontalWrapMode.Overflow;
            t.Value = value;
        }
        if (Placeholder.IsAlive()) Placeholder.Enabled = value.Length == 0;
    }

    void EnsureCaret()
    {
        if (TextComponent == null || caretGraphic.IsAlive()) return;
        caretGraphic = World.CreateObject<InputCaret>("Caret", TextComponent.Transform);
        caretGraphic.Field = this;
        caretGraphic.RaycastTarget = false;
        PlaceCaret();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (focused) PlaceCaret();
    }

    // Over the text with the text's pivot, so the text's local units are the caret's too.
    void PlaceCaret()
    {
        if (!caretGraphic.IsAlive() || TextComponent == null) return;
        var rt = caretGraphic.RectTransform;
        var pivot = TextComponent.RectTransform.Pivot;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.Pivot != pivot || rt.SizeDelta != Vector2.Zero || rt.AnchoredPosition != Vector2.Zero)
            rt.Set(Vector2.Zero, Vector2.One, pivot, Vector2.Zero, Vector2.Zero);
    }

    internal InputCaret? Caret => caretGraphic;

    /// <summary>The caret's rectangle in the text's local units; its line's band from bottom to top.</summary>
    internal Rect CaretRect()
    {
        var t = TextComponent!;
        var (x, bottom, top) = CaretPlace(t, caret);
        return new Rect(x - CaretWidth / 2, bottom, CaretWidth, top - bottom);
    }

    // Where the caret stands before the character at an index (after the last one at the end).
    static (float X, float Bottom, float Top) CaretPlace(Text t, int index)
    {
        var layout = t.Layout;
        var glyphs = layout.Glyphs;
        var lines = layout.Lines;
        if (glyphs.Length == 0 || lines.Length == 0)
        {
            // Nothing laid out: where a first character would go, by the text's alignment.
            var r = t.RectTransform.Rect;
            var m = (t.Font ?? Engine.Fonts.Font.Default).GetMetrics(t.FontSize);
            float lineHeight = m.Ascent + m.Descent;
            int h = (int)t.Alignment % 3, v = (int)t.Alignment / 3;
            float top = v switch { 0 => r.YMax, 1 => r.Y + (r.Height + lineHeight) / 2, _ => r.Y + lineHeight };
            return (r.X + r.Width * h / 2f, top - lineHeight, top);
        }
        foreach (ref readonly var g in glyphs)
            if (g.Index >= index) return (g.Origin.X, lines[g.Line].Bottom, lines[g.Line].Top);
        ref readonly var last = ref glyphs[^1];
        return (last.Origin.X + last.Advance, lines[last.Line].Bottom, lines[last.Line].Top);
    }

    /// <summary>The caret index nearest a point of the text's local space.</summary>
    int CaretIndexAt(float localX)
    {
        var glyphs = TextComponent!.Layout.Glyphs;
        if (glyphs.Length == 0) return 0;
        int best = value.Length;
        float bestDistance = MathF.Abs(glyphs[^1].Origin.X + glyphs[^1].Advance - localX);
        foreach (ref readonly var g in glyphs)
        {
            float d = MathF.Abs(g.Origin.X - localX);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = g.Index;
            }
        }
        return Math.Min(best, value.Length);
    }

    /// <summary>Draws the caret of its field over the field's text.</summary>
    internal sealed class InputCaret : Graphic
    {
        public InputField? Field;

        protected internal override void Populate(UIDrawContext context)
        {
            if (Field is { CaretVisible: true, TextComponent: { } text } f)
                context.Quad(f.CaretRect(), Texture.White, new Rect(0, 0, 1, 1), f.CaretColor ?? text.Color);
        }
    }
}

using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;
using NimbraPlugin.Localization;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// An on/off switch for grown-ups' settings: a rounded track, green with its knob to the right while on, grey with
/// the knob to the left while off, and the state's word on the free side, so it reads without telling colours apart.
/// </summary>
public sealed class Switch : Behaviour
{
    public static readonly Vector2 Size = new(180, 90);
    static readonly Color OnColor = Color.FromBytes(88, 178, 96), OffColor = Color.FromBytes(196, 190, 204);
    const float Knob = 72, Slide = 0.15f;

    Image? track;
    RectTransform? knob;
    Text? word;

    public bool IsOn { get; private set; }

    /// <summary>Told the new state after a tap flipped it.</summary>
    public Action<bool>? Changed;

    public static Switch Create(World world, Transform parent, string name, bool on, Action<bool> changed)
    {
        var track = world.CreateObject<Image>(name, parent);
        track.Sprite = ShapeTextures.RoundedSprite(45);
        track.Type = ImageType.Sliced;
        track.RectTransform.SizeDelta = Size;
        var knob = world.CreateObject<Image>("Knob", track.Transform);
        knob.Sprite = ShapeTextures.RoundedSprite(36);
        knob.Type = ImageType.Sliced;
        knob.Color = Color.White;
        knob.RaycastTarget = false;
        var word = ScreenKit.Label(world, track.Transform, "State", "", 30, Color.White);
        word.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(Size.X - Knob - 12, Size.Y));

        var s = track.GameObject.AddComponent<Switch>();
        s.track = track;
        s.knob = knob.RectTransform;
        s.word = word;
        s.Changed = changed;
        var button = track.GameObject.AddComponent<Button>();
        button.TargetGraphic = track;
        button.Colors = ScreenKit.PressTint;
        button.OnClick.AddListener(s.Flip);
        s.Show(on, animate: false);
        return s;
    }

    void Flip()
    {
        Show(!IsOn, animate: true);
        Changed?.Invoke(IsOn);
    }

    /// <summary>Shows a state without telling anyone, as when the panel opens on what is stored.</summary>
    public void Show(bool on, bool animate = false)
    {
        IsOn = on;
        if (track == null || knob == null || word == null) return;
        track.Color = on ? OnColor : OffColor;
        var side = (Size.X - Knob) / 2 - 9;
        var at = new Vector2(on ? side : -side, 0);
        knob.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), animate ? knob.AnchoredPosition : at, new Vector2(Knob, Knob));
        knob.DOKill();
        if (animate) knob.DOAnchorPos(at, Slide).SetEase(Ease.OutQuad).SetLink(knob.GameObject);
        word.Value = on ? LocalizedText.Get("settings.on", "On") : LocalizedText.Get("settings.off", "Off");
        word.Color = on ? Color.White : ScreenKit.Ink;
        word.RectTransform.AnchoredPosition = new Vector2(on ? -Knob / 2 : Knob / 2, 0);
    }
}

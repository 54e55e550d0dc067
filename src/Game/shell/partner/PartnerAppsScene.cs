/*
 * Builds the partner screen in three layers: the title and play button, a card with a sideways
 * scrolling row, and a curtain on a canvas of its own. TumbletotScrollhandler receives the hidden
 * card, the row's content and an icon template, so the row is still empty when Build ends.
 * TumbletotScreenHandler receives the curtain and handles the play button, whose click is the way
 * on from here.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>
/// The partner publisher's screen between the intro and home: their apps as a row of big icons on a cream card,
/// and the play button that goes on to Quillby.
/// </summary>
public sealed class PartnerAppsScene : SceneDefinition
{
    /// <summary>
    /// IconSide sizes both the icon template and the card around the row, so changing it resizes
    /// them together.
    /// </summary>
    public const float IconSide = 230, IconGap = 40;

    public override string Name => SceneNames.PartnerApps;

    public override IEnumerable<string> Preload(World world) =>
        [ScreenKit.BackgroundsFolder + "home", ScreenKit.ButtonsFolder + "play", "UI/curtain"];

    public override void Build(World world)
    {
        ScreenKit.Camera(world, "home", Color.FromBytes(150, 205, 245));
        world.CreateObject<Tumbletot_MoreAppsHandler>("TumbletotMoreAppsHandler");

        var canvas = ScreenKit.Canvas(world, "Canvas");
        var title = ScreenKit.Title(world, canvas.Transform, "Friends of Quillby", 96, Color.FromBytes(255, 140, 60));
        title.Transform.Parent!.GetComponent<RectTransform>()!.At(new(0.5f, 1), new(0, -110));

        // The list's card waits hidden until the partner's catalogue is ready, so a slow network shows no empty box.
        var panel = world.CreateObject<Image>("MoreAppPanel", canvas.Transform);
        panel.Sprite = ShapeTextures.RoundedSprite(48);
        panel.Type = ImageType.Sliced;
        panel.Color = ScreenKit.Cream.WithAlpha(0.92f);
        // The height is 230 + 150 = 380. The scroll view below takes 30 off the bottom and 80 off
        // the top, which leaves 270 for icons of 230.
        panel.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1500, IconSide + 150));
        var caption = ScreenKit.Label(world, panel.Transform, "Caption", "More apps for little ones", 40, ScreenKit.Ink.WithAlpha(0.8f), FontStyle.Normal);
        // The caption hangs 14 below the card's top and is 60 high, so it ends at 74, just above
        // the scroll view's top at 80.
        caption.RectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new Vector2(0, -14), new Vector2(0, 60));

        var view = world.CreateObject("Scroll View", panel.Transform).AddComponent<RectTransform>();
        view.Stretch(40, 30, 40, 80);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // The row moves sideways only.
        scroll.Vertical = false;
        view.GameObject.AddComponent<RectMask2D>();
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0); // drags between the icons move the row too

        var content = ScreenKit.StripContent(world, view, 0.5f, IconGap, TextAnchor.MiddleCenter);
        scroll.Content = content;
        panel.GameObject.SetActive(false);

        // The list handler sits on an object of its own, not under the panel that was just
        // deactivated, so hiding the panel does not deactivate the handler as well.
        var list = world.CreateObject<TumbletotScrollhandler>("TumbletotScrollhandler");
        list.moreAppPanel = panel.GameObject;
        list.contentTransform = content.Transform;
        list.moreAppTemplate = AppIcon.Template("PartnerApp", IconSide);

        // The high order of 1000 puts the curtain above the main canvas, so it can cover the
        // title, the card and the play button.
        var curtainCanvas = ScreenKit.Canvas(world, "CurtainCanvas", 1000);
        var screen = curtainCanvas.GameObject.AddComponent<TumbletotScreenHandler>();
        var (animator, curtain) = Curtain.Build(world, curtainCanvas.Transform);
        // These two members differ only in the case of their first letter: the lower-case one
        // takes the animator, the other the curtain.
        screen.transition = animator;
        screen.Transition = curtain;

        var play = ScreenKit.RoundButton(world, canvas.Transform, "PlayButton", "play", 200, screen.OnPlayButtonClick);
        play.GetComponent<RectTransform>()!.At(new(0.5f, 0), new(0, 150));
        // Grows the button by 7% in 0.9 seconds and back again, so one breath lasts 1.8 seconds.
        // The loop count of -1 repeats it without end, and SetLink ties the tween to the button's
        // object so that it stops when the button is destroyed.
        play.Transform.DOScale(1.07f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(play.GameObject);
        play.GetComponent<PressBounce>()!.Enabled = false; // the breath already moves it
    }
}

/*
 * Makes the template from which a promoted app's popup is copied; the building code runs when a
 * copy is made, not when the template is created. SelectionScene makes one per promoted app and
 * gives the same one to both of its handlers, passing in the close and store actions. The card has
 * two layouts, a taller one with a store button and a shorter one without, chosen by whether a
 * store page is found for the app.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Graphics;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;
using NimbraPlugin;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>The popup of one of the maker's other apps: its card, its name and a line about it, and a close button.</summary>
public static class PromotionPopup
{
    public static Template Template(World world, string app, string line, Action onClose, Action openStore) =>
        new("MoreAppPopup_" + app, w =>
        {
            // Order 60 puts the popup above the selection screen's popup canvas at 50, whose
            // blocker would otherwise lie over the card and take its taps.
            var canvas = ScreenKit.Canvas(w, app + "MoreAppPopup", 60);
            var card = w.CreateObject<Image>("Card", canvas.Transform);
            card.Sprite = ShapeTextures.RoundedSprite(40);
            card.Type = ImageType.Sliced;
            card.Color = ScreenKit.Cream;
            card.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 640));
            var picture = w.CreateObject<Image>("Picture", card.Transform);
            picture.Sprite = w.Resources.LoadSprite("Pictures/Apps/" + app);
            picture.PreserveAspect = true;
            picture.RectTransform.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new Vector2(0, -50), new Vector2(320, 320));
            var title = ScreenKit.Label(w, card.Transform, "Title", app, 72, ScreenKit.Ink);
            // The pivot is at the bottom, so y is the lower edge: the title covers 150 to 240
            // above the card's bottom, over the line at 70 to 140.
            title.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 150), new Vector2(0, 90));
            var about = ScreenKit.Label(w, card.Transform, "About", line, 40, ScreenKit.Ink.WithAlpha(0.8f), FontStyle.Normal);
            // The store button is there only when the release names the app's package and a store.
            var hasStore = ScrollableMoreAppsHandler.StorePage(NimbraPluginConfig.PromotedAppPackage(SelectionScene.PromotedAppNumber(app)), "").Length > 0;
            if (hasStore)
            {
                // With a store button the texts move up to make room below them: the line covers
                // 160 to 230 and the title 230 to 320.
                title.RectTransform.AnchoredPosition = new Vector2(0, 230);
                about.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 160), new Vector2(-60, 70));
                ScreenKit.Pill(w, card.Transform, "StoreButton", "Get it", new Vector2(0, -300), new Vector2(300, 100),
                    Color.FromBytes(92, 190, 120), openStore);
                // The card grows by 120. The picture hangs from the top and ends 390 above the new
                // bottom, so it stays clear of the raised title, which at the old height of 640 it
                // would overlap.
                card.RectTransform.SizeDelta = new Vector2(820, 760);
            }
            else about.RectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, 70), new Vector2(-60, 70));
            var close = ScreenKit.RoundButton(w, card.Transform, "CloseButton", "close", 110, onClose);
            // Centred 20 inside the card's top-right corner, the 110-wide button sticks out 35
            // past both edges.
            close.GetComponent<RectTransform>()!.Set(new(1, 1), new(1, 1), new(0.5f, 0.5f), new Vector2(-20, -20), new Vector2(110, 110));
            // The card starts at 70% and springs slightly past full size before settling; the link
            // ends the tween if the popup is closed within those 0.3 seconds.
            card.Transform.LocalScale = new Vector3(0.7f);
            card.Transform.DOScale(1f, 0.3f).SetEase(Engine.Animation.Ease.OutBack).SetLink(card.GameObject);
            return canvas.GameObject;
        });
}

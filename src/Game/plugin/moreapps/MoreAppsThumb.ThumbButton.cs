using System.Numerics;
using Engine.Routines;
using Engine.UI;

namespace NimbraPlugin.MoreApps
{
    // The thumb: a picture button in a corner of the screen for the rotation's current entry.
    public partial class MoreAppsThumb
    {
        bool closeAttached;

        IEnumerable<Wait> DownloadAndDisplayThumb(PluginManager host)
        {
            while (!readyToDisplay)
            {
                world.Log.Info("readyToDisplay = " + readyToDisplay);
                if (preparing) yield return Wait.Until(() => !preparing);
                else yield return Wait.For(host.StartRoutine(PrepareCatalogue()));
            }
            var content = GetXmlContent();
            if (content == null) yield break;

            foreach (var w in DownloadSprite(content.buttonDownloadLink)) yield return w;

            if (!Alive(canvas) || world.Scenes.ActiveScene.BuildIndex != buildIndex) yield break;
            if (!Alive(moreAppButton))
            {
                // Made again when its screen was left and came back: the old one went with that screen.
                moreAppButtonImage = world.CreateObject<Image>(ThumbObjectName, canvas!.Transform);
                moreAppButton = moreAppButtonImage.GameObject;
                moreAppButtonComp = moreAppButton.AddComponent<Button>();
                moreAppButtonImage.PreserveAspect = true;
            }
            if (!closeAttached)
            {
                host.webViewClosed += WebViewClosed;
                closeAttached = true;
            }
            moreAppButton!.Transform.SetAsLastSibling();
            DisplayThumb();
        }

        IEnumerable<Wait> DownloadSprite(string link)
        {
            if (!IsWebLink(link))
            {
                world.Log.Error($"MoreAppsThumb: refused the thumb picture \"{link}\": not an http or https link");
                yield break;
            }
            if (!world.Network.IsReachable)
            {
                world.Log.Info("error = no network");
                yield break;
            }
            // Not cached: fetched each time a thumb is prepared.
            foreach (var w in cache.Fetch(link, bytes => DecodePicture("thumb", bytes), (_, image, error) =>
            {
                if (image == null) world.Log.Info("error = " + error);
                else buttonThumbSprite = PromotionPictures.ToSprite(image, Vector2.Zero);
            })) yield return w;
        }

        void DisplayThumb()
        {
            var content = GetXmlContent();
            if (content == null || moreAppButtonComp == null || moreAppButtonImage == null) return;
            webviewPageUrl = content.buttonClickLink;
            // Only a thumb that shows loads its page: an invisible one cannot be pressed.
            bool pageLoaded = buttonThumbSprite != null && LoadPage();

            moreAppButtonComp.OnClick.RemoveAllListeners();
            if (pageLoaded)
            {
                moreAppButtonComp.OnClick.AddListener(OpenWebView);
                moreAppButtonImage.Enabled = true;
                moreAppButtonImage.Sprite = buttonThumbSprite;
            }
            else moreAppButtonImage.Enabled = false; // invisible and inert

            var rect = moreAppButtonImage.RectTransform;
            Vector2? corner = content.align switch
            {
                "bottomright" => new Vector2(1, 0),
                "topright" => new Vector2(1, 1),
                "bottomleft" => new Vector2(0, 0),
                "topleft" => new Vector2(0, 1),
                _ => null,
            };
            if (corner is { } c) rect.AnchorMin = rect.AnchorMax = rect.Pivot = c;
            rect.AnchoredPosition = Vector2.Zero;
            // Canvas units: the fraction of the screen's height stays the same under the canvas's scaling.
            float side = content.scale * canvas!.RectTransform.Rect.Height;
            rect.SizeDelta = new Vector2(side, side);
        }
    }
}

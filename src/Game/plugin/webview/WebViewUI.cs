/*
 * Shows and hides a panel under the scene's "Canvas" and tells listeners when it closes. Awake
 * makes the panel, hidden; the owner may then call CreateButtonStrip and after it
 * CreateCloseButton, since each builds inside the object made before it. CloseWebView only sets a
 * flag, and Update does the hiding and raises the event.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;

namespace NimbraPlugin.WebView
{
    /// <summary>
    /// An in-engine panel for pages the engine's own canvas shows: a full-canvas "WebPanel" with, when its owner
    /// builds them, a black strip along the top and a close button in the strip's corner. Closing takes effect on
    /// the frame after it was asked for.
    /// </summary>
    public sealed class WebViewUI : Behaviour
    {
        public Canvas? canvas;
        public GameObject? webPanel, buttonStrip, closeButton;
        public Text? closeButtonText;
        /// <summary>
        /// Read only while the strip and button are built, so set it before those calls.
        /// </summary>
        public int stripHeight = 50;
        public bool webViewClose;

        public event Action<bool>? webViewClosed;

        protected override void Awake() => CreatePanel();

        public void CreatePanel()
        {
            canvas = World.Find("Canvas")?.GetComponent<Canvas>();
            if (canvas == null)
            {
                World.Log.Error("WebViewUI: there is no \"Canvas\" to draw the web panel in");
                // With webPanel left null, the later build and open calls do nothing.
                return;
            }
            var image = World.CreateObject<Image>("WebPanel", canvas.Transform);
            image.Color = Color.FromBytes(0, 243, 255);
            // Anchors at opposite corners with zero size stretch the panel over the whole canvas.
            image.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            webPanel = image.GameObject;
            webPanel.SetActive(false);
        }

        public void CreateButtonStrip()
        {
            if (webPanel == null) return;
            var strip = World.CreateObject<Image>("ButtonStrip", webPanel.Transform);
            strip.Color = Color.Black;
            strip.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            // Both anchors lie on the top edge, so the offsets alone give the height: 50 hangs the
            // strip 50 units down.
            strip.RectTransform.OffsetMin = new Vector2(0, -stripHeight);
            strip.RectTransform.OffsetMax = Vector2.Zero;
            buttonStrip = strip.GameObject;
            webPanel.SetActive(false);
        }

        public void CreateCloseButton()
        {
            if (buttonStrip == null) return;
            var image = World.CreateObject<Image>("CloseButton", buttonStrip.Transform);
            image.Sprite = null;
            // Twice as wide as high, 100 by 50 at the default height, in the top left corner.
            image.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(stripHeight * 2, stripHeight));
            var button = image.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(CloseWebView);
            closeButton = image.GameObject;
        }

        public void OpenWebView() => webPanel?.SetActive(true);

        public void CloseWebView() => webViewClose = true;

        protected override void Update()
        {
            if (!webViewClose) return;
            webPanel?.SetActive(false);
            // Cleared before the event, so a listener that calls CloseWebView again is served by
            // the next Update.
            webViewClose = false;
            webViewClosed?.Invoke(true);
        }
    }
}

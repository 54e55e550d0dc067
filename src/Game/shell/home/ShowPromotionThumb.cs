using Engine;
using Engine.UI;

namespace Quillby.Scenes;

/// <summary>
/// Asks the plug-in's thumbnail catalogue for its thumb and bottom strip on the home canvas, on the first frame: the
/// plug-in manager this screen may have made is awake by then.
/// </summary>
public sealed class ShowPromotionThumb : Behaviour
{
    public Canvas? canvas;

    protected override void Start()
    {
        if (NimbraPlugin.PluginManager.Instance?.MoreAppsThumb is not { } thumb) return;
        thumb.DisplayMoreAppsThumb(canvas, 1);
        thumb.DisplayMoreAppsThumbBottom(canvas);
    }
}

using Engine;
using Engine.UI;

namespace Quillby.Scenes;

/// <summary>
/// Puts the category list at its far end when the screen is built, so that on a fresh visit it glides back across
/// every category to the first; a remembered position set on the screen's first frame replaces it.
/// </summary>
public sealed class StartAtEnd : Behaviour
{
    protected override void Awake()
    {
        var content = GetComponent<RectTransform>();
        var view = Transform.Parent?.GetComponent<RectTransform>();
        if (content == null || view == null) return;
        World.UI.LayoutAll(); // the real sizes, before the first frame is drawn
        content.AnchoredPosition = content.AnchoredPosition with { X = MathF.Min(0, view.Rect.Width - content.Rect.Width) };
    }
}

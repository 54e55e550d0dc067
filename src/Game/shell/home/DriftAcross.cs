using Engine;
using Engine.UI;
using KidsAppPlugin.Modules.MoreApps;

namespace Quillby.Scenes;

/// <summary>
/// Sets the drift of its scroll view as a ticker when the filled strip appears: the content leaves on the left and
/// comes back from the right edge of the view. It sits before the drift on the object, so it is enabled first.
/// </summary>
public sealed class DriftAcross : Behaviour
{
    RectTransform? content, view;
    float item, gap;

    public void Bind(RectTransform c, RectTransform v, float itemWidth, float spacing) => (content, view, item, gap) = (c, v, itemWidth, spacing);

    protected override void OnEnable()
    {
        if (content == null || view == null || GetComponent<AutomaticScroll>() is not { } drift) return;
        // From the entries, not the layout: the row is laid out only after it appears.
        int n = content.Transform.ChildCount;
        drift.contentWidth = MathF.Max(1, n * (item + gap) - gap);
        drift.offset = view.Rect.Width - drift.contentWidth;
    }
}

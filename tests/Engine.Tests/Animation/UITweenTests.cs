/*
 * Tests that UI shorthands move a panel through its anchored position and fade it through its
 * image colour, with both tweens running side by side.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Graphics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Animation;

public class UITweenTests
{
    [Fact]
    public void A_panel_slides_by_its_anchored_position_and_fades_through_its_image()
    {
        using var t = new TestWorld();
        var w = t.World;
        var canvas = w.CreateObject<Canvas>("Canvas");
        var panel = w.CreateObject("Panel", canvas.Transform).AddComponent<Image>();
        panel.RectTransform.AnchoredPosition = new Vector2(-400, 0);
        panel.RectTransform.DOAnchorPosX(0, 1).SetEase(Ease.Linear);
        panel.DOFade(0, 0.5f).SetEase(Ease.Linear);
        t.Frames(30);
        // The last argument is a number of decimal places, not a tolerance. The fade lasts half as
        // long as the slide, so it is already over here.
        Assert.Equal(-200, panel.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(0, panel.Color.A, 3);
        t.Frames(30);
        Assert.Equal(Vector2.Zero, panel.RectTransform.AnchoredPosition);
        Assert.Equal(640, panel.Transform.Position.X, 2); // the transform follows the rectangle
    }
}

using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Quillby.UI;

/// <summary>The curtain every move between screens closes and opens: two drapes that meet in the middle.</summary>
public static class Curtain
{
    /// <summary>
    /// The curtain "Transition" under <paramref name="canvas"/>, hidden and open, with the animator states "Close"
    /// and "Reveal".
    /// </summary>
    public static (Animator Animator, GameObject Curtain) Build(World world, Transform canvas)
    {
        var curtain = world.CreateObject("Transition", canvas).AddComponent<RectTransform>();
        curtain.Stretch();
        var texture = world.Resources.LoadSprite("UI/curtain").Texture;
        var left = world.CreateObject<RawImage>("Left", curtain.Transform);
        left.Texture = texture;
        left.RectTransform.Set(new(0, 0), new(0.51f, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var right = world.CreateObject<RawImage>("Right", curtain.Transform);
        right.Texture = texture;
        right.UvRect = new Rect(1, 0, -1, 1); // the same drape, mirrored
        right.RectTransform.Set(new(0.49f, 0), new(1, 1), new(1, 0.5f), Vector2.Zero, Vector2.Zero);
        left.Transform.LocalScale = right.Transform.LocalScale = new Vector3(0, 1, 1);

        var animator = curtain.GameObject.AddComponent<Animator>();
        animator.Controller = Controller();
        curtain.GameObject.SetActive(false);
        return (animator, curtain.GameObject);
    }

    static AnimatorController Controller()
    {
        // The drapes grow from the sides (their pivots are at the outer edges), so they close on any screen shape.
        var open = new AnimationClip("Open", 0).Add("Left", AnimatedProperty.LocalScaleX, 0).Add("Right", AnimatedProperty.LocalScaleX, 0);
        var close = new AnimationClip("Close", 1.1f)
            .Add("Left", AnimatedProperty.LocalScaleX, new(0, 0, Ease.InOutCubic), new(1.1f, 1))
            .Add("Right", AnimatedProperty.LocalScaleX, new(0, 0, Ease.InOutCubic), new(1.1f, 1));
        var reveal = new AnimationClip("Reveal", 1.1f)
            .Add("Left", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InOutCubic), new(1.1f, 0))
            .Add("Right", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InOutCubic), new(1.1f, 0));
        var c = new AnimatorController("Curtain");
        c.AddState("Open", open);
        c.AddState("Close", close);
        c.AddState("Reveal", reveal);
        c.DefaultState = "Open";
        return c;
    }
}

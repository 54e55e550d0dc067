using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;
using Engine.Physics;

/// <summary>
/// The word game's templates, copied by path: one coloured letter per alphabet letter, with the game's behaviours on
/// it and its figure that comes alive, and the letter's shadow.
/// </summary>
public static class LetterTemplates
{
    public static void Register(World world)
    {
        var res = world.Resources;
        for (char c = 'a'; c <= 'z'; c++)
        {
            var letter = c.ToString();
            res.RegisterTemplate(ContentTemplates.LetterPrefix + letter, w => Letter(w, letter));
            res.RegisterTemplate(ContentTemplates.ShadowPrefix + letter, w => Picture(w, letter, "Letters/Shadows/" + letter));
        }
    }

    static GameObject Picture(World world, string name, string picture)
    {
        var r = world.CreateObject<SpriteRenderer>(name);
        r.Sprite = world.Resources.LoadSprite(picture);
        return r.GameObject;
    }

    /// <summary>A letter's scale as the template makes it: what long words keep; shorter words set 1.</summary>
    public const float LetterScale = 0.8f;

    static GameObject Letter(World world, string letter)
    {
        var root = Picture(world, letter, "Letters/" + letter);
        root.Transform.LocalScale = new Vector3(LetterScale, LetterScale, 1);
        var size = root.GetComponent<SpriteRenderer>()!.Sprite!.Size;
        root.AddComponent<SortingGroup>();
        // Colliders stay off until the word game starts, so a letter cannot be grabbed while it is laid out. The box
        // is the trigger and sits inside the circle, so the moment it reaches a shadow the two circles touch too.
        var box = root.AddComponent<BoxCollider2D>();
        box.Size = size * 0.45f;
        box.IsTrigger = true;
        box.Enabled = false;
        var circle = root.AddComponent<CircleCollider2D>();
        circle.Radius = MathF.Min(size.X, size.Y) * 0.35f;
        circle.Enabled = false;

        // The figure is the letter come alive: shown while held and once placed, hidden at rest.
        var figure = world.CreateObject<SpriteRenderer>("Figure", root.Transform);
        figure.Sprite = world.Resources.LoadSprite("Letters/" + letter);
        figure.GameObject.AddComponent<Animator>().Controller = FigureController;
        figure.GameObject.SetActive(false);

        root.AddComponent<TouchHandler>();
        root.AddComponent<WordController>();
        return root;
    }

    /// <summary>The figure wiggles while held, stands still once placed ("stop") and dances at the end ("play").</summary>
    static readonly AnimatorController FigureController = BuildFigureController();

    static AnimatorController BuildFigureController()
    {
        var wiggle = new AnimationClip("Wiggle", 0.9f, loop: true)
            .Add("", AnimatedProperty.LocalScaleX, new(0, 1, Ease.InOutSine), new(0.45f, 1.08f, Ease.InOutSine), new(0.9f, 1))
            .Add("", AnimatedProperty.LocalScaleY, new(0, 1, Ease.InOutSine), new(0.45f, 0.94f, Ease.InOutSine), new(0.9f, 1))
            .Add("", AnimatedProperty.LocalEulerZ, new(0, -4, Ease.InOutSine), new(0.45f, 4, Ease.InOutSine), new(0.9f, -4));
        var still = new AnimationClip("Still", 0)
            .Add("", AnimatedProperty.LocalScaleX, 1).Add("", AnimatedProperty.LocalScaleY, 1)
            .Add("", AnimatedProperty.LocalEulerZ, 0).Add("", AnimatedProperty.LocalPositionY, 0);
        var dance = new AnimationClip("Dance", 0.7f, loop: true)
            .Add("", AnimatedProperty.LocalPositionY, new(0, 0, Ease.OutQuad), new(0.35f, 0.35f, Ease.InQuad), new(0.7f, 0))
            .Add("", AnimatedProperty.LocalScaleY, new(0, 0.92f, Ease.OutQuad), new(0.2f, 1.06f), new(0.7f, 0.92f))
            .Add("", AnimatedProperty.LocalEulerZ, new(0, -6, Ease.InOutSine), new(0.35f, 6, Ease.InOutSine), new(0.7f, -6));
        var c = new AnimatorController("LetterFigure");
        c.AddState("Wiggle", wiggle);
        c.AddState("Still", still);
        c.AddState("Dance", dance);
        c.DefaultState = "Wiggle";
        c.AddAnyStateTransition("Still", "stop");
        c.AddAnyStateTransition("Dance", "play");
        return c;
    }
}

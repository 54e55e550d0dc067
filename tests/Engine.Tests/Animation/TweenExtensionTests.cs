/*
 * Tests the shorthand methods that start tweens on transforms, sprites and components with a
 * colour. One table-driven test checks that each shorthand moves its own property, using Rig,
 * whose scaled and shifted parent makes world and local values differ. The other tests cover which
 * way a rotation turns and how a punch swings and settles. Times are chosen so that frame 30 is
 * half-way through a one-second tween.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Graphics;
using TestSupport;

namespace Engine.Tests.Animation;

public class TweenExtensionTests
{
    /// <summary>A colour component that is not a renderer.</summary>
    sealed class Tinted : Component, IHasColor
    {
        public Color Color { get; set; } = new(1, 0.5f, 0.25f);
    }

    /// <summary>An object under a moved, scaled parent, with a sprite and a plain colour component.</summary>
    sealed class Rig
    {
        /// <summary>
        /// The child keeps local position 0 and scale 1, so it starts at world x = 100. A shorthand
        /// that mixed up world and local space would miss its numbers, since a local x of 10 is a
        /// world x of 120 here.
        /// </summary>
        public Rig(World w)
        {
            var parent = w.CreateObject("Parent").Transform;
            parent.Position = new(100, 0, 0);
            parent.LocalScale = new(2, 2, 2);
            var go = w.CreateObject("Thing", parent);
            T = go.Transform;
            Sprite = go.AddComponent<SpriteRenderer>();
            Sprite.Color = new(1, 0.5f, 0.25f);
            Tint = go.AddComponent<Tinted>();
        }

        public Transform T { get; }
        public SpriteRenderer Sprite { get; }
        public Tinted Tint { get; }
    }

    /// <summary>
    /// These overloads pad positions, colours and single numbers to a Vector4, so that one delegate
    /// type can read whichever property a row is about.
    /// </summary>
    static Vector4 V(Vector3 v) => new(v, 0);
    static Vector4 V(Color c) => c.ToVector4();
    static Vector4 V(float x) => new(x, 0, 0, 0);

    /// <summary>
    /// Each name must match an arm of the switch in the test, or that row throws. The array length
    /// sets how many components are compared, so DOMoveX checks x alone. DOColor goes from (1, 0.5,
    /// 0.25, 1) to (0, 0.5, 1, 0), which puts blue at 0.625 half-way.
    /// </summary>
    public static TheoryData<string, float[], float[]> Extensions => new()
    {
        // name, value half-way, value at the end (linear, 1 s); the parent sits at x = 100
        { "DOMove", [110, 20, 0], [120, 40, 0] },
        { "DOMoveX", [110], [120] },
        { "DOMoveY", [10], [20] },
        { "DOLocalMove", [5, 10, 0], [10, 20, 0] },
        { "DOLocalMoveX", [5], [10] },
        { "DOLocalMoveY", [10], [20] },
        { "DOScale uniform", [2, 2, 2], [3, 3, 3] },
        { "DOScale", [1.5f, 2, 1], [2, 3, 1] },
        { "DOLocalRotate", [0, 0, 45], [0, 0, 90] },
        { "DORotate", [0, 0, 30], [0, 0, 60] },
        { "DOFade sprite", [1, 0.5f, 0.25f, 0.5f], [1, 0.5f, 0.25f, 0] },
        { "DOColor sprite", [0.5f, 0.5f, 0.625f, 0.5f], [0, 0.5f, 1, 0] },
        { "DOFade any colour", [1, 0.5f, 0.25f, 0.5f], [1, 0.5f, 0.25f, 0] },
        { "DOColor any colour", [0.5f, 0.5f, 0.625f, 0.5f], [0, 0.5f, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Extensions))]
    public void Each_extension_drives_its_own_property(string name, float[] half, float[] end)
    {
        using var t = new TestWorld();
        var r = new Rig(t.World);
        // Only the matching arm is evaluated, so one tween exists per row. The second item is a
        // delegate because the property has to be read again after the frames have run.
        var target = new Color(0, 0.5f, 1, 0);
        (Tween, Func<Vector4>) pair = name switch
        {
            "DOMove" => (r.T.DOMove(new(120, 40, 0), 1), () => V(r.T.Position)),
            "DOMoveX" => (r.T.DOMoveX(120, 1), () => V(r.T.Position.X)),
            "DOMoveY" => (r.T.DOMoveY(20, 1), () => V(r.T.Position.Y)),
            "DOLocalMove" => (r.T.DOLocalMove(new(10, 20, 0), 1), () => V(r.T.LocalPosition)),
            "DOLocalMoveX" => (r.T.DOLocalMoveX(10, 1), () => V(r.T.LocalPosition.X)),
            "DOLocalMoveY" => (r.T.DOLocalMoveY(20, 1), () => V(r.T.LocalPosition.Y)),
            "DOScale uniform" => (r.T.DOScale(3, 1), () => V(r.T.LocalScale)),
            "DOScale" => (r.T.DOScale(new Vector3(2, 3, 1), 1), () => V(r.T.LocalScale)),
            "DOLocalRotate" => (r.T.DOLocalRotate(new(0, 0, 90), 1), () => V(r.T.LocalEulerAngles)),
            "DORotate" => (r.T.DORotate(new(0, 0, 60), 1), () => V(r.T.EulerAngles)),
            "DOFade sprite" => (r.Sprite.DOFade(0, 1), () => V(r.Sprite.Color)),
            "DOColor sprite" => (r.Sprite.DOColor(target, 1), () => V(r.Sprite.Color)),
            "DOFade any colour" => (r.Tint.DOFade(0, 1), () => V(r.Tint.Color)),
            "DOColor any colour" => (r.Tint.DOColor(target, 1), () => V(r.Tint.Color)),
            _ => throw new ArgumentException(name),
        };
        var (tween, read) = pair;
        // Replaces the default ease, under which the half-way values would be at 0.75 of the
        // distance.
        tween.SetEase(Ease.Linear);

        t.Frames(30);
        AssertClose(half, read());
        t.Frames(30);
        AssertClose(end, read());
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Loops over the expected values only; the padding that V adds beyond them is ignored.
    /// </summary>
    static void AssertClose(float[] expected, Vector4 actual)
    {
        var a = new[] { actual.X, actual.Y, actual.Z, actual.W };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], a[i], 1e-3f);
    }

    /// <summary>
    /// Fast takes the smaller turn: from 0 to 270 it goes back 90 degrees and passes -45, which is
    /// 315, half-way. FastBeyond360 follows the plain numbers and passes 135. A full turn of 360 is
    /// no movement under Fast but stands at 180 half-way under FastBeyond360.
    /// </summary>
    public static TheoryData<float, float, RotateMode, float> Turns => new()
    {
        // from z, to z, mode, z half-way
        { 350, 10, RotateMode.Fast, 0 },
        { 10, 350, RotateMode.Fast, 0 },
        { 0, 270, RotateMode.Fast, 315 },
        { 0, 270, RotateMode.FastBeyond360, 135 },
        { 0, 360, RotateMode.Fast, 0 },
        { 0, 360, RotateMode.FastBeyond360, 180 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotations_take_the_short_way_unless_told_otherwise(float from, float to, RotateMode mode, float half)
    {
        using var t = new TestWorld();
        var tr = t.World.CreateObject("Wheel").Transform;
        var tilted = t.World.CreateObject("Tilted").Transform;
        tr.LocalEulerAngles = new(0, 0, from);
        tilted.LocalEulerAngles = new(20, 0, from);
        tr.DOLocalRotate(new(0, 0, to), 1, mode).SetEase(Ease.Linear);
        // The same turn goes through the z-only tween on an object tilted about x, so both routes
        // must agree on z.
        Tween.RotateZ(t.World, tilted, to, 1, local: true, mode).SetEase(Ease.Linear);

        t.Frames(30);

        // Compares by angular difference, because 0 and 360 are the same rotation and a direct
        // comparison could fail between them.
        foreach (var z in new[] { tr.LocalEulerAngles.Z, tilted.LocalEulerAngles.Z })
            Assert.Equal(0, Tween.DeltaAngle(half, z), 1e-2f);
        Assert.Equal(20, tilted.LocalEulerAngles.X, 1e-2f); // a z turn keeps the other angles
    }

    public static TheoryData<float, bool> Punches => new() { { 1, true }, { 0, false } };

    [Theory]
    [MemberData(nameof(Punches))]
    public void A_punch_swings_about_the_start_and_comes_back_to_it(float elasticity, bool swingsBelowTheStart)
    {
        using var t = new TestWorld();
        var tr = t.World.CreateObject("Star").Transform;
        var tween = tr.DOPunchScale(new(0.5f, 0.5f, 0), 1, vibrato: 6, elasticity: elasticity);
        // Both begin at 1, the scale before the punch, so they record how far it strays to either
        // side.
        float min = 1, max = 1;
        for (int i = 0; i < 60; i++)
        {
            // Steps a single frame at a time, since larger steps could jump over a peak.
            t.Frames(1);
            min = MathF.Min(min, tr.LocalScale.X);
            max = MathF.Max(max, tr.LocalScale.X);
        }
        Assert.InRange(max, 1.3f, 1.5f);
        // Checks both rows: with elasticity 1 the scale must drop below 0.9, and with elasticity 0
        // it must not.
        Assert.Equal(swingsBelowTheStart, min < 0.9f);
        // Compared without tolerance, so the punch has to restore the starting scale exactly.
        Assert.Equal(Vector3.One, tr.LocalScale);
        Assert.True(tween.IsComplete);
    }
}

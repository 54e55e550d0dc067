/*
 * Asserts that animation allocates no managed memory once it is running. Twenty sprites each get
 * four endless tweens, an endless sequence and an animator with a looping clip. Step then advances
 * the clock and runs the tween and animator systems directly, so the measurement leaves out the
 * rest of a frame.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Graphics;
using TestSupport;

namespace Engine.Tests.Animation;

public class SteadyStateTests
{
    [Fact]
    public void Running_tweens_sequences_and_animators_allocate_nothing_per_frame()
    {
        using var t = new TestWorld();
        var w = t.World;
        for (int i = 0; i < 20; i++)
        {
            var sprite = w.CreateObject<SpriteRenderer>($"Word{i}");
            var tr = sprite.Transform;
            tr.DOLocalMoveY(1, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            tr.DORotate(new(0, 0, 90), 1.3f).SetLoops(-1);
            tr.DOScale(new Vector3(2, 2, 1), 0.9f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Yoyo);
            sprite.DOFade(0, 1.1f).SetLoops(-1, LoopType.Yoyo);
            Tween.Sequence(w)
                .Append(tr.DOLocalMoveX(3, 0.4f))
                .Join(sprite.DOColor(Color.Red, 0.2f))
                .AppendInterval(0.1f)
                .AppendCallback(static () => { })
                .SetLoops(-1, LoopType.Yoyo);

            var clip = new AnimationClip("Bob", 1, loop: true)
                .Add("", LocalScaleZ, new(0, 1, Ease.OutBack), new(0.5f, 2), new(1, 1))
                .Add("", ColorB, new(0, 0), new(1, 1));
            var c = new AnimatorController();
            c.AddState("Bob", clip);
            c.AddState("Rest", null);
            // Nothing here sets the trigger, so the animators stay in the looping Bob state
            // throughout.
            c.AddTransition("Bob", "Rest", trigger: "rest");
            sprite.GameObject.AddComponent<Animator>().Controller = c;
        }
        IFrameSystem tweens = TweenRunner.Of(w), animators = AnimatorDriver.Of(w);
        void Step()
        {
            w.Clock.Advance(1 / 60.0, 0);
            tweens.Run(w);
            animators.Run(w);
        }
        // Starting up may allocate, so it has to happen before the first reading of the counter.
        for (int i = 0; i < 5; i++) Step(); // every tween and state has started

        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 steps are 5 s, long enough for the slowest loop, 1.3 s, to wrap or turn several
        // times inside the measured span.
        for (int i = 0; i < 300; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Four tweens and one sequence for each of 20 sprites; the tweens inside a sequence are
        // not counted separately.
        Assert.Equal(100, TweenRunner.Of(w).ActiveCount);
        Assert.Empty(t.Errors);
    }

    const AnimatedProperty LocalScaleZ = AnimatedProperty.LocalScaleZ;
    const AnimatedProperty ColorB = AnimatedProperty.ColorB;
}

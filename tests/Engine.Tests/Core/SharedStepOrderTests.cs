/*
 * Checks the order of systems that share the animation step of a frame: tweens, animators,
 * services, sound, then whatever was added to the stage itself. The first test sets them up in
 * reverse and reads one frame's journal. The second changes the set of systems while the pass is
 * running, using Step, a system that logs its label and can perform one action on its first run.
 */
using Engine.Animation;
using Engine.Graphics;
using Engine.Tests.Support;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>The systems that share the animation step run in the frame's fixed order, not in the order of first use.</summary>
public class SharedStepOrderTests
{
    /// <summary>A colour an animator drives, noting each time it is written.</summary>
    sealed class Tint : Component, IHasColor
    {
        /// <summary>
        /// Must be assigned before the animator first writes the colour, since the setter adds to
        /// it without a check.
        /// </summary>
        public List<string> Journal = null!;
        Color color;

        public Color Color
        {
            get => color;
            set
            {
                color = value;
                Journal.Add("animator");
            }
        }
    }

    [Fact]
    public void Systems_first_used_in_the_reverse_order_run_as_tweens_animators_services_sound_then_those_added_to_the_step()
    {
        var journal = new List<string>();
        using var t = new TestWorld(new SoundJournalBackend(journal));
        var w = t.World;

        // First use, in the reverse of the frame's order: a system added to the step, an outside service, the sound,
        // an animator, a tween.
        w.AddSystem(FrameStage.Animation, new StageProbe(journal, "other"));
        w.AddSystem(FrameSlot.Services, new StageProbe(journal, "service"));
        _ = w.Audio;
        var go = w.CreateObject("Animated");
        go.AddComponent<Tint>().Journal = journal;
        var controller = new AnimatorController("Tint");
        // The clip and the tween below both have a length of 10, far more than the three frames
        // run here, so both are still writing values in the frame that is checked.
        controller.AddState("Fade", new AnimationClip("Fade", 10).Add("", AnimatedProperty.ColorA, new Keyframe(0, 0), new Keyframe(10, 1)));
        go.AddComponent<Animator>().Controller = controller;
        float x = 0;
        Tween.To(w, go, () => x, v =>
        {
            x = v;
            journal.Add("tween");
        }, 1, 10);
        t.Frames(2);
        journal.Clear();

        t.Frames(1);

        Assert.Equal(new[] { "tween", "animator", "service", "sound", "other" }, journal);
    }

    sealed class Step(List<string> journal, string label, Action<World>? once = null) : IFrameSystem
    {
        Action<World>? once = once;

        public void Run(World world)
        {
            journal.Add(label);
            var act = once;
            // Cleared before the call, so the action happens on the first run only.
            once = null;
            act?.Invoke(world);
        }
    }

    [Fact]
    public void A_system_placed_during_the_pass_runs_there_when_its_place_is_still_ahead_and_from_the_next_frame_otherwise()
    {
        var journal = new List<string>();
        using var t = new TestWorld();
        var w = t.World;
        var sound = new Step(journal, "sound");
        // The tween slot has already passed when this runs, so the added system has to wait for
        // the next frame.
        var late = new Step(journal, "late", world => world.AddSystem(FrameSlot.Tweens, new Step(journal, "tweens")));
        var services = new Step(journal, "services", world =>
        {
            // The sound slot is still ahead at this point. The removed system therefore never
            // runs, and its replacement runs in the same frame.
            world.RemoveSystem(FrameSlot.Sound, sound);
            world.AddSystem(FrameSlot.Sound, new Step(journal, "new sound"));
        });
        w.AddSystem(FrameStage.Animation, late);
        w.AddSystem(FrameSlot.Sound, sound);
        w.AddSystem(FrameSlot.Services, services);

        t.Frames(2);

        // The first frame gives the first three entries. The second starts with "tweens", added
        // late in the first, and then repeats those three.
        Assert.Equal(new[] { "services", "new sound", "late", "tweens", "services", "new sound", "late" }, journal);
    }
}

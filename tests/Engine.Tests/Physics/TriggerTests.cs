/*
 * Checks when overlapping colliders send trigger enter and exit calls, and to whom. A test builds
 * colliders in a TestWorld, has Log attach a TriggerLog to the object of each so that they write
 * to one shared list, then changes something and runs frames. The calls show up in the journal,
 * which is compared as an ordered list, so the order of calls matters as well as their number. Log
 * has to come before the frames whose calls are to be seen.
 */
using System.Numerics;
using Engine.Physics;
using TestSupport;
using static Engine.Tests.Physics.Build;

namespace Engine.Tests.Physics;

/// <summary>Writes each trigger call to a shared journal as "self enter other" or "self exit other".</summary>
sealed class TriggerLog : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
{
    public List<string> Journal = new();
    /// <summary>
    /// Runs after the line is written, so the journal holds the enter even when this callback
    /// changes or disables a collider.
    /// </summary>
    public Action<Collider2D>? OnEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        Journal.Add($"{Name} enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Name} exit {other.Name}");
}

sealed class ThrowingTrigger : Behaviour, ITriggerEnter2DHandler
{
    public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
}

public class TriggerTests
{
    /// <summary>
    /// One list for all the logs keeps the order of calls across objects, which separate lists
    /// would lose. Colliders that share an object give it one log each.
    /// </summary>
    static List<string> Log(params Collider2D[] colliders)
    {
        var journal = new List<string>();
        foreach (var c in colliders) c.GameObject.AddComponent<TriggerLog>().Journal = journal;
        return journal;
    }

    static void MoveTo(Collider2D c, float x, float y) => c.Transform.Position = new Vector3(x, y, 0);

    [Fact]
    public void Enter_fires_once_while_overlapping_and_again_after_leaving_and_coming_back()
    {
        using var t = new TestWorld();
        var letter = Box(t.World, 5, 0, trigger: true, name: "letter");
        var shadow = Box(t.World, 0, 0, name: "shadow");
        var journal = Log(letter, shadow);
        // Running several frames without a change shows that calls come from a change in overlap,
        // not from each step: three frames apart give nothing, and ten frames of overlap give one
        // enter per side.
        t.Frames(3);
        Assert.Empty(journal);

        MoveTo(letter, 0.5f, 0);
        t.Frames(10);
        Assert.Equal(new[] { "letter enter shadow", "shadow enter letter" }, journal);

        MoveTo(letter, 3, 0);
        t.Frames(5);
        MoveTo(letter, 1, 0); // back, edge to edge
        t.Frames(5);

        Assert.Equal(new[]
        {
            "letter enter shadow", "shadow enter letter",
            "letter exit shadow", "shadow exit letter",
            "letter enter shadow", "shadow enter letter",
        }, journal);
        Assert.Empty(t.Errors);
    }

    // Two colliders "a" and "b"; whether a step finds them overlapping.
    static readonly Dictionary<string, (Func<World, (Collider2D, Collider2D)> make, bool fires)> Pairs = new()
    {
        ["a trigger and a solid"] = (w => (Box(w, 0, 0, trigger: true, name: "a"), Circle(w, 0.8f, 0, name: "b")), true),
        ["two triggers"] = (w => (Circle(w, 0, 0, trigger: true, name: "a"), Polygon(w, L, 0.3f, 0, trigger: true, name: "b")), true),
        ["two solids"] = (w => (Box(w, 0, 0, name: "a"), Box(w, 0.5f, 0, name: "b")), false),
        ["bounds overlapping, shapes apart"] = (w => (Box(w, 0, 0, angle: 45, trigger: true, name: "a"), Box(w, 0.9f, 0.9f, name: "b")), false),
        ["a circle in the notch of an L"] = (w => (Circle(w, 1.6f, 1.6f, 0.3f, trigger: true, name: "a"), Polygon(w, L, name: "b")), false),
        ["touching at a corner"] = (w => (Box(w, 0, 0, trigger: true, name: "a"), Box(w, 1, 1, name: "b")), true),
        ["two shapes of one object"] = (w =>
        {
            var a = Box(w, 0, 0, trigger: true, name: "a");
            // The circle sits on the same object as the trigger box and overlaps it, yet no call
            // is expected: colliders of one object do not pair with each other.
            return (a, a.GameObject.AddComponent<CircleCollider2D>());
        }, false),
        ["a child carried in by its parent"] = (w =>
        {
            var parent = Place(w, "parent", 10, 0);
            var a = Box(w, 0, 0, trigger: true, name: "a");
            // With worldPositionStays false the box keeps its local position (0, 0) and jumps to x
            // 10 with its parent. Moving the parent to x 0.5 then brings it over b, though the
            // box's own local position never changes.
            a.Transform.SetParent(parent.Transform, worldPositionStays: false);
            parent.Transform.Position = new Vector3(0.5f, 0, 0);
            return (a, Box(w, 0, 0, name: "b"));
        }, true),
    };

    /// <summary>
    /// Only the names go into the theory data; the test looks up the builder and the expected
    /// result in Pairs, so a new entry there becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> PairNames => new(Pairs.Keys);

    [Theory]
    [MemberData(nameof(PairNames))]
    public void A_step_pairs_colliders_when_a_trigger_overlaps_another_object(string name)
    {
        using var t = new TestWorld();
        var (a, b) = Pairs[name].make(t.World);
        var journal = Log(a, b);
        // The second frame would expose an enter that is sent again while the overlap lasts.
        t.Frames(2);
        Assert.Equal(Pairs[name].fires ? new[] { "a enter b", "b enter a" } : [], journal);
    }

    [Fact]
    public void The_step_finds_exactly_the_overlapping_pairs_of_a_crowded_moving_scene()
    {
        // Crowded along x, so the sweep has many candidates per collider; checked against every pair by hand.
        using var t = new TestWorld();
        var w = t.World;
        // The fixed seed repeats the same scene on each run, so a failure can be reproduced.
        // Adding or reordering calls to R or Next changes everything drawn after them.
        var random = new Random(7);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var all = new List<Collider2D>();
        for (int i = 0; i < 80; i++)
        {
            // The shape goes by i % 3 and the trigger flag by i % 5, so each shape occurs both as
            // trigger and as solid: box 0 is a trigger and box 3 is not. In all, 32 of the 80 are
            // triggers.
            var c = (i % 3) switch
            {
                0 => (Collider2D)Box(w, 0, 0, R(0.2f, 1.2f), R(0.2f, 1.2f), angle: R(0, 90), trigger: i % 5 < 2, name: $"c{i}"),
                1 => Circle(w, 0, 0, R(0.1f, 0.6f), trigger: i % 5 < 2, name: $"c{i}"),
                _ => Polygon(w, L, 0, 0, angle: R(0, 360), scale: new(R(0.2f, 0.6f), R(0.2f, 0.6f)), trigger: i % 5 < 2, name: $"c{i}"),
            };
            all.Add(c);
        }
        var journal = Log(all.ToArray());
        // Pairs that the journal says are overlapping now. It is kept across rounds, because a
        // pair that stays together writes no new line.
        var current = new HashSet<string>();
        for (int round = 0; round < 6; round++)
        {
            // Round 0 places every collider, as all were made at the origin. Later rounds move
            // about half of them, so some pairs last, some end and some begin in the same step.
            foreach (var c in all)
                if (round == 0 || random.Next(2) == 0) MoveTo(c, R(0, 6), R(0, 2));
            // Lines left from the round before would be applied to current a second time and fail
            // as a double enter or exit.
            journal.Clear();
            t.Frames(1);
            foreach (var line in journal)
            {
                var words = line.Split(' ');
                // Both sides write a line, and the one whose first name sorts lower is kept. For
                // c3 and c12 that is "c12 enter c3", since '1' sorts before '3', and the pair is
                // stored as "c12 c3". The expected set below must use the same ordinal order.
                if (string.CompareOrdinal(words[0], words[2]) > 0) continue; // each pair once
                var pair = words[0] + " " + words[2];
                if (words[1] == "enter") Assert.True(current.Add(pair), $"entered twice: {pair}");
                else Assert.True(current.Remove(pair), $"left without entering: {pair}");
            }
            var expected = new HashSet<string>();
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                    if ((all[i].IsTrigger || all[j].IsTrigger) && all[i].IsTouching(all[j]))
                    {
                        string a = all[i].Name, b = all[j].Name;
                        expected.Add(string.CompareOrdinal(a, b) < 0 ? $"{a} {b}" : $"{b} {a}");
                    }
            // Without a minimum, two nearly empty sets could match and the round would prove
            // little.
            Assert.True(expected.Count > 10, $"round {round}: only {expected.Count} pairs, the scene is too sparse to test");
            Assert.Equal(expected.Order(), current.Order());
        }
    }

    [Fact]
    public void Disabling_or_destroying_ends_a_pair_and_enabling_begins_it_again()
    {
        using var t = new TestWorld();
        var letter = Circle(t.World, 0, 0, trigger: true, name: "letter");
        var shadow = Box(t.World, 0.5f, 0, name: "shadow");
        var journal = Log(letter, shadow);
        t.Frames(1);
        Assert.Equal(2, journal.Count);

        journal.Clear();
        // Only the collider is disabled; the log on the same object stays enabled, so the letter
        // still hears its own exit.
        letter.Enabled = false;
        t.Frames(2);
        Assert.Equal(new[] { "letter exit shadow", "shadow exit letter" }, journal);

        journal.Clear();
        letter.Enabled = true;
        t.Frames(2);
        Assert.Equal(new[] { "letter enter shadow", "shadow enter letter" }, journal);

        journal.Clear();
        letter.Enabled = false; // off and on again between two steps: a new overlap
        letter.Enabled = true;
        t.Frames(1);
        Assert.Equal(new[] { "letter exit shadow", "shadow exit letter", "letter enter shadow", "shadow enter letter" }, journal);

        journal.Clear();
        letter.GameObject.SetActive(false); // its own log is inactive now and hears nothing
        t.Frames(1);
        letter.GameObject.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "shadow exit letter", "letter enter shadow", "shadow enter letter" }, journal);

        journal.Clear();
        // The destroyed object's log hears nothing, and only the letter reports the exit. Its
        // handler reads other.Name, so the name must still be readable for a collider whose object
        // was passed to Destroy.
        t.World.Destroy(shadow.GameObject);
        t.Frames(3);
        Assert.Equal(new[] { "letter exit shadow" }, journal);
    }

    [Fact]
    public void Changing_the_trigger_flag_or_the_shape_alone_begins_and_ends_pairs()
    {
        using var t = new TestWorld();
        var letter = Box(t.World, 0, 0, name: "letter");
        var shadow = Circle(t.World, 0.9f, 0, name: "shadow");
        var journal = Log(letter, shadow);
        t.Frames(2);
        Assert.Empty(journal); // two solids

        letter.IsTrigger = true; // nothing moved, yet the pair now counts
        t.Frames(2);
        letter.Size = new Vector2(0.5f, 1); // shrinks out of reach in place
        t.Frames(2);
        // At width 0.5 the box ended at x 0.25, short of the circle centred at 0.9; at width 1 it
        // ends at 0.5 and reaches it again.
        letter.Size = Vector2.One;
        t.Frames(1);
        // Both are solid from here on, yet the pair that had begun still gets its exit on each
        // side.
        letter.IsTrigger = false;
        t.Frames(1);

        Assert.Equal(new[]
        {
            "letter enter shadow", "shadow enter letter", "letter exit shadow", "shadow exit letter",
            "letter enter shadow", "shadow enter letter", "letter exit shadow", "shadow exit letter",
        }, journal);
    }

    [Fact]
    public void A_handler_that_disables_a_collider_withdraws_its_other_new_pairs()
    {
        using var t = new TestWorld();
        var letter = Box(t.World, 0, 0, trigger: true, name: "letter");
        var left = Box(t.World, -0.6f, 0, name: "left");
        var right = Box(t.World, 0.6f, 0, name: "right");
        var journal = Log(letter, left, right);
        // The callback runs inside the letter's first enter, while the overlap with the other
        // neighbour is still to be reported. That second pair must then write nothing, neither
        // enter nor exit, while the first still completes its enter and exit on both sides.
        letter.GetComponent<TriggerLog>()!.OnEnter = _ => letter.Enabled = false; // snaps into the first shadow it meets

        t.Frames(4);

        Assert.Equal(4, journal.Count);
        // The test does not fix which neighbour comes first, so it reads the name from the first
        // line: "letter enter left" gives "left".
        var shadow = journal[0]["letter enter ".Length..];
        Assert.Equal(new[] { $"letter enter {shadow}", $"{shadow} enter letter", $"letter exit {shadow}", $"{shadow} exit letter" }, journal);
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_others_still_hear()
    {
        using var t = new TestWorld();
        var letter = Box(t.World, 0, 0, trigger: true, name: "letter");
        var shadow = Box(t.World, 0, 0, name: "shadow");
        shadow.GameObject.AddComponent<ThrowingTrigger>();
        var journal = Log(letter, shadow);

        t.Frames(2);

        Assert.Equal(new[] { "letter enter shadow", "shadow enter letter" }, journal);
        // Single also demands that the error is reported once over the two frames, not once per
        // step.
        var error = Assert.Single(t.Errors, e => e.Contains("boom"));
        Assert.Contains("OnTriggerEnter2D", error);
        Assert.Contains(nameof(ThrowingTrigger), error);
    }
}

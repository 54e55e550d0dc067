using Engine;
using Engine.Routines;

namespace Library.Extensions;

/// <summary>Delayed, conditional and repeated calls on any behaviour; each dies with the behaviour it runs on.</summary>
public static class BehaviourExtensions
{
    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time; a missing action is skipped.</summary>
    public static Routine Invoke(this Behaviour behaviour, Action? action, float delay) =>
        behaviour.StartRoutine(AfterDelay(action, delay));

    static IEnumerator<Wait> AfterDelay(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    /// <summary>Checks <paramref name="func"/> once a frame, starting now, and calls <paramref name="action"/> once it holds.</summary>
    /// <returns>the routine, so the caller can stop the wait</returns>
    public static Routine WaitUntilAndInvoke(this Behaviour behaviour, Func<bool> func, Action? action) =>
        behaviour.StartRoutine(WhenTrue(func, action));

    static IEnumerator<Wait> WhenTrue(Func<bool> func, Action? action)
    {
        yield return Wait.Until(func);
        action?.Invoke();
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="delay"/> seconds: <paramref name="times"/> + 1 calls when
    /// it is 0 or more, for as long as the behaviour lives when it is negative.
    /// </summary>
    public static void InvokeContinuous(this Behaviour behaviour, Action action, float delay, int times)
    {
        behaviour.World.Log.Info($"Times: {times}");
        behaviour.Invoke(() =>
        {
            if (times > 0)
            {
                times--;
                action();
                InvokeContinuous(behaviour, action, delay, times);
            }
            else if (times == 0)
            {
                action();
            }
            else
            {
                action();
                InvokeContinuous(behaviour, action, delay, times);
            }
        }, delay);
    }
}

using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Diagnostics;
using Quillby;

namespace Library.Extensions;

/// <summary>
/// The engine services the foundation's extensions fall back on when the values they work on carry no world:
/// the shared random generator and the log. The game points them at its world when it starts.
/// </summary>
public static class Foundation
{
    static GameRandom? random;
    static EngineLog? log;

    static Foundation() => StaticState.Register(() =>
    {
        random = null;
        log = null;
    });

    /// <summary>The shared random generator; a fresh, clock-seeded one until the game sets its world's.</summary>
    [AllowNull]
    public static GameRandom Random
    {
        get => random ??= new GameRandom();
        set => random = value;
    }

    /// <summary>The log for failures; one that writes to standard output until the game sets its world's.</summary>
    [AllowNull]
    public static EngineLog Log
    {
        get => log ??= new EngineLog(Console.Out);
        set => log = value;
    }

    /// <summary>Uses the world's random generator and log from now on.</summary>
    public static void Use(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        random = world.Random;
        log = world.Log;
    }

    /// <summary>The random generator of the first live engine object among <paramref name="items"/>, else <see cref="Random"/>.</summary>
    internal static GameRandom RandomFor<T>(IEnumerable<T> items)
    {
        if (!typeof(T).IsValueType)
            foreach (var item in items)
                if (item is EngineObject { IsDestroyed: false } o && WorldOf(o) is { } w)
                    return w.Random;
        return Random;
    }

    /// <summary>The log of the object's world, else <see cref="Log"/>.</summary>
    internal static EngineLog LogFor(EngineObject? obj) => (obj != null ? WorldOf(obj) : null)?.Log ?? Log;

    static World? WorldOf(EngineObject o)
    {
        try { return o.World; }
        catch (InvalidOperationException) { return null; } // a component not attached yet
    }

    /// <summary>Missing, or destroyed.</summary>
    internal static bool IsNone([NotNullWhen(false)] EngineObject? o) => o is null || o.IsDestroyed;
}

namespace Engine;

/// <summary>Base of everything that lives in a world and can be destroyed: objects and their components.</summary>
public abstract class EngineObject
{
    static int lastId;

    World? world;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref lastId);

    /// <summary>The world this object belongs to.</summary>
    public World World
    {
        get => world ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a world yet");
        internal set => world = value;
    }

    /// <summary>A number unique to this object within the process.</summary>
    public int InstanceId { get; }

    public int GetInstanceID() => InstanceId;

    /// <summary>True once the destruction took effect; a pending destruction leaves the object usable to the frame's end.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a call to destroy and the moment it takes effect.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Null-safe liveness checks for references that may point at destroyed objects.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is { IsDestroyed: false };
}

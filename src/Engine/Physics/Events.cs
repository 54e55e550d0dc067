using System.Numerics;

namespace Engine.Physics;

/// <summary>Told when a collider of its object begins to overlap another, at least one of them a trigger.</summary>
public interface ITriggerEnter2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Told when such an overlap ends, or one of the two colliders is disabled or destroyed.</summary>
public interface ITriggerExit2DHandler
{
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>What a ray cast found: <see cref="Collider"/> is null when it hit nothing.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, float Distance);

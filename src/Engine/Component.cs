/*
 * Ties a component to one scene object and forwards its name, tag, transform and component lookups
 * to that owner. Bind has to run first, and only once, to record the world and the owner; until
 * then the forwarding members throw through GameObject.
 */
namespace Engine;

/// <summary>A part of a scene object. Plain components have no lifecycle; <see cref="Behaviour"/> adds it.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Bind sets it; nothing clears it, so the first owner stays.
    /// </summary>
    GameObject? gameObject;

    internal void Bind(World world, GameObject owner)
    {
        // Tested before either assignment, so a refused second call leaves World and owner
        // unchanged.
        if (gameObject != null) throw new InvalidOperationException($"{GetType().Name} is already attached");
        World = world;
        gameObject = owner;
    }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Setting this renames the owning object, not just this component.
    /// </summary>
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);
}

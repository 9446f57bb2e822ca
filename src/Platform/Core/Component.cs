namespace Tamber.Platform;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public bool IsAttached => gameObject is not null;

    /// <summary>Disabled components get no frame calls and are not drawn; their routines go on.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsActiveAndEnabled => gameObject is { ActiveInHierarchy: true, IsDestroyed: false } && Enabled && !Removed;

    /// <summary>Set when the component alone is destroyed; it keeps its object reference for late readers.</summary>
    internal bool Removed;

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Called once when the component and its object exist (inside instantiate or add).</summary>
    internal virtual void RunCreate() { }

    internal virtual void RunDestroyed() { }
}

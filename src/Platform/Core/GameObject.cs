/*
 * Models one node of the scene tree: components sit in a list in the order they were added, while
 * the Transform holds the parent and child links that the hierarchy walks follow. Adding a
 * component, or a change of effective activity, is reported to the World from here. Type lookups
 * scan the list in order, so the first match added wins, and subtree lookups run through
 * SelfAndDescendants. Messages go to the world's shared dispatcher.
 */
namespace Tamber.Platform;

/// <summary>A scene object: name, tag, active flag, transform and ordered components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal GameObject(World world, string name, long creationIndex)
    {
        World = world;
        Name = name;
        CreationIndex = creationIndex;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer 0..31; cameras draw the layers in their culling mask.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public long CreationIndex { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene loads (set on the root of the hierarchy).</summary>
    public bool Persistent => Root.persistent;
    /// <summary>
    /// Read and written only on the root's copy, so an object's answer depends on the root it hangs
    /// under at that moment.
    /// </summary>
    private bool persistent;

    public GameObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject;
        }
    }

    /// <summary>
    /// Live view of the list, so a loop that runs script code must copy it first.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void KeepAcrossLoads() => Root.persistent = true;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Effective activity is compared before and after the flip: under an inactive parent the
        // flag changes but the object stays inactive, and the world is not told.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var nowActive = ActiveInHierarchy;
        if (wasActive == nowActive) return;
        World.OnActiveChanged(this, nowActive);
    }

    public T Add<T>(T component) where T : Component
    {
        // A removed component keeps its owner, so it still counts as attached and cannot be added
        // again.
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        // Attaching and listing come before the world is told, so that code can already reach the
        // object and find the component on it.
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SelfAndDescendants(includeInactive))
            if (go.GetComponent<T>() is T t) return t;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(g => g.GetComponents<T>()).ToList();

    /// <summary>This object and its subtree, depth first in child order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants(bool includeInactive = true)
    {
        // An inactive object cuts off its whole subtree; only own flags are tested, so a walk may
        // start below an inactive parent.
        if (!includeInactive && !activeSelf) yield break;
        yield return this;
        // The children are copied, so a caller may move or destroy them during the walk.
        foreach (var child in Transform.Children.ToArray())
        foreach (var d in child.GameObject.SelfAndDescendants(includeInactive))
            yield return d;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Calls the method of that name on every script of this object.</summary>
    public bool SendMessage(string method, object? arg = null, bool requireReceiver = true) =>
        World.Messages.Send(this, method, arg, requireReceiver);

    /// <summary>Calls the method on every script of this object and its active subtree.</summary>
    public bool BroadcastMessage(string method, object? arg = null, bool requireReceiver = true) =>
        World.Messages.Broadcast(this, method, arg, requireReceiver);

    /// <summary>Climbs from this object through its parents until a script handles the method.</summary>
    public bool SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true) =>
        World.Messages.Upwards(this, method, arg, requireReceiver);

    public override string ToString() => Name;
}

namespace Tamber.Platform;

/// <summary>An object template: instantiating it builds a fresh copy named Name + "(Clone)".</summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<GameObject> Build { get; }
}

/// <summary>
/// Scenes registered by name; a scene is a builder that makes its objects. A scene may also name
/// what it needs made before it opens (its pictures and sounds, drawn off the frame thread) and what
/// to let go of once the player has left it.
/// </summary>
public sealed class SceneRegistry
{
    internal sealed record Entry(Action<World> Build, Action? Prepare, Action? Release);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> build, Action? prepare = null, Action? release = null) =>
        entries[name] = new Entry(build, prepare, release);

    public bool Contains(string name) => entries.ContainsKey(name);
    public IEnumerable<string> Names => entries.Keys;
    internal Entry? Get(string name) => entries.GetValueOrDefault(name);
}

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

/// <summary>Scenes registered by name; a scene is a builder that makes its objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> build) => builders[name] = build;
    public bool Contains(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;
    internal Action<World>? Get(string name) => builders.TryGetValue(name, out var b) ? b : null;
}

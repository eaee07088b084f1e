namespace Quorlind.Engine;

/// <summary>
/// Templates by path: a builder makes the prototype once (outside the scene, without hooks);
/// every use is a copy of it.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Func<Node>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node?> _built = new(StringComparer.Ordinal);

    internal TemplateRegistry(EngineHost host) { _host = host; }

    public void Register(string path, Func<Node> build)
    {
        _builders[path] = build;
        _built.Remove(path);
    }

    public bool IsRegistered(string path) => _builders.ContainsKey(path);

    public IEnumerable<string> Paths => _builders.Keys;

    /// <summary>The prototypes built so far.</summary>
    internal IEnumerable<Node> Built => _built.Values.OfType<Node>();

    /// <summary>The prototype of the template, or null when no template has that path.</summary>
    public Node? Get(string path)
    {
        if (_built.TryGetValue(path, out var node)) return node;
        if (!_builders.TryGetValue(path, out var build)) return null;
        using (_host.Scene.BuildingPrototype())
        {
            node = build();
            if (!node.IsPrototype)
                throw new InvalidOperationException($"The template '{path}' must build its nodes inside the builder.");
        }
        _built[path] = node;
        return node;
    }

    /// <summary>A new copy of the template in the scene.</summary>
    public Node? Instantiate(string path, Node? parent = null)
    {
        var proto = Get(path);
        return proto == null ? null : _host.Scene.Clone(proto, parent);
    }
}

public static class Templates
{
    private static TemplateRegistry R => EngineHost.Current.Templates;
    public static void Register(string path, Func<Node> build) => R.Register(path, build);
    public static Node? Get(string path) => R.Get(path);
    public static Node? Instantiate(string path, Node? parent = null) => R.Instantiate(path, parent);
}

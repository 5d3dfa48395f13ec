namespace Engine.Core;

/// <summary>A template of any root component type, as the asset system holds them.</summary>
public interface ITemplate
{
    string Name { get; }
    /// <summary>Whether an instance's root starts active; a template stored inactive creates inactive instances.</summary>
    bool Active { get; }
    Type RootType { get; }
    Component InstantiateComponent(Node? parent);
}

/// <summary>
/// A prefab built in code: <see cref="Instantiate"/> creates the root node inactive, runs the builder (which adds
/// components, children and wires fields) and then applies <see cref="Active"/>, so no component of the new tree
/// is created before the whole tree exists.
/// </summary>
public sealed class Template<T> : ITemplate where T : Component
{
    private readonly Func<Node, T> _build;

    /// <param name="build">Fills the given root node and returns the root component (a component on that node).</param>
    public Template(string name, Func<Node, T> build, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
        Active = active;
    }

    public string Name { get; }
    public bool Active { get; set; }
    public Type RootType => typeof(T);

    /// <summary>A new instance under <paramref name="parent"/> (null: a root of the active scene); returns its root component.</summary>
    public T Instantiate(Node? parent = null)
    {
        var root = new Node(Name, parent, active: false);
        T component;
        try
        {
            component = _build(root);
        }
        catch
        {
            Node.DestroyImmediate(root);
            throw;
        }
        if (component == null || component.Node != root)
        {
            Node.DestroyImmediate(root);
            throw new InvalidOperationException($"template '{Name}' must return a {typeof(T).Name} on its root node");
        }
        if (Active) root.SetActive(true);
        return component;
    }

    Component ITemplate.InstantiateComponent(Node? parent) => Instantiate(parent);

    public override string ToString() => $"template {Name} ({typeof(T).Name})";
}

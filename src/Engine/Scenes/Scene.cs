using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: its key and its root nodes in order.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(string key, int handle)
    {
        Key = key;
        Handle = handle;
        Transforms = new TransformStore(this, 64, passedOver: true);
    }

    /// <summary>The transforms of the scene's nodes.</summary>
    internal TransformStore Transforms { get; }

    /// <summary>Moves on with every change of a transform or a parent in the scene; see <see cref="Node.WorldMatrix"/>.</summary>
    internal long TransformChanges
    {
        get => Transforms.Changes;
        set => Transforms.Changes = value;
    }

    public string Key { get; }
    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<Node> Roots => _roots;
    internal List<Node> RootList => _roots;

    internal void AddRoot(Node node, int index = -1)
    {
        if (index < 0 || index >= _roots.Count) _roots.Add(node);
        else _roots.Insert(index, node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    /// <summary>The first component of type T on a root or below it.</summary>
    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => $"{Key}#{Handle}";
}

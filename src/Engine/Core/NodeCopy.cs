using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Leaves a field at its default in a copy made by <see cref="NodeCopy"/> (per-instance resources, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Copies a live node tree with its components, as a scene editor duplicates an object. Each component is
/// copied field by field; references to nodes and components inside the copied tree point at their copies,
/// references outside stay; arrays and lists are copied (their elements remapped the same way), other
/// collections are copied shallowly; a widget's listener lists are copied, a listener on an object of the tree
/// calling its copy; C# events start empty, since subscriptions belong to the running objects, not to the tree; fields marked <see cref="NotCopiedAttribute"/> start at their default. The copy
/// is created inactive, wired, and then takes the original's active flag, so no component of it awakes
/// before the whole tree exists.
/// </summary>
public static class NodeCopy
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly Func<object, object> Clone =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    /// <summary>A copy of <paramref name="original"/> and its subtree under <paramref name="parent"/> (null: a root of the active scene).</summary>
    public static Node Instantiate(Node original, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Instantiate(original, parent, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
    }

    /// <summary>Copies the component's node tree and returns the copy's counterpart of <paramref name="original"/>.</summary>
    public static T Instantiate<T>(T original, Node? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = Instantiate(original.Node, parent, map);
        return (T)map[original];
    }

    private static Node Instantiate(Node original, Node? parent, Dictionary<object, object> map)
    {
        if (!original.IsAlive) throw new InvalidOperationException($"cannot copy destroyed node '{original.Name}'");
        var copies = new List<Component>();
        var root = CopyNode(original, parent, map, copies, isRoot: true);
        try
        {
            foreach (var c in copies) Remap(c, map);
        }
        catch
        {
            Node.DestroyImmediate(root);
            throw;
        }
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static Node CopyNode(Node original, Node? parent, Dictionary<object, object> map, List<Component> copies, bool isRoot)
    {
        var node = new Node(original.Name, parent, active: !isRoot && original.ActiveSelf)
        {
            Layer = original.Layer,
            Tag = original.Tag,
            LocalPosition = original.LocalPosition,
            LocalRotation = original.LocalRotation,
            LocalScale = original.LocalScale,
        };
        map[original] = node;
        foreach (var c in original.Components)
        {
            if (!c.IsAlive) continue;
            var copy = (Component)Clone(c);
            copy.ResetForCopy();
            map[c] = copy;
            copies.Add(copy);
            node.AddComponent(copy);
        }
        foreach (var child in original.Children)
            if (child.IsAlive) CopyNode(child, node, map, copies, isRoot: false);
        return node;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            if (f.IsDefined(typeof(NotCopiedAttribute)))
            {
                f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
        copy.OnCopied();
    }

    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Node or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate:
                return null;
            case string:
                return value;
            case UI.ICopiedWithTree wiring:
                return wiring.CopyForTree(x => map.TryGetValue(x, out var y) ? y : x);
            case Array a:
            {
                var copy = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (!type.IsGenericType) return value;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>))
        {
            var source = (IList)value;
            var list = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var e in source) list.Add(e == null ? null : MapValue(e, map));
            return list;
        }
        if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>))
            return Activator.CreateInstance(type, value);
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType || f.IsDefined(typeof(NotCopiedAttribute))));
        return list.ToArray();
    });
}

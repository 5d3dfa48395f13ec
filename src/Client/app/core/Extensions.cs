using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Promises;
using tolvApp.models.survival;

namespace tolvApp.core;

/// <summary>
/// The everyday helpers of the client: showing and hiding, building entries from templates, paths for log
/// lines, text length and colour comparisons, promise-timer wait steps and shuffling. A template is a
/// builder that creates its node tree under the parent it is given.
/// </summary>
public static class Extensions
{
    /// <summary>Half of one step of an 8-bit colour channel.</summary>
    public const float ColorEps = 0.0019607844f;

    public static void SetActive(this Component component, bool active) => component.Node.SetActive(active);

    /// <summary>Builds the template under <paramref name="parent"/>; the copy keeps its own local placement.</summary>
    public static Node AddInstance(this Node parent, Func<Node, Node> template)
    {
        var node = template(parent);
        if (node.Parent != parent) node.SetParent(parent);
        return node;
    }

    public static T AddInstance<T>(this Node parent, Func<Node, T> template) where T : Component
    {
        var entry = template(parent);
        if (entry.Node.Parent != parent) entry.Node.SetParent(parent);
        return entry;
    }

    public static T AddInstance<T>(this Component parent, Func<Node, T> template) where T : Component =>
        AddInstance(parent.Node, template);

    /// <summary>Builds the template and returns its <typeparamref name="T"/>; a template without one is an argument error.</summary>
    public static T AddInstance<T>(this Node parent, Func<Node, Node> template) where T : Component
    {
        var node = AddInstance(parent, template);
        var c = node.GetComponent<T>();
        if (c != null) return c;
        var name = node.Name;
        Node.DestroyImmediate(node);
        throw new ArgumentException($"template '{name}' has no component {typeof(T).FullName}", nameof(template));
    }

    public static T AddInstance<T>(this Component parent, Func<Node, Node> template) where T : Component =>
        AddInstance<T>(parent.Node, template);

    /// <summary>The scene's name and the node names from the root down, joined with "/".</summary>
    public static string GetPath(this Node node) => node.Scene.Key + "/" + node.Path;

    public static string GetPath(this Component component) => GetPath(component.Node);

    /// <summary>Whether the text has between min and max user-perceived characters, both included.</summary>
    public static bool CheckLength(this string text, int minLength, int maxLength)
    {
        var n = new StringInfo(text ?? "").LengthInTextElements;
        return n >= minLength && n <= maxLength;
    }

    public static bool RoughlyEquals(this Color a, Color b) =>
        RoughlyEqualsWithoutAlpha(a, b) && Close(a.A, b.A);

    public static bool RoughlyEqualsWithoutAlpha(this Color a, Color b) =>
        Close(a.R, b.R) && Close(a.G, b.G) && Close(a.B, b.B);

    private static bool Close(byte x, byte y) => MathF.Abs(x / 255f - y / 255f) < ColorEps;

    /// <summary>Where the ray meets the plane; the ray's origin when it runs parallel to it.</summary>
    public static Vector3 GetIntersection(this Plane plane, Vector3 origin, Vector3 direction)
    {
        var dir = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
        var denom = Vector3.Dot(plane.Normal, dir);
        if (MathF.Abs(denom) < MathF.Max(0.000001f * MathF.Abs(denom), float.Epsilon * 8)) return origin;
        var t = (-Vector3.Dot(plane.Normal, origin) - plane.D) / denom;
        return origin + dir * t;
    }

    /// <summary>A promise-chain step that waits the given seconds when it runs.</summary>
    public static Func<IPromise> WaitForFunc(this PromiseTimer timer, float seconds) => () => timer.WaitFor(seconds);

    public static Func<IPromise> WaitWhileFunc(this PromiseTimer timer, Func<TimeData, bool> predicate) =>
        () => timer.WaitWhile(predicate);

    public static Func<IPromise> WaitUntilFunc(this PromiseTimer timer, Func<TimeData, bool> predicate) =>
        () => timer.WaitUntil(predicate);

    /// <summary>
    /// True when <paramref name="talents"/> has at least one talent outside <paramref name="ignoredTalents"/>
    /// and each such talent is strictly greater than in <paramref name="otherTalents"/> (absent there: 0).
    /// </summary>
    public static bool AllGreater(TalentVector talents, TalentVector otherTalents, IEnumerable<TalentType> ignoredTalents)
    {
        var ignored = ignoredTalents as ICollection<TalentType> ?? ignoredTalents.ToHashSet();
        var any = false;
        foreach (var (t, v) in talents.AsDictionary())
        {
            if (ignored.Contains(t)) continue;
            if (!(v > otherTalents[t])) return false;
            any = true;
        }
        return any;
    }

    /// <summary>The elements in random order, from a generator seeded by the clock.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source) =>
        Vark.Core.Extensions.EnumerableExtensions.Shuffle(source);

    /// <summary>The elements in an order fixed by <paramref name="seed"/>.</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source, int seed) =>
        Vark.Core.Extensions.EnumerableExtensions.Shuffle(source, seed);
}

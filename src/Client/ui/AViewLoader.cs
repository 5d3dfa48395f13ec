using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Promises;
using Engine.Scenes;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// Loads a view scene by its view type on first demand (additively, under the type's member name), shares it
/// among its users and unloads it when the last user returns it.
/// </summary>
public static class AViewLoader
{
    public const int LoadPriority = 100;

    public sealed class LoadInfo
    {
        public readonly Promise<AView> loadPromise = new();
        public SceneLoadHandle handle = null!;
        public readonly HashSet<object> users = new(IdentityComparer.Instance);
    }

    private sealed class IdentityComparer : IEqualityComparer<object>
    {
        public static readonly IdentityComparer Instance = new();
        public new bool Equals(object? x, object? y) => ReferenceEquals(x, y);
        public int GetHashCode(object obj) => RuntimeHelpers.GetHashCode(obj);
    }

    private sealed class RunState { public readonly Dictionary<ViewType, LoadInfo> Type2LoadInfo = new(); }
    public static Dictionary<ViewType, LoadInfo> Type2LoadInfo => RunStates.Of<RunState>().Type2LoadInfo;

    /// <summary>The asset key of a view scene: the view type's member name.</summary>
    public static string ViewSceneKey(ViewType type) => type.ToString();

    /// <summary>Registers <paramref name="user"/> for the scene; resolves with its view once the scene is loaded.</summary>
    public static IPromise<TView> GetInstance<TView>(ViewType type, object user) where TView : AView
    {
        ArgumentNullException.ThrowIfNull(user);
        if (!Type2LoadInfo.TryGetValue(type, out var info))
        {
            info = new LoadInfo();
            info.users.Add(user);
            Type2LoadInfo[type] = info;
            info.handle = Runtime.Current.Scenes.Load(ViewSceneKey(type), SceneLoadMode.Additive, LoadPriority);
            UiPorts.Current.SetLoadingProgressHandle(info.handle);
            var entry = info;
            info.handle.Completed += h => OnLoaded<TView>(type, entry, h);
        }
        else if (!info.users.Add(user))
        {
            throw new InvalidOperationException("Duplicated user " + user + " for type " + type);
        }
        return info.loadPromise.Then(view => view as TView ?? throw new InvalidCastException(
            "view " + view.GetType().FullName + " of type " + type + " is not a " + typeof(TView).Name));
    }

    /// <summary>Unregisters <paramref name="user"/>; unloads the scene when no user is left.</summary>
    public static void ReturnInstance(ViewType type, object user)
    {
        if (!Type2LoadInfo.TryGetValue(type, out var info))
            throw new InvalidOperationException("type " + type + " is not in dictionary");
        if (!info.users.Remove(user))
            throw new InvalidOperationException("could not remove user  " + user + " from type " + type);
        if (info.users.Count > 0) return;
        Type2LoadInfo.Remove(type);
        // Unloading a scene that is still loading cancels the load; its waiting requests are rejected.
        Runtime.Current.Scenes.Unload(info.handle);
    }

    /// <summary>Whether <paramref name="user"/> currently holds the scene.</summary>
    public static bool IsUser(ViewType type, object user) =>
        Type2LoadInfo.TryGetValue(type, out var info) && info.users.Contains(user);

    private static void OnLoaded<TView>(ViewType type, LoadInfo info, SceneLoadHandle handle) where TView : AView
    {
        var key = ViewSceneKey(type);
        if (!Type2LoadInfo.TryGetValue(type, out var current) || !ReferenceEquals(current, info))
        {
            info.loadPromise.TryReject(new OperationCanceledException("loading of view scene " + key + " was cancelled: its last user returned it"));
            return;
        }
        try
        {
            if (handle.Error != null || handle.Scene == null)
                throw new InvalidOperationException("Couldn't load view scene " + key + ": " + (handle.Error?.Message ?? "no scene"), handle.Error);
            var scene = handle.Scene;
            if (scene.Roots.Count == 0) throw new InvalidOperationException("view scene " + key + " has no root object");
            var root = scene.Roots[0];
            if (root.ActiveSelf) Debug.LogError("Scene Root should not be active: " + root.GetPath());
            var view = root.GetComponent<TView>()
                ?? throw new InvalidOperationException("Component of type " + typeof(TView).Name + " not found at " + root.GetPath());
            info.loadPromise.Resolve(view);
        }
        catch (Exception e)
        {
            // A scene that cannot serve its view is dropped, so a later request loads it anew.
            Type2LoadInfo.Remove(type);
            if (handle.Scene != null) Runtime.Current.Scenes.Unload(handle);
            info.loadPromise.TryReject(e);
        }
    }
}

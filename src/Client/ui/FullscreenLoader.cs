/*
 * Shares one page instance among its users by counting them per key. GetInstance registers the
 * user, starts the asset load on the first request and chains to the same load promise on later
 * ones; once that resolves, LoadedTemplate builds the page or hands out the live one.
 * ReturnInstance takes the user off again and destroys the page after the last. Both dictionaries
 * live in the run state and describe the same asset, one by key and one by asset, so entries
 * dropped from one must leave the other too.
 */
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// Loads page assets by key, keeps one page instance per key shared by its users, destroys the instance when
/// the last user returns it and releases the asset then only while the constants ask for unloading assets.
/// </summary>
public static class FullscreenLoader
{
    public sealed class RequestInfo
    {
        /// <summary>
        /// Settled once by the request that created this entry; later users chain to it, even long
        /// after the load.
        /// </summary>
        public readonly Promise<LoadedTemplate> loadPromise = new();
        /// <summary>
        /// Compared by reference, so two items that call themselves equal still count as two users.
        /// </summary>
        public readonly HashSet<object> users = new(IdentityComparer.Instance);
    }

    public sealed class LoadedTemplate
    {
        public readonly FullscreenPageAsset handle;
        public readonly string loadKey;
        public readonly FullscreenPageAsset fullscreenTemplate;
        /// <summary>
        /// Null before the first build and again after the last user has returned the page.
        /// </summary>
        internal FullscreenWindow? _fullscreenInstance;

        internal LoadedTemplate(FullscreenPageAsset asset)
        {
            handle = asset;
            loadKey = asset.Key;
            fullscreenTemplate = asset;
        }

        internal bool HasLiveInstance => _fullscreenInstance != null && _fullscreenInstance.IsAlive;

        /// <summary>The live page instance, else a new one built under the page container.</summary>
        internal T GetOrCreateInstance<T>() where T : FullscreenWindow
        {
            // A live page of another class under this key is an error, not a reason to build a
            // second one.
            if (HasLiveInstance)
                return _fullscreenInstance as T ?? throw new InvalidCastException(
                    "page " + loadKey + " is a " + _fullscreenInstance!.GetType().Name + ", not a " + typeof(T).Name);
            var container = Fullscreen.GetInstance();
            // Built under an inactive holder, so the page's own set-up waits for its first show.
            var staging = new Node("(building " + loadKey + ")", container.Node, active: false);
            try
            {
                // The builder may return a nested node, so the loop climbs to the one directly
                // under the holder. For holder > root > body with body returned, it ends at root.
                var root = fullscreenTemplate.Builder(staging);
                while (root.Parent != null && root.Parent != staging) root = root.Parent;
                if (root.Parent != staging) throw new InvalidOperationException("page builder " + loadKey + " did not build under its parent");
                if (root.ActiveSelf)
                {
                    Debug.LogWarning("Scene Root should not be active: " + root.GetPath());
                    // Switched off before the move below, or the page would become active as soon
                    // as it leaves the inactive holder.
                    root.SetActive(false);
                }
                var page = root.GetComponent<T>()
                    ?? throw new InvalidOperationException("Component of type " + typeof(T).Name + " not found at " + root.GetPath());
                // Must happen before the holder is destroyed in the finally block, which would
                // take the page with it. After a failure, whatever is still under the holder goes
                // too.
                root.SetParent(container.Node);
                _fullscreenInstance = page;
                return page;
            }
            finally
            {
                Node.DestroyImmediate(staging);
            }
        }
    }

    private sealed class IdentityComparer : IEqualityComparer<object>
    {
        public static readonly IdentityComparer Instance = new();
        public new bool Equals(object? x, object? y) => ReferenceEquals(x, y);
        public int GetHashCode(object obj) => RuntimeHelpers.GetHashCode(obj);
    }

    private sealed class RunState
    {
        public readonly Dictionary<string, RequestInfo> Key2RequestInfo = new(StringComparer.Ordinal);
        public readonly Dictionary<FullscreenPageAsset, LoadedTemplate> Template2LoadedInfo = new();
        /// <summary>
        /// False until a constants change sets it, so pages returned before then keep their assets.
        /// </summary>
        public bool ShouldUnload;
        public bool Subscribed;
    }

    private static RunState S => RunStates.Of<RunState>();

    public static Dictionary<string, RequestInfo> Key2RequestInfo => S.Key2RequestInfo;
    public static Dictionary<FullscreenPageAsset, LoadedTemplate> Template2LoadedInfo => S.Template2LoadedInfo;

    internal static bool ShouldUnload => S.ShouldUnload;

    /// <summary>Registers <paramref name="user"/> for the page key and resolves with the shared page instance.</summary>
    public static IPromise<T> GetInstance<T>(string key, object user) where T : FullscreenWindow
    {
        ArgumentNullException.ThrowIfNull(user);
        EnsureSubscribed();
        if (!Key2RequestInfo.TryGetValue(key, out var info))
        {
            info = new RequestInfo();
            info.users.Add(user);
            // Stored before loading starts, because the load may fail at once and its handler
            // looks for this entry to remove it.
            Key2RequestInfo[key] = info;
            var entry = info;
            FullscreenPages.Load(key).Done(asset =>
            {
                var template = new LoadedTemplate(asset);
                Template2LoadedInfo[asset] = template;
                entry.loadPromise.Resolve(template);
            }, e =>
            {
                // A missing page leaves nothing behind: a later request asks again.
                if (Key2RequestInfo.TryGetValue(key, out var cur) && ReferenceEquals(cur, entry)) Key2RequestInfo.Remove(key);
                // Rejected after the entry is gone, so a user who asks again from the rejection
                // starts a fresh load.
                entry.loadPromise.Reject(e);
            });
        }
        else if (!info.users.Add(user))
        {
            // A user must return the page before asking for the same key again.
            throw new InvalidOperationException("Duplicated user " + user + " for type " + key);
        }
        var request = info;
        // Runs for each user separately: the first builds the page, the others get that same one.
        return info.loadPromise.Then(template =>
        {
            try
            {
                return template.GetOrCreateInstance<T>();
            }
            catch
            {
                // No page for this user: it holds nothing and must not be returned later.
                Drop(key, request, template, user);
                throw;
            }
        });
    }

    /// <summary>Unregisters <paramref name="user"/>; destroys the instance when no user is left.</summary>
    public static void ReturnInstance(FullscreenWindow instance, object user)
    {
        LoadedTemplate? template = null;
        // The caller passes the page and not its key, so the template is found by its instance. A
        // page already destroyed here no longer matches and ends in the exception below.
        foreach (var t in Template2LoadedInfo.Values)
        {
            if (!ReferenceEquals(t._fullscreenInstance, instance)) continue;
            template = t;
            break;
        }
        if (template == null) throw new InvalidOperationException("prefab " + instance.Node.Name + " is not in dictionary");
        if (!Key2RequestInfo.TryGetValue(template.loadKey, out var info))
            throw new InvalidOperationException("requestInfo " + template.loadKey + " is not in dictionary");
        if (!info.users.Remove(user))
            throw new InvalidOperationException("could not remove user  " + user + " from instance " + instance);
        // With users A and B, A's return leaves a count of 1 and the page stays; B's return brings
        // it to 0 and the page goes.
        if (info.users.Count > 0) return;
        Node.Destroy(instance.Node);
        template._fullscreenInstance = null;
        // When assets are kept, both entries stay, and the next request builds a new page from the
        // resolved promise without loading again.
        if (!S.ShouldUnload) return;
        Key2RequestInfo.Remove(template.loadKey);
        Template2LoadedInfo.Remove(template.handle);
        FullscreenPages.Release(template.handle);
    }

    /// <summary>Whether <paramref name="user"/> currently holds the page under the key.</summary>
    public static bool IsUser(string key, object user) =>
        Key2RequestInfo.TryGetValue(key, out var info) && info.users.Contains(user);

    /// <summary>
    /// Undoes the registration of a user whose page could not be built. The entries stay while
    /// others still wait or a live page exists; otherwise the asset is released whatever the unload
    /// setting says.
    /// </summary>
    private static void Drop(string key, RequestInfo info, LoadedTemplate template, object user)
    {
        info.users.Remove(user);
        if (info.users.Count > 0 || template.HasLiveInstance) return;
        // The key may by now belong to a newer request, which must stay.
        if (Key2RequestInfo.TryGetValue(key, out var cur) && ReferenceEquals(cur, info)) Key2RequestInfo.Remove(key);
        Template2LoadedInfo.Remove(template.handle);
        FullscreenPages.Release(template.handle);
    }

    private static void EnsureSubscribed()
    {
        var state = S;
        if (state.Subscribed) return;
        state.Subscribed = true;
        UiPorts.Current.AddConstantsChangedListener(OnConstantsChanged);
    }

    /// <summary>
    /// No answer from the constants counts as keeping the assets.
    /// </summary>
    private static void OnConstantsChanged() => S.ShouldUnload = UiPorts.Current.ShouldUnloadAssets() ?? false;
}

/*
 * Hands out emblem textures through static calls on one shared cache, while the component supplies
 * the renderer manager. The first request for a value takes a texture from the temporary pool and
 * queues its drawing; later requests add a user to the same entry. Each GetTexture is paired with
 * a ReleaseTexture for the same value and user, and the last release returns the texture.
 */
using Engine.Backends;
using Engine.Core;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.ui;

/// <summary>
/// Club emblems as shared 512 x 512 textures for surfaces that are not interface, cached by emblem value and
/// counted by user. A texture is handed out at once and fills when its queued drawing has run.
/// </summary>
public sealed class GroupImageTextureRegistry : Component
{
    public const int Resolution = 512;

    public GroupImageTextureRendererManager? rendererManager;

    private sealed class RunState
    {
        public readonly Dictionary<GroupImageData, CacheEntry> CacheEntries = new();
        public GroupImageTextureRegistry? Instance;
    }

    private static RunState S => RunStates.Of<RunState>();

    public static Dictionary<GroupImageData, CacheEntry> CacheEntries => S.CacheEntries;

    public sealed class CacheEntry(RenderTextureHandle texture)
    {
        public readonly RenderTextureHandle texture = texture;
        /// <summary>
        /// Users are told apart by reference, so a release must pass the very object that was
        /// registered, not an equal one.
        /// </summary>
        public readonly HashSet<object> users = new(8, ReferenceEqualityComparer.Instance);
    }

    protected override void Awake() => S.Instance = this;

    protected override void OnDestroy()
    {
        var state = S;
        // A registry destroyed after a newer one awoke leaves the newer one in place.
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }

    public static RenderTextureHandle? GetTexture(GroupImageData? groupImage, object user) =>
        groupImage is { } g ? GetTexture(g, user) : null;

    public static RenderTextureHandle GetTexture(GroupImageData groupImage, object user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var state = S;
        if (state.CacheEntries.TryGetValue(groupImage, out var entry))
        {
            if (!entry.users.Add(user)) throw new InvalidOperationException("User " + user + " already registered for " + groupImage);
            return entry.texture;
        }
        var manager = state.Instance?.rendererManager ?? throw new InvalidOperationException("GroupImageTextureRegistry has no renderer manager");
        // 8-bit channels stand in for the phone's 16-bit format: our render textures have one format.
        var texture = Runtime.Current.TemporaryRenderTextures.Get(Resolution, Resolution);
        entry = new CacheEntry(texture);
        entry.users.Add(user);
        // The entry must be stored before the drawing is queued: the manager may take the request
        // at once, and by default it skips a texture that no cache entry holds.
        state.CacheEntries.Add(groupImage, entry);
        manager.GetStaticTexture(groupImage, texture);
        return texture;
    }

    public static void ReleaseTexture(GroupImageData? groupImage, object user)
    {
        if (groupImage is { } g) ReleaseTexture(g, user);
    }

    public static void ReleaseTexture(GroupImageData groupImage, object user)
    {
        var entries = S.CacheEntries;
        var entry = entries[groupImage];
        if (!entry.users.Remove(user)) throw new InvalidOperationException("User " + user + " not registered for " + groupImage);
        // With users A and B, A's release leaves one and the texture stays; B's leaves none and
        // the pool gets it back.
        if (entry.users.Count > 0) return;
        Runtime.Current.TemporaryRenderTextures.Release(entry.texture);
        entries.Remove(groupImage);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Backends;
using Engine.Core;
using Engine.UI;

namespace tolvApp.social.avatar;

/// <summary>
/// The composed avatar pictures of a run, one small render texture per drawn look, shared by every avatar image
/// showing that look and released with the last of them. A few off-screen canvases compose the pending looks,
/// each from the widgets of one of its users, a frame after those widgets were filled (their sprites have
/// arrived by then).
/// </summary>
public sealed class AvatarTextures : Component
{
    public const int Resolution = 128;
    private const int Renderers = 4;

    // Keyed by the runtime: each run's window has its own, dropped with it.
    private static readonly ConditionalWeakTable<Runtime, AvatarTextures> PerRuntime = new();

    internal sealed class Entry(AvatarLookKey key, RenderTextureHandle texture)
    {
        public readonly AvatarLookKey key = key;
        public readonly RenderTextureHandle texture = texture;
        public readonly List<ProfileImage> users = new(2);
        public bool rendered;
        public long filledFrame;
    }

    private readonly Dictionary<AvatarLookKey, Entry> _entries = new();
    private readonly List<Entry> _pending = new();
    private readonly List<Renderer> _renderers = new(Renderers);

    public int Count => _entries.Count;
    public int PendingCount => _pending.Count;

    /// <summary>The run's cache, made on first use.</summary>
    public static AvatarTextures Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (PerRuntime.TryGetValue(runtime, out var cache) && cache.IsAlive && cache.Node.IsAlive) return cache;
            PerRuntime.Remove(runtime);
            cache = new Node("AvatarTextures").AddComponent<AvatarTextures>();
            PerRuntime.Add(runtime, cache);
            return cache;
        }
    }

    internal Entry Acquire(AvatarLookKey key, ProfileImage user)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry(key, Runtime.Current.TemporaryRenderTextures.Get(Resolution, Resolution));
            _entries.Add(key, entry);
            _pending.Add(entry);
        }
        entry.users.Add(user);
        if (!entry.rendered) entry.filledFrame = Time.FrameCount;
        return entry;
    }

    internal void Release(Entry entry, ProfileImage user)
    {
        if (!entry.users.Remove(user) || entry.users.Count > 0) return;
        _entries.Remove(entry.key);
        _pending.Remove(entry);
        Runtime.CurrentOrNull?.TemporaryRenderTextures.Release(entry.texture);
    }

    protected override void Update()
    {
        var used = 0;
        for (var i = 0; i < _pending.Count && used < Renderers;)
        {
            var entry = _pending[i];
            if (entry.filledFrame >= Time.FrameCount) { i++; continue; }
            _pending.RemoveAt(i);
            var source = FirstAlive(entry);
            if (source == null) continue;
            if (used == _renderers.Count) _renderers.Add(new Renderer(Node, used));
            _renderers[used++].Draw(source, entry.texture);
            entry.rendered = true;
        }
        for (var i = used; i < _renderers.Count; i++) _renderers[i].Idle();
    }

    private static ProfileImage? FirstAlive(Entry entry)
    {
        foreach (var u in entry.users)
            if (u.IsAlive && u.avatar is { IsAlive: true }) return u;
        return null;
    }

    protected override void OnDestroy()
    {
        var pool = Runtime.CurrentOrNull?.TemporaryRenderTextures;
        foreach (var e in _entries.Values)
        {
            // Images that outlive the cache (their scene stays) draw nothing until they are given a look again.
            e.rendered = false;
            pool?.Release(e.texture);
        }
        _entries.Clear();
        _pending.Clear();
    }

    /// <summary>An off-screen canvas with the ten layers in stacking order, drawn once per request.</summary>
    private sealed class Renderer
    {
        private readonly Canvas _canvas;
        private readonly Image[] _layers = new Image[StackOrder.Length];

        private static readonly AvatarLayer[] StackOrder =
        [
            AvatarLayer.HairBack, AvatarLayer.Body, AvatarLayer.Tattoo, AvatarLayer.Legs, AvatarLayer.Shirt,
            AvatarLayer.Accessory, AvatarLayer.Mask, AvatarLayer.Glasses, AvatarLayer.Vest, AvatarLayer.HairFront,
        ];

        public Renderer(Node parent, int index)
        {
            var root = new Node("AvatarRenderer" + index, parent);
            root.AddComponent<RectTransform>();
            _canvas = root.AddComponent<Canvas>(c =>
            {
                c.RenderMode = CanvasRenderMode.RenderTexture;
                c.RenderEveryFrame = false;
            });
            for (var i = 0; i < StackOrder.Length; i++)
            {
                var rt = new Node(StackOrder[i].ToString(), root).AddComponent<RectTransform>();
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.SizeDelta = Vector2.Zero;
                _layers[i] = rt.Node.AddComponent<Image>(im => im.RaycastTarget = false);
            }
            _canvas.Enabled = false;
        }

        public void Draw(ProfileImage source, RenderTextureHandle target)
        {
            for (var i = 0; i < StackOrder.Length; i++)
            {
                var from = source.GetImage(StackOrder[i]);
                var to = _layers[i];
                var shown = from is { IsAlive: true } && from.Node.ActiveSelf && from.Sprite != null;
                to.Enabled = shown;
                if (!shown) continue;
                to.Sprite = from!.Sprite;
                to.Color = from.Color;
            }
            _canvas.TargetTexture = target;
            _canvas.Enabled = true;
            _canvas.RequestRender();
        }

        public void Idle()
        {
            if (_canvas.Enabled) _canvas.Enabled = false;
        }
    }
}

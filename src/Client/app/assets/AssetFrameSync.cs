using Engine.Assets;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;

namespace AssetUtility;

/// <summary>
/// Every load started through <see cref="LoadAsset{T}"/> is complete by the end of the frame it was started in,
/// and every release waits in a queue that is emptied only while memory is short (the configuration's unload
/// threshold is above the device's memory) or when the app goes to the background. One instance lives for the
/// whole run.
/// </summary>
public sealed class AssetFrameSync : Component
{
    private sealed class RunState
    {
        public readonly List<AssetHandle> Loads = new();
        public readonly List<AssetHandle> Releases = new();
    }

    private static List<AssetHandle> _loadHandles => RunStates.Of<RunState>().Loads;
    private static List<AssetHandle> _releaseHandles => RunStates.Of<RunState>().Releases;

    private bool _shouldReleaseAssets;
    private Runtime? _runtime;

    internal static int PendingLoadCount => _loadHandles.Count;
    internal static int PendingReleaseCount => _releaseHandles.Count;
    internal bool ShouldReleaseAssets => _shouldReleaseAssets;

    /// <summary>Starts a load of the asset of type T under the key; the caller gives the handle back through <see cref="Release"/>.</summary>
    public static AssetHandle<T> LoadAsset<T>(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var handle = Runtime.Current.Assets.Load<T>(AssetReference.KeyOf(key));
        _loadHandles.Add(handle);
        return handle;
    }

    /// <summary>Queues the handle for release; never releases at once.</summary>
    public static void Release(AssetHandle? handle)
    {
        if (handle == null) return;
        _releaseHandles.Add(handle);
    }

    protected override void OnEnable()
    {
        Constants.Changed += OnConstantsChanged;
        _runtime = Runtime.CurrentOrNull;
        if (_runtime != null)
        {
            _runtime.Paused += OnApplicationPause;
            // Loads started after this component's late update (other late updates, layout) still finish this frame.
            _runtime.FrameEnded += EndOfFramePass;
        }
    }

    protected override void OnDisable()
    {
        Constants.Changed -= OnConstantsChanged;
        if (_runtime != null)
        {
            _runtime.Paused -= OnApplicationPause;
            _runtime.FrameEnded -= EndOfFramePass;
            _runtime = null;
        }
    }

    protected override void LateUpdate() => EndOfFramePass();

    private void OnConstantsChanged() => _shouldReleaseAssets = Models.con?.game.ShouldUnloadAssets() ?? false;

    internal void EndOfFramePass()
    {
        var s = RunStates.Of<RunState>();
        var loads = s.Loads;
        if (loads.Count > 0)
        {
            // Completion callbacks may start more loads; the length is read again before each step.
            for (var i = 0; i < loads.Count; i++)
            {
                var h = loads[i];
                if (!h.IsDone) h.WaitForCompletion();
            }
            loads.Clear();
        }
        if (s.Releases.Count > 0 && _shouldReleaseAssets) ReleaseQueued();
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused && _releaseHandles.Count > 0) ReleaseQueued();
    }

    private static void ReleaseQueued()
    {
        for (var i = 0; i < _releaseHandles.Count; i++) _releaseHandles[i].Release();
        _releaseHandles.Clear();
    }
}

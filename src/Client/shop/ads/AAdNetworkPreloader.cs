using System.Collections;
using Engine.Core;
using Engine.Promises;
using Engine.Routines;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.shop.ads;

/// <summary>Keeps one ad of a format loaded in advance, pausing longer after each failed load.</summary>
public abstract class AAdNetworkPreloader
{
    // Logged once per run.
    private sealed class RunState { public int BadMaxCountLogged; }
    private static RunState S => RunStates.Of<RunState>();

    private readonly Action<Action> _post;
    protected bool _isPreloading;
    protected bool _isPreloaded;
    protected int _errorCount;

    protected AAdNetworkPreloader(Action<Action> post) => _post = post ?? throw new ArgumentNullException(nameof(post));

    public event Action? Changed;

    public bool IsPreloading => _isPreloading;
    public bool IsPreloaded => _isPreloaded;
    public int ErrorCount => _errorCount;

    /// <summary>
    /// The pause before the next load after <paramref name="errorCount"/> failed loads: the base wait, growing
    /// linearly to base + max time at the configured error count and staying there.
    /// </summary>
    public static float GetBackoffSeconds(int errorCount)
    {
        var game = Models.con?.game;
        var m = game?.adPreloaderErrorMaxCount ?? 1;
        var t = game?.adPreloaderErrorMaxTime ?? 0;
        var b = game?.adPreloaderBaseWaitTime ?? 0;
        if (m < 1)
        {
            if (Interlocked.Exchange(ref S.BadMaxCountLogged, 1) == 0)
                Debug.LogWarning("adPreloaderErrorMaxCount is " + m + ", below 1: counted as 1");
            m = 1;
        }
        return Math.Min(Math.Max(errorCount, 0), m) / (float)m * t + b;
    }

    /// <summary>Loads an ad; resolves when it is loaded, rejects with the load error.</summary>
    protected abstract IPromise DoLoadAd();

    /// <summary>The loop over frames: wait while an ad is loading or waiting, pause, load, again.</summary>
    public IEnumerator Run()
    {
        while (true)
        {
            while (_isPreloading || _isPreloaded) yield return null;
            // Once the pause stops growing, each retry waits on the same instruction.
            var seconds = GetBackoffSeconds(_errorCount);
            if (_wait == null || _wait.Seconds != seconds) _wait = new WaitForSeconds(seconds);
            yield return _wait;
            Load();
        }
    }

    private WaitForSeconds? _wait;
    // Made once: a retry builds only the load's own promise.
    private Action? _markLoaded, _markFailed, _onLoaded;
    private Action<Exception>? _onFailed;

    internal void Load()
    {
        var promise = DoLoadAd();
        _isPreloading = true;
        _isPreloaded = false;
        _markLoaded ??= MarkLoaded;
        _markFailed ??= MarkFailed;
        _onLoaded ??= () => _post(_markLoaded);
        _onFailed ??= _ => _post(_markFailed);
        promise.Then(_onLoaded, _onFailed).Done();
    }

    private void MarkLoaded()
    {
        _isPreloading = false;
        _isPreloaded = true;
        _errorCount = 0;
        Changed?.Invoke();
    }

    private void MarkFailed()
    {
        _isPreloading = false;
        _isPreloaded = false;
        _errorCount++;
    }

    /// <summary>The loaded ad was shown or failed: the loop loads the next one after the pause.</summary>
    public void MarkUsed()
    {
        _isPreloading = false;
        _isPreloaded = false;
        Changed?.Invoke();
    }
}

namespace tolvApp.hud;

/// <summary>
/// The run's listeners of the intro's steps. The town and the display subscribe while the game scene builds,
/// before the intro starts: they wait here and join the intro when it starts, so they see its first step.
/// </summary>
public sealed class IntroStepListeners
{
    private readonly List<Listener> _waiting = [];
    private IntroController? _intro;

    public IDisposable Subscribe(Action<int> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var listener = new Listener(this, s => handler((int)s));
        if (_intro is { IsAlive: true } intro) listener.Join(intro);
        else _waiting.Add(listener);
        return listener;
    }

    /// <summary>Hands the waiting listeners to the intro that starts now.</summary>
    public void Attach(IntroController intro)
    {
        ArgumentNullException.ThrowIfNull(intro);
        _intro = intro;
        foreach (var l in _waiting.ToList()) l.Join(intro);
        _waiting.Clear();
    }

    private sealed class Listener(IntroStepListeners owner, Action<IntroStep> handler) : IDisposable
    {
        private IntroController? _joined;
        private bool _disposed;

        public void Join(IntroController intro)
        {
            if (_disposed) return;
            _joined = intro;
            intro.IntroStepChanged += handler;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner._waiting.Remove(this);
            _joined?.IntroStepChanged -= handler;
            _joined = null;
        }
    }
}

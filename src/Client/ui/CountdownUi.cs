using Engine.Core;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>A text countdown to an end time, refreshed by the one-second tick while active.</summary>
public sealed class CountdownUi : Component
{
    /// <summary>The label (set by the builder).</summary>
    public ITextLabel? text;

    private DateTime _dtEnd;

    protected override void OnEnable()
    {
        App.Tick += Refresh;
        Refresh(App.ServerNow);
    }

    protected override void OnDisable() => App.Tick -= Refresh;

    public void SetDtEnd(DateTime countdownEnd)
    {
        _dtEnd = countdownEnd;
        Refresh(App.ServerNow);
    }

    private void Refresh(DateTime now)
    {
        // Never given an end: the label keeps its own text.
        if (_dtEnd == default || text == null) return;
        text.text = Utilities.FormatTime(_dtEnd - now);
    }
}

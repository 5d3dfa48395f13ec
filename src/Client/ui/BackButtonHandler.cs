using Engine.Core;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>Names the back or close button of a screen; registered with the back navigation while active.</summary>
public sealed class BackButtonHandler : Component
{
    /// <summary>The button to press (set by the screen's builder).</summary>
    public IBackButton? button;
    /// <summary>Tie-break between handlers on canvases of the same sorting order; higher wins.</summary>
    public int priority;

    private IUiCanvas? _canvas;

    public IUiCanvas? Canvas => _canvas;
    public IBackButton? Button => button;
    public int Priority => priority;

    /// <summary>The canvas's sorting order; a handler without a canvas ranks below all others.</summary>
    internal int SortingOrder => _canvas?.sortingOrder ?? int.MinValue;

    protected override void Awake()
    {
        _canvas = UiPorts.Current.FindCanvas(this);
        if (_canvas == null) Debug.LogError("BackButtonHandler without a canvas at " + this.GetPath());
    }

    protected override void OnEnable() => BackButtonRegistry.RegisterHandler(this);

    protected override void OnDisable() => BackButtonRegistry.UnregisterHandler(this);
}

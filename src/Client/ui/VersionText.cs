using Engine.Core;

namespace tolvApp.ui;

/// <summary>Shows "v " and the application's version.</summary>
public sealed class VersionText : Component
{
    /// <summary>The label (set by the builder).</summary>
    public ITextLabel? text;

    protected override void Awake()
    {
        if (text != null) text.text = "v " + UiPorts.Current.ApplicationVersion();
    }
}

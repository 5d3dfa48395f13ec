using tolvApp.core;

namespace tolvApp.app.scene;

/// <summary>The update-required screen: its button opens the store page and quits.</summary>
public sealed class UpdateWarning : BlockingScreen
{
    public override string TitleKey => "update.title";
    public override string MessageKey => "update.required";
    public override string? ButtonKey => "update.button";

    protected override void OnButton() => App.OpenStore();
}

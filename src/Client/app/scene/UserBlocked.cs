using tolvApp.core;

namespace tolvApp.app.scene;

/// <summary>The user-blocked screen: its button opens the support page and quits.</summary>
public sealed class UserBlocked : BlockingScreen
{
    public override string TitleKey => "blocked.title";
    public override string MessageKey => "blocked";
    public override string? ButtonKey => "blocked.button";

    protected override void OnButton() => App.OpenExternalSite("support", null);
}

using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.settings;

/// <summary>The tab of on/off switches the server keeps for the player.</summary>
public sealed class SettingsPage : AFullscreenSubpage
{
    public override string GetTitle() => Localization.Text("settings");
}

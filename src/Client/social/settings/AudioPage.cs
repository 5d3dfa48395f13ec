using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.settings;

/// <summary>The tab of the three volume steppers.</summary>
public sealed class AudioPage : AFullscreenSubpage
{
    public override string GetTitle() => Localization.Text("setting_volume");
}

using Engine.Core;
using Engine.UI;
using tolvApp.models;

namespace tolvApp.social.settings;

/// <summary>A labelled settings row; its texts are "setting_" + its name and that + "_hint", again whenever the texts change.</summary>
public abstract class ASetting : Component
{
    public string settingName = "";
    public Label? label;
    public Label? hint;

    public string SettingName => settingName;

    protected override void OnEnable() => Localization.Changed += OnLocalizationChanged;

    protected override void OnDisable() => Localization.Changed -= OnLocalizationChanged;

    private void OnLocalizationChanged()
    {
        if (label != null) label.Text = Localization.Text("setting_" + settingName);
        if (hint != null) hint.Text = Localization.Text("setting_" + settingName + "_hint");
    }
}

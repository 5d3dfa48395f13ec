using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.settings;

/// <summary>An on/off row for one of the player's server switches; stored locally and sent when it differs from the server's.</summary>
public sealed class ToggleSetting : ASetting
{
    public CustomToggle? toggle;
    private Settings? _setting;

    protected override void Awake()
    {
        if (!Settings.instance.TryGetValue(settingName, out _setting))
        {
            Debug.LogError("no player switch named '" + settingName + "': the row does nothing");
            return;
        }
        if (toggle == null) return;
        // Set before listening, so the row's first state sends nothing.
        toggle.SetOn(_setting.IsEnabled());
        toggle.Toggled += OnToggled;
    }

    private void OnToggled(bool isOn)
    {
        Sound.BUTTON.Play();
        if (_setting == null) return;
        _setting.SaveLocally(isOn);
        if (Models.user == null)
        {
            Debug.LogWarning("switch " + settingName + " not sent: no user model yet");
            return;
        }
        _setting.SetValue(isOn);
    }
}

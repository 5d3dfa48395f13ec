using System.Globalization;
using Engine.UI;
using tolvApp.audio;
using tolvApp.ui;

namespace tolvApp.social.settings;

/// <summary>A volume row: down, the volume 0 to 10, up.</summary>
public sealed class RangeSetting : ASetting
{
    public Button? up, down;
    public Label? display;
    public AAudioSetting? audioSetting;

    protected override void Awake()
    {
        // The click sound follows the step, so it is heard at the new volume.
        up?.OnClick.AddListener(() =>
        {
            audioSetting?.StepUp();
            Sound.BUTTON.Play();
        });
        down?.OnClick.AddListener(() =>
        {
            audioSetting?.StepDown();
            Sound.BUTTON.Play();
        });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (audioSetting == null) return;
        audioSetting.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (audioSetting != null) audioSetting.Changed -= Refresh;
    }

    private void Refresh()
    {
        if (audioSetting == null) return;
        if (up != null) up.Interactable = audioSetting.CanStepUp();
        if (down != null) down.Interactable = audioSetting.CanStepDown();
        if (display == null) return;
        display.Text = audioSetting.Value.ToString(CultureInfo.InvariantCulture);
        display.Color = Colors.White;
    }
}

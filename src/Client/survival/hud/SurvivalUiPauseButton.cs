using Engine.Core;
using Engine.UI;
using tolvApp.survival.events;

namespace tolvApp.survival.hud;

/// <summary>The run's pause button: asks for the pause menu, and cannot be pressed while the run is paused.</summary>
public sealed class SurvivalUiPauseButton : Component
{
    public Button? button;

    public event Action? PauseButtonClicked;

    public void Init()
    {
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OnClick);
        }
        EventRegistry.RegisterListener(SurvivalEvents.BattlePaused, OnBattlePaused);
        Node.SetActive(true);
    }

    public void Cleanup() => HudBus.Off(SurvivalEvents.BattlePaused, OnBattlePaused);

    private void OnClick() => PauseButtonClicked?.Invoke();

    private void OnBattlePaused(bool paused)
    {
        if (button != null) button.Interactable = !paused;
    }
}

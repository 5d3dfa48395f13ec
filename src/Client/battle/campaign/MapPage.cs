/*
 * Ties the pin list to the details panel. On activation the page sets the panel to the state asked
 * for through ShowDetails, subscribes to presses of the current pin and shows a waiting
 * region-cleared event. A press opens a running battle if there is one, otherwise the panel.
 */
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.ui;
using tolvApp.hud;

namespace tolvApp.battle.campaign;

/// <summary>The campaign map: the road of sectors as pins over the city, and the current sector's details.</summary>
public sealed class MapPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public MapDetailsController? mapDetailsController;
    public MapPinVisualizer? pinVisualizer;

    private bool _areDetailsOpen;
    private Action? _pinClicked;

    public bool AreDetailsOpen => _areDetailsOpen;

    /// <summary>The details panel opens at the page's next activation; call it from the page's before-show hook.</summary>
    public void ShowDetails() => _areDetailsOpen = true;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        _pinClicked = OnCurrentMapPinClicked;
    }

    protected override void OnEnable()
    {
        // Also closes a panel that a pin press left open during an earlier activation, as the flag
        // is false unless ShowDetails was called.
        mapDetailsController?.Node.SetActive(_areDetailsOpen);
        if (pinVisualizer?.pinScroller is { } pins) pins.CurrentMapPinClicked += _pinClicked;
        if (MapDistrictEvent.HasEvent()) ShowRegionCleared(MapDistrictEvent.Consume());
        Feedback.AddTutorialStep(Tutorial.OutpostStep());
        Feedback.MaybeShowTutorial();
    }

    protected override void OnDisable()
    {
        if (pinVisualizer?.pinScroller is { } pins) pins.CurrentMapPinClicked -= _pinClicked;
        // The request lasts for one activation; the next one starts closed unless ShowDetails is
        // called again.
        _areDetailsOpen = false;
    }

    private static void ShowRegionCleared(MapDistrictEvent? e)
    {
        if (e?.townMapStats == null)
        {
            Debug.LogError("region-cleared event without statistics: dropped");
            return;
        }
        ViewUtility.ApplyState(new FullscreenItem<MapRegionClearDetailsPage>(p => p.SetData(e)), TransitionFlags.None);
    }

    public void OnCurrentMapPinClicked()
    {
        var battles = Models.map?.activeBattles;
        if (battles == null || battles.Count == 0)
        {
            mapDetailsController?.Node.SetActive(true);
            return;
        }
        // The loop only fetches the first battle the collection yields: it returns within its
        // first pass.
        foreach (var b in battles.Values)
        {
            BattleViewHelper.ShowBattlePlay(b.battleID);
            return;
        }
    }
}

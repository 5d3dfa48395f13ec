/*
 * Shows one running building job as a selectable row whose remaining time counts down. SetData
 * stores the controller and the job and fills the labels; while the row is enabled, App.Tick
 * refreshes the time through OnSecondTick. Clicks are passed to the controller.
 */
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>A building job to shorten: the building, its level and the time left.</summary>
public sealed class SelectionBuildingEntry : Component
{
    public Image? icon, border;
    public Label? nameAndLevelText, remainingText;
    public Button? button;
    public Town.NextEntry? model;

    private SelectionBuilding? _controller;
    private readonly Action<DateTime> _onTick;

    public SelectionBuildingEntry() => _onTick = OnSecondTick;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    public void SetData(SelectionBuilding controller, Town.NextEntry entry)
    {
        _controller = controller;
        model = entry;
        // A building type without a picture leaves the icon as it was instead of throwing.
        if (icon != null && ResourceHolder.Buildings.Dictionary.TryGetValue(entry.type, out var picture)) icon.SetAssetSprite(picture);
        if (nameAndLevelText != null) nameAndLevelText.Text = Localization.Text("building." + entry.type + ".name") + " (" + entry.num + ")";
        SetSelected(false);
        // Fills in the time at once; otherwise the label would stay stale until the next tick.
        OnSecondTick(App.ServerNow);
    }

    public void SetSelected(bool selected)
    {
        if (border != null) border.Color = selected ? Colors.LightBlue : Colors.Black;
    }

    public void OnSecondTick(DateTime now)
    {
        if (model != null && remainingText != null) remainingText.Text = Utilities.FormatTime(model.dtEnd - now);
    }

    public void OnClick() => _controller?.ItemClicked(this);

    protected override void OnEnable() => App.Tick += _onTick;

    protected override void OnDisable() => App.Tick -= _onTick;
}

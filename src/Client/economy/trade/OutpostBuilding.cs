/*
 * Shows one building of the outpost window and lets the player upgrade it. Outposts calls Refresh
 * with the building; this stores it together with the answer of Town.MayUpgrade, sets the widgets
 * for that answer and then the bar for the building's class. A later click acts on the stored
 * building and reason, so Refresh must have run before the button does anything. While the
 * component is enabled, App.Tick drives Tick, which rewrites the time left of a running upgrade.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.economy;

/// <summary>One of a ware's three outpost buildings: level, upgrade cost and time or running upgrade, and a bar by its class.</summary>
public sealed class OutpostBuilding : Component
{
    public Label? titleText, levelText, costText, timeText, buttonText, sliderText;
    public Image? costImage, timeImage;
    public Button? button;
    public RectTransform? slider;
    public Node? maxLevelContainer, notMaxLevelContainer;
    private Town.Building? _building;
    /// <summary>
    /// The answer the widgets currently show; a click uses it rather than asking the town again, so
    /// the button does what its text says.
    /// </summary>
    private Town.FailureReason _reason;
    private Action<DateTime>? _tick;

    public Town.Building? Building => _building;
    public Town.FailureReason ShownReason => _reason;

    protected override void Awake()
    {
        // Must be set before OnEnable subscribes it, because adding a null delegate to an event
        // has no effect.
        _tick = Tick;
        button?.OnClick.AddListener(OnButtonClick);
    }

    private void OnButtonClick()
    {
        if (_building == null || button is not { Interactable: true }) return;
        // A building that may not be upgraded yet leads to its page, which names what is missing; it never spends.
        if (_reason is Town.FailureReason.Requirements or Town.FailureReason.Outpost)
        {
            tolvApp.audio.Sound.BUTTON.Play();
            ViewUtility.ApplyState(BuildingUpgradePage.CreateViewUtilityState(_building.type), TransitionFlags.None);
            return;
        }
        // Reached for an allowed upgrade and also for a running one, where the button reads as
        // complete; HandleUpgrade gets the building for both.
        BuildingHelper.HandleUpgrade(button, _building);
    }

    protected override void OnEnable() => App.Tick += _tick;

    protected override void OnDisable() => App.Tick -= _tick;

    public void Refresh(Town.Building? building)
    {
        _building = building;
        var town = Models.town;
        var con = building == null ? null : Models.con?.buildings.GetValueOrDefault(building.type);
        if (building == null || town == null || con == null)
        {
            // Without a town there is nothing to look up yet, so the panel hides silently; with a
            // town, the missing building or configuration is worth a log entry.
            if (town != null) Debug.LogWarning("outpost panel: no building or configuration");
            Node.SetActive(false);
            return;
        }
        Node.SetActive(true);
        var c = CultureInfo.CurrentCulture;
        if (titleText != null) titleText.Text = building.GetName();
        if (levelText != null)
            levelText.Text = Localization.Text("level") + " " + building.level.ToString("N0", c).Color(Colors.White) + " / " + con.maxLevel.ToString(CultureInfo.InvariantCulture);
        // Brings the widgets back to a common start, as the cases below switch off just what they
        // don't need. Without this, a building going from missing requirements to upgradable would
        // keep its icons and time hidden.
        maxLevelContainer?.SetActive(false);
        notMaxLevelContainer?.SetActive(false);
        costImage?.Node.SetActive(true);
        costText?.Node.SetActive(true);
        timeImage?.Node.SetActive(true);
        timeText?.Node.SetActive(true);
        button?.Node.SetActive(true);
        if (button != null) button.Interactable = true;
        _reason = town.MayUpgrade(building);
        switch (_reason)
        {
            case Town.FailureReason.None:
                notMaxLevelContainer?.SetActive(true);
                // Having exactly the cost is enough: 500 of 500 stays white, 499 turns red.
                // Unknown stock counts as 0.
                Paint(costText, Utilities.ShortNum(building.upgradeCosts.money), (town.wares?.money ?? 0) >= building.upgradeCosts.money ? Colors.White : Colors.LightRed);
                if (timeImage != null) timeImage.Color = Colors.White;
                Paint(timeText, Utilities.FormatTime(building.upgradeDuration), town.GetJobCoins(building) == 0 ? Colors.White : Colors.LightRed);
                if (buttonText != null) buttonText.Text = Localization.Text("building.upgrade");
                break;
            case Town.FailureReason.Upgrading:
                notMaxLevelContainer?.SetActive(true);
                costImage?.Node.SetActive(false);
                Paint(costText, Localization.Text("constructionTime"), Colors.Yellow);
                if (timeImage != null) timeImage.Color = Colors.Yellow;
                if (timeText != null) timeText.Color = Colors.Yellow;
                // Fills in the time at once; the case sets just the colour, and the old text would
                // otherwise stay until the next tick.
                Tick(App.ServerNow);
                if (buttonText != null) buttonText.Text = Localization.Text("building.complete");
                break;
            case Town.FailureReason.MaxLevel:
                maxLevelContainer?.SetActive(true);
                button?.Node.SetActive(false);
                break;
            case Town.FailureReason.Requirements:
            case Town.FailureReason.Outpost:
                notMaxLevelContainer?.SetActive(true);
                costImage?.Node.SetActive(false);
                timeImage?.Node.SetActive(false);
                timeText?.Node.SetActive(false);
                Paint(costText, _reason == Town.FailureReason.Outpost ? Localization.Text("buildItem.unlockHint") : town.GetRequirementText(building) ?? "", Colors.LightRed);
                if (buttonText != null) buttonText.Text = Localization.Text("buildingMenu.info");
                break;
        }
        switch (con.clazz)
        {
            case "production":
                Bar(0, Localization.Text("outpost.resourceData.text", "prod", building.primaryEffect.ToString("N0", c)));
                break;
            case "shelf":
            case "depot":
                // The cast keeps the division from being a whole-number one: 30 of 120 gives 0.25,
                // not 0. A capacity of 0 or less gives an empty bar instead of a division by zero.
                Bar(building.shelfEffect <= 0 ? 0 : building.wares / (float)building.shelfEffect, building.wares.ToString("N0", c) + " / " + building.shelfEffect.ToString("N0", c));
                break;
            case "transport":
                Bar(0, building.primaryEffect.ToString("N0", c));
                break;
            case "storage":
            {
                // Storage shows the town's total stock and limit for the configured resource, not
                // the building's own wares.
                var have = town.wares?[con.resource] ?? 0;
                var max = town.maxWares?[con.resource] ?? 0;
                Bar(max <= 0 ? 0 : have / (float)max, have.ToString("N0", c) + " / " + max.ToString("N0", c));
                break;
            }
        }
    }

    private void Bar(float x, string text)
    {
        // The fill's right edge is its anchor, as a share of the parent's width, so overfull stock
        // stops at the full bar.
        if (slider != null) slider.AnchorMax = new System.Numerics.Vector2(Math.Clamp(x, 0, 1), 1);
        if (sliderText != null) sliderText.Text = text;
    }

    private static void Paint(Label? label, string text, Engine.Color colour)
    {
        if (label == null) return;
        label.Text = text;
        label.Color = colour;
    }

    private void Tick(DateTime now)
    {
        if (_building?.GetNext() is not { } job || timeText == null) return;
        var left = job.dtEnd - now;
        // An upgrade past its end but still listed as a job shows zero instead of a negative time.
        timeText.Text = Utilities.FormatTime(left < TimeSpan.Zero ? TimeSpan.Zero : left);
    }
}

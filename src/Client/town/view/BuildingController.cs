using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.town;

/// <summary>
/// A building of the town: built or a ruin, its level or the progress of a running upgrade, the for-sale sign
/// and the up-arrow, and a highlight while hovered, pressed or selected. Its type is its object's tag.
/// </summary>
public class BuildingController : Component
{
    public const float LevelFontSize = 60, UpgradeFontSize = 40;

    public event Action<string>? Clicked;

    public Node? built, ruin;
    public Node? upgradingIcon;
    public Label? infoText;
    public Node? upArrow, forSaleIcon;
    public Node? unBuildHoverObject, buildHoverObject;
    public TownPointerSelectable? townPointerSelectable;

    private Town.NextEntry? _nextBuilding;
    private Node? _activeHoverObject;
    private bool _isForSaleIconActive, _isUpArrowActive;
    private bool _started;
    private Action<DateTime>? _tick;

    public string BuildingType => Node.Tag ?? "";
    public bool IsForSaleIconActive => _isForSaleIconActive;
    public bool IsUpArrowActive => _isUpArrowActive;
    public Town.NextEntry? NextBuilding => _nextBuilding;

    protected override void Awake()
    {
        _tick = OnSecondTick;
        if (townPointerSelectable == null) return;
        townPointerSelectable.HighlightStateChanged += UpdateShader;
        townPointerSelectable.Clicked += () => Clicked?.Invoke(BuildingType);
    }

    protected override void Start()
    {
        _started = true;
        Settings.BUILDING_LEVEL.Changed += OnBuildingLevelChanged;
    }

    protected override void OnEnable() => App.Tick += _tick;

    protected override void OnDisable() => App.Tick -= _tick;

    protected override void OnDestroy()
    {
        if (_started) Settings.BUILDING_LEVEL.Changed -= OnBuildingLevelChanged;
    }

    private void OnBuildingLevelChanged(bool _) => SetInfoTextVisibility();

    private void UpdateShader(bool state) => _activeHoverObject?.SetActive(state);

    /// <summary>The live state of the building (own town).</summary>
    public void SetData(Town.Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        SetLevel(building.level);
        SetUpgradeInfo(building.GetNext());
        var town = Models.town;
        var reason = town?.MayUpgrade(building) ?? Town.FailureReason.Requirements;
        _isForSaleIconActive = building.level <= 0 && reason == Town.FailureReason.None;
        _isUpArrowActive = reason == Town.FailureReason.None && building.level > 0 && town!.IsCoinLessUpgrade(building);
        ShowSigns(townPointerSelectable?.IsLocked != true);
        if (_nextBuilding == null) SetInfo(building.level > 0 ? building.level.ToString(CultureInfo.CurrentCulture) : "");
    }

    /// <summary>Built or ruin only, no upgrade state (other players' towns).</summary>
    public void SetSimple(bool isBuilt)
    {
        SetLevel(isBuilt ? 1 : 0);
        ClearUpgradeInfo();
    }

    /// <summary>A building without a town record: a ruin, no signs, no text.</summary>
    public void ShowMissing()
    {
        SetLevel(0);
        ClearUpgradeInfo();
        _isForSaleIconActive = _isUpArrowActive = false;
        ShowSigns(false);
        SetInfo("");
    }

    public void SetLevel(int level)
    {
        var isBuilt = level > 0;
        built?.SetActive(isBuilt);
        buildHoverObject?.SetActive(false);
        ruin?.SetActive(!isBuilt);
        unBuildHoverObject?.SetActive(false);
        _activeHoverObject = isBuilt ? buildHoverObject : unBuildHoverObject;
        _activeHoverObject?.SetActive(townPointerSelectable?.HighlightState == true);
    }

    public void SetUpgradeInfo(Town.NextEntry? entry)
    {
        if (entry == null)
        {
            ClearUpgradeInfo();
            return;
        }
        _nextBuilding = entry;
        upgradingIcon?.SetActive(true);
        SetInfoTextVisibility();
        OnSecondTick(App.ServerNow);
    }

    public void ClearUpgradeInfo()
    {
        _nextBuilding = null;
        upgradingIcon?.SetActive(false);
        SetInfoTextVisibility();
    }

    public void SetInfoTextVisibility()
    {
        if (infoText == null) return;
        var upgrading = _nextBuilding != null;
        var levelOn = Settings.BUILDING_LEVEL.IsEnabled();
        var shown = upgrading || levelOn;
        infoText.Node.SetActive(shown);
        if (shown) infoText.FontSize = upgrading ? UpgradeFontSize : LevelFontSize;
    }

    public void OnSecondTick(DateTime now)
    {
        if (_nextBuilding is not { } next) return;
        var remaining = next.dtEnd - now;
        if (remaining <= TimeSpan.Zero)
        {
            // The text keeps its last value until the next SetData.
            ClearUpgradeInfo();
            return;
        }
        var total = (next.dtEnd - next.dtStart).TotalSeconds;
        // A job whose start the clock has not reached yet reads 0 %.
        var progress = total <= 0 ? 1 : Math.Clamp(1 - remaining.TotalSeconds / total, 0, 1);
        var percent = (int)Math.Round(progress * 100, MidpointRounding.AwayFromZero);
        // Most ticks show the same percentage as the last: its text is kept, not made again.
        if (_percentShown.Change(percent)) _percentText = PercentTexts.Whole(percent);
        SetInfo(_percentText);
    }

    private ShownValue _percentShown;
    private string _percentText = "";

    private void SetInfo(string text)
    {
        if (infoText != null && infoText.Text != text) infoText.Text = text;
    }

    public void Select() => townPointerSelectable?.SetSelected(true);
    public void Unselect() => townPointerSelectable?.SetSelected(false);

    public void Lock()
    {
        townPointerSelectable?.SetLocked(true);
        ShowSigns(false);
    }

    public void Unlock()
    {
        townPointerSelectable?.SetLocked(false);
        ShowSigns(true);
    }

    private void ShowSigns(bool allowed)
    {
        forSaleIcon?.SetActive(allowed && _isForSaleIconActive);
        upArrow?.SetActive(allowed && _isUpArrowActive);
    }
}

/// <summary>A producing building: its icon collects the produce.</summary>
public sealed class WareBuildingController : BuildingController
{
    public WaresIcon? waresIcon;

    /// <summary>Shows, turns and highlights the icon after what waits at the building and the stock of its ware.</summary>
    public void AdjustWaresIcon(string buildingType)
    {
        if (waresIcon?.visual == null) return;
        var town = Models.town;
        var con = Models.con;
        if (town == null || con == null || !town.buildings.TryGetValue(buildingType, out var b) || b == null
            || !con.buildings.TryGetValue(buildingType, out var def) || string.IsNullOrEmpty(def.resource))
        {
            waresIcon.Node.SetActive(false);
            return;
        }
        var ware = def.resource;
        var visual = waresIcon.visual;
        visual.SetUseHighlight(town.wares is { } w && town.maxWares is { } m && w[ware] >= m[ware]);
        visual.SetIsRotating(b.wares < b.shelfEffect);
        var threshold = town.maxProduction.ContainsKey(ware) ? town.GetStashTransferThreshold(ware) : 0;
        waresIcon.Node.SetActive(b.wares > threshold);
    }
}

/// <summary>A building of the outpost trade: its icon unloads the arrived transport of its ware.</summary>
public sealed class TransportBuildingController : BuildingController
{

    public WaresIcon? waresIcon;

    public void AdjustTransportIcon(Map.Transport? transport)
    {
        if (waresIcon?.visual == null) return;
        if (transport == null)
        {
            waresIcon.Node.SetActive(false);
            return;
        }
        var ware = transport.wareType;
        if (ware == null || !WareTypes.ALL.Contains(ware))
        {
            Debug.LogWarning("transport of unknown ware '" + ServerText.ForLog(ware) + "' at " + BuildingType + ": no transport icon");
            waresIcon.Node.SetActive(false);
            return;
        }
        waresIcon.visual.ResetScale();
        var town = Models.town;
        waresIcon.visual.SetUseHighlight(town?.wares is { } w && town.maxWares is { } m && w[ware] >= m[ware]);
        waresIcon.Node.SetActive(transport.IsUnloading);
    }
}

/// <summary>
/// The collectable icon above a building. A tap collects: storage-full refuses before any request, a running
/// claim ignores taps, the icon shrinks, the request goes out, the amounts fly to the bar, and the icon is
/// idle at full size again whatever the answer.
/// </summary>
public sealed class WaresIcon : Component, IPointerClickHandler
{
    public string buildingType = "";
    public WaresIconVisual? visual;
    private bool _isClaiming;

    public bool IsClaiming => _isClaiming;

    /// <summary>The last claim's promise (tests wait on it).</summary>
    public IPromise? LastClaim { get; private set; }

    public void AdjustColor(double wares, double maxWares) => visual?.SetUseHighlight(wares >= maxWares);
    public void AdjustRotation(double stash, double maxStash) => visual?.SetIsRotating(stash < maxStash);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging) return;
        Claim(eventData.PressPosition);
    }

    /// <summary>The tap's steps from a press position (a y-up screen point).</summary>
    public void Claim(Vector2 pressPosition)
    {
        var town = Models.town;
        var con = Models.con;
        if (town == null || con == null || visual == null) return;
        if (!con.buildings.TryGetValue(buildingType, out var def) || string.IsNullOrEmpty(def.resource))
        {
            Debug.LogWarning("wares icon of " + buildingType + " has no ware to collect");
            return;
        }
        var ware = def.resource;
        if (WaresIconVisual.RefuseWhenFull(town, ware) || _isClaiming) return;
        _isClaiming = true;
        LastClaim = visual.Collect(pressPosition, () => Send(ware), () => _isClaiming = false);
    }

    private IPromise<TransferWaresAni.Transfer[]> Send(string ware)
    {
        var answered = new Promise<TransferWaresAni.Transfer[]>();
        if (ware == Ware.Money)
        {
            new TransferWares(new ActionButton(), buildingType).Run(r => answered.Resolve(WaresIconVisual.Shares(ware, r.money, r.groupTax)), answered.Reject);
            return answered;
        }
        var before = Models.town?.wares?[ware] ?? 0;
        var load = Models.map?.transports.GetValueOrDefault(ware)?.amount ?? 0;
        new UnloadTransport(new ActionButton(), ware).Run(_ =>
        {
            var moved = (Models.town?.wares?[ware] ?? 0) - before;
            answered.Resolve(WaresIconVisual.Shares(ware, moved, 0));
            // The store took only part of the load: the rest waits on the transport.
            if (Models.map?.transports.GetValueOrDefault(ware) is { amount: > 0 })
                App.InvokeLater(() => tolvApp.economy.Outposts.ShowOnTransportStorageFullMessage(moved, load, ware));
        }, answered.Reject);
        return answered;
    }
}

/*
 * Works out a town's money economy and shows it as a page with summary figures and rows for money
 * buildings and partners. MoneySummary.Of reads town, configuration and wares into one immutable
 * value; the page's Refresh, called on town or wares changes, passes its lists to pooled rows and
 * its figures to bars and labels. A row keeps the building or partner given to Init and fetches
 * from it on a click. The row and page fetch handlers share MoneySummary.MayFetch as their gate
 * before an action runs. Awake has to come before OnEnable, which registers the delegate Awake
 * creates.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The money economy of a town: hourly production, storage, energy, and what waits in each row.</summary>
public readonly record struct MoneySummary(float EnergyLevel, float Production, int Money, int MoneyLimit, float EnergyGain, float EnergyLoss, int Waiting,
    IReadOnlyList<Town.Building> Buildings, IReadOnlyList<Town.Partner> Partners)
{
    public static MoneySummary Of(Town town, Constants con, Wares? wares)
    {
        ArgumentNullException.ThrowIfNull(town);
        ArgumentNullException.ThrowIfNull(con);
        var energy = town.GetEnergyLevel();
        var buildingProduction = 0f;
        var waiting = 0;
        var buildings = new List<Town.Building>();
        foreach (var b in town.buildings.Values)
        {
            // A building type without configuration yields null, which fails the pattern, so it is
            // skipped along with buildings that produce something else.
            if (con.buildings.GetValueOrDefault(b.type) is not { clazz: "production", resource: "money" }) continue;
            buildings.Add(b);
            buildingProduction += b.primaryEffect;
            // The waiting amount is looked up in the wares model by building type; a missing model
            // or entry counts as 0.
            waiting += wares?.buildings.GetValueOrDefault(b.type) ?? 0;
        }
        // Energy scales the buildings alone, and the loop below adds partner money unscaled. With
        // energy 0.5, buildings of 100 and 200 and one partner paying 40, production becomes 0.5 *
        // 300 + 40 = 190 per hour.
        var production = energy * buildingProduction;
        var partners = new List<Town.Partner>();
        foreach (var p in town.partners.Values)
        {
            partners.Add(p);
            waiting += p.stash;
            // A partner whose level cannot be resolved adds no production, yet it keeps its row
            // and its stash still counts as waiting.
            production += PartnerLevel(con, p)?.moneyPerHour ?? 0;
        }
        return new MoneySummary(energy, production, town.wares?.money ?? 0, town.maxWares?.money ?? 0, town.GetEnergyGain(), town.GetEnergyLoss(), waiting, buildings, partners);
    }

    /// <summary>
    /// A limit of 0 or less reads as full storage, which also avoids a division by zero. The cast
    /// keeps the fraction: 750 of 1000 gives 0.75 where integer division would give 0.
    /// </summary>
    public float StorageRatio => MoneyLimit <= 0 ? 1 : Money / (float)MoneyLimit;

    /// <summary>The partner's current protection level; null (and a log line) when the configuration lacks it.</summary>
    public static Constants.ProtectionLevel? PartnerLevel(Constants con, Town.Partner p)
    {
        if (con.partners.GetValueOrDefault(p.type) is not { } def)
        {
            RepeatedWarnings.Warn("partner config " + p.type, "money overview: no configuration for partner " + ServerText.ForLog(p.type));
            return null;
        }
        // protectionLevel is used as an index, so with three configured levels 0 to 2 are valid
        // and 3 returns null.
        if (p.protectionLevel < 0 || p.protectionLevel >= def.protectionLevels.Length)
        {
            RepeatedWarnings.Warn("partner level " + p.type, "money overview: partner " + ServerText.ForLog(p.type) + " has no protection level "
                + p.protectionLevel.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return def.protectionLevels[p.protectionLevel];
    }

    /// <summary>Whether fetching <paramref name="amount"/> would send anything: more than 1 % of the money production, and room in the storage.</summary>
    public static bool MayFetch(Town town, int amount)
    {
        ArgumentNullException.ThrowIfNull(town);
        // The threshold is asked for only when the town has an entry for money production;
        // otherwise it is 0 and any positive amount passes.
        var threshold = town.maxProduction.ContainsKey(Ware.Money) ? town.GetStashTransferThreshold(Ware.Money) : 0;
        // The amount must exceed the threshold: with a threshold of 50, 50 is refused and 51 goes
        // on to the storage check. An empty stash fails here when the threshold is 0.
        if (amount <= threshold) return false;
        // One free unit of storage is enough, as the amount is not compared with the room left. A
        // missing limit counts as int.MaxValue here.
        return (town.wares?.money ?? 0) < (town.maxWares?.money ?? int.MaxValue);
    }
}

/// <summary>The money overview, opened from the display's money bar.</summary>
public sealed class MoneyInfoPage : FullscreenWindow
{
    public FillBar? productionDisplay, storageDisplay, energyDisplay;
    public Label? productionText, productionPercent, storageText, storagePercent, energyText, energyPercent;
    public Node? moneyInfoContainer;
    public Func<Node, MoneyInfoBuildingItem>? buildingTemplate;
    public Func<Node, MoneyInfoPartnerItem>? partnerTemplate;
    public TitleBar? titleBar;
    public Button? transferAllButton;
    public int waresTotal;
    private Action? _onModels;
    private readonly List<MoneyInfoBuildingItem> _buildingRows = new();
    private readonly List<MoneyInfoPartnerItem> _partnerRows = new();

    /// <summary>
    /// Null until a Refresh has passed its guard; afterwards the summary the page last drew.
    /// </summary>
    public MoneySummary? Shown { get; private set; }
    public IReadOnlyList<MoneyInfoBuildingItem> BuildingRows => _buildingRows;
    public IReadOnlyList<MoneyInfoPartnerItem> PartnerRows => _partnerRows;

    protected override void Awake()
    {
        _onModels = Refresh;
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(Localization.Text("money"));
        transferAllButton?.OnClick.AddListener(TransferAll);
    }

    protected override void OnEnable()
    {
        Sound.WINDOW_OPEN.Play();
        Models.AddListener(Models.Types.town | Models.Types.wares, _onModels!);
    }

    protected override void OnDisable() => Models.RemoveListener(_onModels!);

    public void Refresh()
    {
        // Without town, configuration or container the page keeps what it showed before, including
        // the row lists and waresTotal.
        if (Models.town is not { } town || Models.con is not { } con || moneyInfoContainer == null) return;
        var s = MoneySummary.Of(town, con, Models.wares);
        Shown = s;
        var c = CultureInfo.CurrentCulture;
        // The lists mirror the rows drawn by this pass, so they are emptied before the adders hand
        // out rows again.
        _buildingRows.Clear();
        _partnerRows.Clear();
        if (buildingTemplate != null)
            using (var adder = Pool.Adder(buildingTemplate, "MoneyInfoBuildingItem"))
                foreach (var b in s.Buildings)
                {
                    var row = adder.AddTo(moneyInfoContainer);
                    row.Init(b, s.EnergyLevel);
                    _buildingRows.Add(row);
                }
        if (partnerTemplate != null)
            using (var adder = Pool.Adder(partnerTemplate, "MoneyInfoPartnerItem"))
                foreach (var p in s.Partners)
                {
                    var row = adder.AddTo(moneyInfoContainer);
                    row.Init(p);
                    _partnerRows.Add(row);
                }
        // The production bar takes the energy level, the factor applied to building output; the
        // hourly amount itself appears in the text.
        productionDisplay?.SetValue(s.EnergyLevel);
        if (productionText != null) productionText.Text = EconomyText.Get("outpost.resourceData.text", "prod", s.Production.ToString("N0", c));
        if (productionPercent != null) productionPercent.Text = s.EnergyLevel.ToString("P0", c);
        storageDisplay?.SetValue(s.StorageRatio);
        if (storageText != null) storageText.Text = s.Money.ToString("N0", c) + " / " + s.MoneyLimit.ToString("N0", c);
        if (storagePercent != null) storagePercent.Text = s.StorageRatio.ToString("P0", c);
        energyDisplay?.SetValue(s.EnergyLevel);
        if (energyPercent != null) energyPercent.Text = s.EnergyLevel.ToString("P0", c);
        // The first figure is the demand that is covered, capped at the demand: gain 120 and loss
        // 100 show "100 / 100", gain 60 shows "60 / 100".
        if (energyText != null) energyText.Text = Math.Min(s.EnergyLoss, s.EnergyGain).ToString("N0", c) + " / " + s.EnergyLoss.ToString("N0", c);
        waresTotal = s.Waiting;
    }

    public void TransferAll()
    {
        // The amount is the total from the last Refresh, while the storage room is read from the
        // current town. A refused transfer ends without sound or action.
        if (Models.town is not { } town || !MoneySummary.MayFetch(town, waresTotal)) return;
        Sound.TRANSFER_WARES.Play();
        new TransferAllWares(false).Run();
    }
}

/// <summary>One money building: its hourly production, its stock against its limit, and its fetch button.</summary>
public sealed class MoneyInfoBuildingItem : Component
{
    public Label? buildingName, productionDisplay, levelText;
    public FillBar? storageDisplay;
    public Button? fetchButton;
    public Town.Building? building;

    protected override void Awake() => fetchButton?.OnClick.AddListener(Fetch);

    public void Init(Town.Building b, float townEnergyLevel)
    {
        ArgumentNullException.ThrowIfNull(b);
        building = b;
        var c = CultureInfo.CurrentCulture;
        if (buildingName != null) buildingName.Text = b.GetName();
        if (levelText != null) levelText.Text = b.level <= 0 ? "-" : b.level.ToString(CultureInfo.InvariantCulture);
        // The same scaling as in MoneySummary.Of, so building rows add up to the building share of
        // the page's total, apart from rounding.
        var prod = b.primaryEffect * townEnergyLevel;
        if (productionDisplay != null) productionDisplay.Text = prod > 0 ? EconomyText.Get("outpost.resourceData.text", "prod", prod.ToString("N0", c)) : "-";
        storageDisplay?.Node.SetActive(b.level > 0);
        // An unbuilt building has its bar hidden above, so its limit and stock are not set.
        if (storageDisplay == null || b.level <= 0) return;
        storageDisplay.maxValue = b.shelfEffect;
        storageDisplay.SetValue(b.wares);
        storageDisplay.SetColor(b.wares >= b.shelfEffect ? Colors.LightRed : Colors.MidBlue);
    }

    public void Fetch()
    {
        // Needs an earlier Init, a loaded town and an enabled button; otherwise the click does
        // nothing.
        if (building is not { } b || Models.town is not { } town || fetchButton is not { Interactable: true } button) return;
        if (!MoneySummary.MayFetch(town, b.wares)) return;
        Sound.TRANSFER_WARES.Play();
        new TransferWares(new ActionButton(button), b.type).Run();
    }
}

/// <summary>One partner: the money its protection brings per hour, its stash against its limit, and its fetch button.</summary>
public sealed class MoneyInfoPartnerItem : Component
{
    /// <summary>
    /// The level label of partner rows shows this fixed number; the protection level affects only
    /// the money column.
    /// </summary>
    public const int PartnerLevel = 1;
    public Label? partnerName, productionDisplay, levelText;
    public FillBar? storageDisplay;
    public Button? fetchButton;
    public Town.Partner? partner;

    protected override void Awake() => fetchButton?.OnClick.AddListener(Fetch);

    public void Init(Town.Partner p)
    {
        ArgumentNullException.ThrowIfNull(p);
        partner = p;
        var c = CultureInfo.CurrentCulture;
        var def = Models.con?.partners.GetValueOrDefault(p.type);
        if (partnerName != null) partnerName.Text = def?.Name ?? p.type.NoParse();
        if (levelText != null) levelText.Text = PartnerLevel.ToString("N0", c);
        // Uses the same level lookup as the summary and applies no energy factor. A missing
        // configuration or level gives 0, shown as "-".
        var money = Models.con is { } con ? MoneySummary.PartnerLevel(con, p)?.moneyPerHour ?? 0 : 0;
        if (productionDisplay != null) productionDisplay.Text = money > 0 ? EconomyText.Get("outpost.resourceData.text", "prod", money.ToString("N0", c)) : "-";
        if (storageDisplay == null) return;
        storageDisplay.Node.SetActive(true);
        storageDisplay.maxValue = def?.maxStash ?? 0;
        storageDisplay.SetValue(p.stash);
        // Without a definition the maximum above is 0, so the null test keeps the bar blue instead
        // of marking it full.
        storageDisplay.SetColor(def != null && p.stash >= def.maxStash ? Colors.LightRed : Colors.MidBlue);
    }

    public void Fetch()
    {
        if (partner is not { } p || Models.town is not { } town || fetchButton is not { Interactable: true } button) return;
        // The row checks its own stash, so a small stash may be refused here while the page's
        // total is still large enough to transfer.
        if (!MoneySummary.MayFetch(town, p.stash)) return;
        Sound.TRANSFER_WARES.Play();
        new TransferPartnerWares(new ActionButton(button), p.type).Run();
    }
}

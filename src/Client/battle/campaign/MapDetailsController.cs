/*
 * Shows the player's current sector and starts its battle. While the panel is enabled it listens
 * to the user, map and con models, and Refresh redraws everything from them, so no sector data is
 * kept between refreshes except the loot list behind ShownLoot. Missing models count as sector 0
 * with no units and no loot, which lets Refresh run before data has arrived. Pictures are looked
 * up only once ResourceHolder is prepared. The attack button reads the sector again when pressed
 * instead of relying on the last refresh.
 */
using System.Globalization;
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.battle.campaign;

/// <summary>The panel of the current sector: story, boss, defenders, loot, a new business, and the attack button.</summary>
public sealed class MapDetailsController : Component
{
    public const int RandomStoryTextCount = CampaignRules.RandomStoryTextCount;

    public Label? storyText;
    public Image? factionBossImage;
    public RectTransform? resourceContainerRtx;
    public Func<Node, ResourceEntity>? lootTemplate;
    public Label? enemyStrengthText;
    public UnitImage[] unitImages = [];
    public Button? startBattleButton;
    public TitleBar? titleBar;
    public Node? newBusinessContent;
    public Label? newBusinessTypeText;
    public Image? newBusinessImage;

    private Action? _refresh;
    private GOPool<ResourceEntity>? _lootPool;

    /// <summary>The loot cells the last refresh showed, ware by ware (for tests and the screen reader of logs).</summary>
    public IReadOnlyList<(string Ware, int Amount)> ShownLoot => _shownLoot;
    private readonly List<(string, int)> _shownLoot = new();

    protected override void Awake()
    {
        // Kept in a field so that OnDisable hands RemoveListener the same delegate that OnEnable
        // registered.
        _refresh = Refresh;
        titleBar?.SetBackButtonCallback(() =>
        {
            Sound.BUTTON.Play();
            Node.SetActive(false);
        });
        titleBar?.SetHomeButtonCallback(() =>
        {
            Sound.WINDOW_CLOSE.Play();
            ViewUtility.Home();
        });
        startBattleButton?.OnClick.AddListener(OnStartBattle);
    }

    protected override void OnEnable() => Models.AddListener(Models.Types.user | Models.Types.map | Models.Types.con, _refresh!);

    protected override void OnDisable() => Models.RemoveListener(_refresh!);

    public void Refresh()
    {
        var s = Models.map?.sector;
        var i = Models.user?.iteration ?? 0;
        var max = Models.con?.game.mapMaxIterations ?? 0;
        var units = s?.units ?? new Dictionary<string, int>();
        // The call updates the unit images and also returns the number that the strength text
        // prints below, with the culture's digit grouping and no decimals.
        var n = UnitImage.SetAvailability(unitImages, units);
        if (enemyStrengthText != null)
            enemyStrengthText.Text = string.Format(CultureInfo.CurrentCulture, "{0} <sprite={1}> {2:N0}", Localization.Text("map.enemystrength"), 3, n);

        var o = CampaignRules.OutpostAt(i);
        // StoryOf gives a region only for some texts; without one the text is looked up with no
        // regionName parameter.
        var (key, region) = CampaignRules.StoryOf(i, max, o);
        if (storyText != null)
            storyText.Text = region is { } r ? Localization.Text(key, "regionName", Map.GetRegionName(r)) : Localization.Text(key);

        if (factionBossImage != null) factionBossImage.SetAssetSprite(BossPortrait(s?.faction));

        titleBar?.SetTitle(Map.IsRegionSector(i)
            ? Map.GetRegionName(Map.GetRegionId(i))
            : Localization.Text("map.details.title.sector", "sector", i.ToString(CultureInfo.InvariantCulture)));

        // The whole block is switched on every refresh, so an outpost shown for an earlier sector
        // disappears when the new one has none.
        newBusinessContent?.SetActive(o != null);
        if (o != null)
        {
            if (newBusinessTypeText != null) newBusinessTypeText.Text = Localization.Text("outpost.title." + o.wareType);
            if (newBusinessImage != null && ResourceHolder.IsPrepared) newBusinessImage.SetAssetSprite(OutpostPicture(o.wareType));
        }

        // An empty Ware stands in for a missing sector, so FillLoot still runs and clears what an
        // earlier sector had listed.
        FillLoot(s?.GetSectorLoot() ?? new Ware(0));
    }

    private void FillLoot(Ware loot)
    {
        // Cleared before the early return, so ShownLoot is empty, not outdated, when the container
        // or template is missing.
        _shownLoot.Clear();
        if (resourceContainerRtx == null || lootTemplate == null) return;
        _lootPool ??= new GOPool<ResourceEntity>(lootTemplate, "MapLootEntry");
        using var adder = _lootPool.Adder();
        // Walking WareTypes.ALL fixes the order of the cells; wares with amount 0 get neither a
        // cell nor an entry in the list.
        foreach (var ware in WareTypes.ALL)
        {
            var amount = loot[ware];
            if (amount == 0) continue;
            var cell = adder.AddTo(resourceContainerRtx.Node);
            if (ResourceHolder.IsPrepared) cell.SetImage(ResourceHolder.ResourcesNamed[ware]);
            cell.SetValue(amount, true);
            cell.SetBackgroundColor(Colors.DarkGrey);
            _shownLoot.Add((ware, amount));
        }
    }

    private static AtlasedSpriteReference? OutpostPicture(string wareType)
    {
        // A ware type without a picture is logged and gives null, so the exception does not cut
        // Refresh short before the loot is filled.
        try { return ResourceHolder.GetOutpostSpriteReference(wareType, false); }
        catch (KeyNotFoundException)
        {
            Debug.LogError("no outpost picture for " + BattleLog.Escape(wareType));
            return null;
        }
    }

    /// <summary>The boss portrait of a faction text; a faction the portraits lack shows none, with an error line.</summary>
    public static AtlasedSpriteReference? BossPortrait(string? faction)
    {
        if (!ResourceHolder.IsPrepared) return null;
        var type = faction.ToFactionType();
        if (ResourceHolder.FactionBossSprites.Dictionary.TryGetValue(type, out var r)) return r;
        Debug.LogError("no boss portrait for faction " + type);
        return null;
    }

    private void OnStartBattle()
    {
        // The pattern also rejects a missing button, which makes the access to its node after it
        // valid.
        if (startBattleButton is not { Interactable: true } || !startBattleButton.Node.ActiveInHierarchy) return;
        Sound.BUTTON.Play();
        // Checked at the press because the map model may have lost its sector since the button was
        // drawn.
        if (Models.map?.sector is not { } sector)
        {
            Debug.LogWarning("the map has no current sector: no battle to start");
            return;
        }
        ViewUtility.ApplyState(new ViewUtilityState(BattleViewHelper.GetBattleStart(new BattleTargetModel(sector), null)), TransitionFlags.None);
    }
}

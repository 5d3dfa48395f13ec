/*
 * Fills the page from a region-cleared event and decides where its buttons lead. SetData writes
 * the statistics and rewards, then looks for an outpost in the cleared district: if one exists,
 * back and continue both open the Outposts page on it, otherwise both go back. SetData may run
 * before Awake, so the _bound flag stops Awake from replacing the binding already made. Home
 * closes the page in either case.
 */
using System.Globalization;
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The page that celebrates a cleared campaign region, and hands over to the outpost it unlocks.</summary>
public sealed class MapRegionClearDetailsPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public Image? regionClearImage;
    public Label? regionClearText;
    public Label? timeAmountText;
    public Label? fightsAmountText;
    public Label? killsAmountText;
    public Label? lostAmountText;
    public RectTransform? resourceContainerRtx;
    public Func<Node, ResourceEntity>? rewardTemplate;
    public Button? continueButton;

    private GOPool<ResourceEntity>? _pool;

    /// <summary>The ware type of the outpost the buttons hand over to; none when they go back.</summary>
    public string? HandOverTo { get; private set; }

    public int ShownRewardCount { get; private set; }

    /// <summary>
    /// Set by Bind, even when there is no continue button.
    /// </summary>
    private bool _bound;

    protected override void Awake()
    {
        titleBar?.SetHomeButtonCallback(OnCloseClick);
        // The event's data (given before the first show) binds the buttons; without it back goes back.
        if (!_bound) Bind(OnBackClick);
    }

    protected override void OnEnable() => Sound.VICTORY.Play();

    public void SetData(MapDistrictEvent? mapDistrictEvent)
    {
        if (mapDistrictEvent?.townMapStats is not { } s)
        {
            // The page opens only for an event with statistics; bad data leaves it empty and lets back work.
            Debug.LogError("region cleared without statistics: nothing to show");
            // Reset together with the binding, so that HandOverTo matches what the buttons do
            // after an earlier valid event.
            HandOverTo = null;
            Bind(OnBackClick);
            return;
        }
        FillRewards(s.rewards);
        titleBar?.SetTitle(RegionName(s.district));
        if (regionClearImage != null) regionClearImage.SetAssetSprite(RegionPicture(s.district));
        if (regionClearText != null) regionClearText.Text = Localization.Text("map.region.cleared");
        var c = CultureInfo.CurrentCulture;
        Set(timeAmountText, Utilities.FormatTime(s.duration));
        Set(fightsAmountText, s.ops.ToString("N0", c));
        Set(killsAmountText, s.killed.ToString("N0", c));
        Set(lostAmountText, s.lost.ToString("N0", c));

        // The first outpost with the same district wins; a missing con model or no match gives
        // null, and the buttons then go back.
        var o = Models.con?.outposts.Values.FirstOrDefault(x => x.district == s.district);
        HandOverTo = o?.wareType;
        if (o != null)
        {
            var ware = o.wareType;
            Bind(() => HandOver(ware));
        }
        else Bind(OnBackClick);
    }

    private void HandOver(string wareType)
    {
        // This page's own history entry is removed before the new state is applied, so that
        // leaving Outposts does not lead back to the celebration.
        if (HistoryItem != null) ViewUtility.RemoveHistoryStates(HistoryItem);
        ViewUtility.ApplyState(new FullscreenItem<Outposts>(p => p.ShowUnlocked(wareType)), TransitionFlags.None);
    }

    private void Bind(Action action)
    {
        _bound = true;
        titleBar?.SetBackButtonCallback(action);
        if (continueButton == null) return;
        // Listeners add up, so without this a second Bind would make one press run both the old
        // and the new action.
        continueButton.OnClick.RemoveAllListeners();
        continueButton.OnClick.AddListener(action);
    }

    private void FillRewards(IReadOnlyList<Reward>? rewards)
    {
        // Reset before the early return, so the count is 0 when no cells can be made.
        ShownRewardCount = 0;
        if (resourceContainerRtx == null || rewardTemplate == null) return;
        _pool ??= new GOPool<ResourceEntity>(rewardTemplate, "RegionRewardEntry");
        using var adder = _pool.Adder();
        foreach (var r in rewards ?? [])
        {
            // Empty rewards are skipped and not counted: amounts 5, 0 and 2 give two cells.
            if (r == null || r.amount == 0) continue;
            var cell = adder.AddTo(resourceContainerRtx.Node);
            cell.SetImage(r);
            // A reward kind without an icon shows its amount alone rather than a blank plate.
            if (cell.resourceImage != null) cell.resourceImage.Enabled = cell.resourceImage.Sprite != null;
            cell.SetValue(r.amount, true);
            cell.SetBackgroundColor(Colors.DarkGrey);
            ShownRewardCount++;
        }
    }

    private static AtlasedSpriteReference? RegionPicture(int district)
    {
        if (!ResourceHolder.IsPrepared) return null;
        var pictures = ResourceHolder.MapImages.references;
        // The district is used directly as an index. Any number outside the array falls back to
        // the first picture, or to none if the array is empty.
        if (district >= 0 && district < pictures.Length) return pictures[district];
        Debug.LogWarning("no picture for region " + district + ": the page shows the first one");
        return pictures.Length > 0 ? pictures[0] : null;
    }

    private static string RegionName(int district)
    {
        var name = Map.GetRegionName(district);
        // A name starting with # is treated as missing, so district 7 would be titled "7".
        if (!name.StartsWith('#')) return name;
        Debug.LogWarning("no name for region " + district + ": the page shows its number");
        return district.ToString(CultureInfo.CurrentCulture);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}

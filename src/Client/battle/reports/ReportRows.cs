/*
 * Fills the rows of the battle, group war, revenge and transport lists and answers their taps. For
 * a battle row, Init fetches the list's shared log, then SetData stores the entry, fills the
 * opponent and calls RenderView, where the subclass draws the rest. A tap sends the row's battle
 * ID to the server and opens the report, the replay or the revenge page from the answer. Revenge
 * rows also count down on each tick while enabled.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.models.types.Reports;
using tolvApp.resources;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.battle.reports;

/// <summary>The opponent of a row: logo, name, rank and club; clubs and administrators get the neutral logo.</summary>
public sealed class BattleReportsOpponentView : Component
{
    public Logo? opponentLogo;
    public Node? neutralLogo;
    public Image? opponentRankIcon;
    public Label? opponentName, opponentGroupName;

    /// <summary>
    /// The rank icon and the group line appear for players only; Fill hides both for other kinds of
    /// profile.
    /// </summary>
    public void SetData(IProfile? profile, OnceLog? once) =>
        ProfileHeader.Fill(profile, opponentLogo, neutralLogo, opponentName, opponentGroupName, once, UserHelpers.GroupText, opponentRankIcon);
}

/// <summary>The loot cells of a row.</summary>
public sealed class BattleReportsLoot : Component
{
    public ResourceEntity? money, arms, car, jewel, tech, rankPoints;

    /// <summary>
    /// Shows the amounts as given; doubling is settled by the caller through ReportRules.ShownLoot.
    /// </summary>
    public void SetData(Ware loot, int points)
    {
        money?.SetValue(loot.money, true);
        arms?.SetValue(loot.arms, true);
        car?.SetValue(loot.car, true);
        jewel?.SetValue(loot.jewel, true);
        tech?.SetValue(loot.tech, true);
        rankPoints?.SetValue(points, true);
    }
}

/// <summary>Outcome, role and time of a battle row.</summary>
public sealed class BattleReportsState : Component
{
    public Label? roleText, stateText, timeText;
    public Button? detailsButton;
    public Image? revengeImage;

    public void Render(GetBattles.AExtEntry e)
    {
        // A battle still running offers no details button.
        detailsButton?.SetActive(e.result != BattleResult.active);
        var color = ReportRules.ResultColor(e.result);
        if (stateText != null)
        {
            stateText.Color = color;
            // The enum member's name is the text key, so renaming a BattleResult member also
            // changes the text that is looked up.
            stateText.Text = Localization.Text(e.result.ToString());
        }
        if (revengeImage != null)
        {
            revengeImage.Color = color;
            revengeImage.Node.SetActive(Constants.Sector.IsRevenge(e.sectorID));
        }
        if (roleText != null) roleText.Text = Localization.Text("role." + e.role);
        if (timeText != null) timeText.Text = Utilities.FormatShortDayTime(e.dtEnd.ToLocalTime());
    }
}

public abstract class ABattleReportsEntry<T> : InfiniteScroller<T>.Entry where T : GetBattles.AEntry
{
    public BattleReportsOpponentView? opponent;
    public BattleReportsLoot? loot;
    protected T? _entry;
    /// <summary>
    /// Shared by the rows of one list, so the same oddity is logged once for the list and not once
    /// per row.
    /// </summary>
    private OnceLog? _once;

    public int battleID => _entry?.battleID ?? 0;
    public T? Entry => _entry;

    /// <summary>
    /// With a scroller that is no ReportScroller of the same entry type the log stays null and the
    /// warnings are dropped.
    /// </summary>
    public override void Init(InfiniteScroller scroller) => _once = (scroller as ReportScroller<T>)?.Once;

    public override void SetData(T data)
    {
        // Stored before RenderView, which takes no argument and reads the entry from this field.
        _entry = data;
        opponent?.SetData(data.opponent, _once);
        // Only extended entries are checked for their sector. An unknown one is logged, and the
        // row is drawn all the same.
        if (data is GetBattles.AExtEntry ext && !KnownSector(ext.sectorID))
            _once?.Say("battle row " + data.battleID.ToString(CultureInfo.InvariantCulture) + " has an unknown sector " + ext.sectorID.ToString(CultureInfo.InvariantCulture));
        RenderView();
    }

    protected abstract void RenderView();

    private static bool KnownSector(int sectorID)
    {
        // The lookup itself is the test: an InvalidOperationException counts as an unknown sector,
        // while any other exception passes through.
        try { BattleViewHelper.LocationOf(sectorID, "row"); return true; }
        catch (InvalidOperationException) { return false; }
    }
}

/// <summary>How the page builder hands a battle row its parts.</summary>
public interface IBattleRowParts
{
    /// <summary>
    /// Not generic, so the builder can bind a row without knowing its entry type.
    /// </summary>
    void Bind(BattleReportsOpponentView opponent, BattleReportsLoot loot, BattleReportsState state);
}

public abstract class AReportsEntry<T> : ABattleReportsEntry<T>, IBattleRowParts where T : GetBattles.AExtEntry
{
    public BattleReportsState? state;

    void IBattleRowParts.Bind(BattleReportsOpponentView o, BattleReportsLoot l, BattleReportsState s) => (opponent, loot, state) = (o, l, s);

    /// <summary>
    /// Reads state, so Bind has to come first; otherwise the details button gets no handler.
    /// </summary>
    protected override void Awake() => state?.detailsButton?.OnClick.AddListener(OnDetailsButtonClick);

    protected override void RenderView()
    {
        if (_entry == null) return;
        state?.Render(_entry);
        // Loot counts double only for a win flagged as doubled: 100 money then shows as 200, while
        // the same flag on a defeat leaves 100. Rank points are passed on unchanged.
        loot?.SetData(ReportRules.ShownLoot(_entry.loot, _entry.result == BattleResult.win, _entry.lootDoubled), _entry.rankPoints);
    }

    public void OnDetailsButtonClick()
    {
        if (_entry == null) return;
        Sound.BUTTON.Play();
        // The row holds only a summary, so the full record is fetched by ID and handed to
        // OpenRecord.
        new GetBattleInfo(_entry.battleID).Run(OpenRecord);
    }

    /// <summary>A finished battle opens its report over the battle's end; a running one its replay.</summary>
    public static void OpenRecord(GetBattleInfo.Result record)
    {
        // No winner yet means the battle is still running.
        if (record.winner == GetBattleInfo.Party.none)
        {
            BattleViewHelper.ApplyBattlePlay(record);
            return;
        }
        IHistoryItem[] end;
        // Worked out before any state is built: an unknown location throws here, is reported, and
        // the player stays on the list.
        try { end = BattleViewHelper.GetBattleEnd(record, null); }
        catch (InvalidOperationException e)
        {
            BattleViewHelper.ReportUnknownLocation(record.sectorID, e);
            return;
        }
        var state = new ViewUtilityState(end);
        state.AddItem(new FullscreenItem<BattleReport>(p => p.Init(record, false, false)));
        ViewUtility.ApplyState(state, TransitionFlags.None);
    }
}

public sealed class ReportsEntry : AReportsEntry<GetBattles.Entry>;

public sealed class GroupWarEntry : AReportsEntry<GetGroupWarBattles.Entry>;

/// <summary>
/// Has no state part: its only time is the countdown, and its button asks for the opponent instead
/// of a record.
/// </summary>
public sealed class RevengeEntry : ABattleReportsEntry<GetPossibleRevenges.Entry>
{
    public Label? timeText;
    public Button? revengeButton;

    protected override void Awake() => revengeButton?.OnClick.AddListener(OnRevengeButtonClick);

    /// <summary>
    /// Has to be matched in OnDisable, or the tick would go on calling a hidden row and keep it
    /// alive.
    /// </summary>
    protected override void OnEnable() => App.Tick += Countdown;

    protected override void OnDisable() => App.Tick -= Countdown;

    protected override void RenderView()
    {
        if (_entry == null) return;
        loot?.SetData(_entry.loot ?? new Ware(0), _entry.rankPoints);
        // Shows the remaining time at once instead of waiting for the next tick.
        Countdown(App.ServerNow);
    }

    private void Countdown(DateTime now)
    {
        if (_entry == null) return;
        var left = _entry.dtRevengeEnd - now;
        // Exactly zero left still shows; only below zero is the row switched off, which also ends
        // its tick subscription through OnDisable.
        if (left < TimeSpan.Zero)
        {
            Node.SetActive(false);
            return;
        }
        if (timeText != null) timeText.Text = Utilities.FormatTime(left);
    }

    public void OnRevengeButtonClick()
    {
        if (_entry == null) return;
        Sound.BUTTON.Play();
        new GetRevengeOpponent(_entry.battleID).Run(r =>
        {
            // An answer without a revenge opens nothing and leaves the list as it is.
            if (r.revenge != null) ViewUtility.ApplyState(RevengeDetailsPage.CreateStateWithBackground(r.revenge), TransitionFlags.None);
        });
    }
}

/// <summary>One transport event: what happened, to how much of which ware, and when.</summary>
public sealed class TransportEntry : InfiniteScroller<GetTransports.TransportEntry>.Entry
{
    // Half a turn about the vertical axis, as the flat UI draws it: a mirror image.
    private static readonly Vector3 NotRotated = Vector3.One, Mirrored = new(-1, 1, 1);

    public Image? resultIcon, wareIcon;
    public Label? resultText, resultTitle, amount, dt;
    public Sprite? returnIcon, razziaIcon, patrolIcon, blockIcon, robberyIcon, unloadIcon;

    private GetTransports.TransportEntry? _data;
    /// <summary>
    /// Kept from the last SetData; IsMirrored works out its answer from result.
    /// </summary>
    public string result = "", type = "";

    public override void SetData(GetTransports.TransportEntry data)
    {
        _data = data;
        result = data.result ?? "";
        type = data.wareType ?? "";
        // One lookup settles icon, mirroring, sign and colour together. A "robbery" of 5 shows
        // "-5" in light red; an "arrival" shows the return icon mirrored and in white.
        var style = ReportRules.Transport(result);
        if (resultIcon != null)
        {
            resultIcon.Sprite = style.Icon switch
            {
                ReportRules.TransportIcon.Return => returnIcon,
                ReportRules.TransportIcon.Unload => unloadIcon,
                ReportRules.TransportIcon.Block => blockIcon,
                ReportRules.TransportIcon.Robbery => robberyIcon,
                ReportRules.TransportIcon.Patrol => patrolIcon,
                _ => razziaIcon,
            };
            // Set in both cases, so a row refilled after an arrival does not stay mirrored.
            resultIcon.Node.LocalScale = style.Mirrored ? Mirrored : NotRotated;
        }
        if (amount != null)
        {
            // Written without group separators, so 1200 stays "1200" in any culture.
            amount.Text = style.Prefix + data.amount.ToString("D0", CultureInfo.InvariantCulture);
            amount.Color = style.Color;
        }
        if (wareIcon != null) wareIcon.Sprite = ResourceHolder.ResourcesNamed[type];
        if (resultTitle != null)
        {
            resultTitle.Text = Localization.Text("outpost.list.title." + result);
            resultTitle.Color = style.Color;
        }
        if (resultText != null) resultText.Text = Localization.Text("outpost.list.result." + result);
        if (dt != null) dt.Text = Utilities.GetNaturalTime(data.dt.ToLocalTime(), false);
    }

    public bool IsMirrored => ReportRules.Transport(result).Mirrored;
}

/*
 * Shows one war on a full-screen page and acts as the renderer of its own GroupWarDataSource. A
 * SetData call replaces the source, and the source then calls RenderEmpty, RenderActive or
 * RenderInfo whenever it has something to draw, possibly while it is still being constructed.
 * Disabling the page disposes the source, so SetData has to be called again before the page
 * follows a war once more. The public widgets may be null, and the drawing code skips those that
 * are.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.wars;

/// <summary>One war in full: both clubs with their members' points, and while it runs the way onto the war map.</summary>
public sealed class GroupWarDetailsPage : FullscreenWindow, IGroupWarDataRenderer
{
    public TitleBar? titleBar;
    public GroupWarGroupInfo? myGroupInfo, opponentGroupInfo;
    public Func<Node, GroupWarInfoMemberStatsEntry>? memberRowTemplate;
    public Node? myMemberStatsContainer, opponentMemberStatsContainer;
    public Label? dtEndText;
    public Node? fightButtonContainer;
    public Button? fightButton;
    public Sprite? victorySprite, defeatSprite;

    private GroupWarDataSource? _dataSource;
    /// <summary>
    /// Created by the first full record that finds the row template and both containers, then
    /// reused by later redraws.
    /// </summary>
    private GOPool<GroupWarInfoMemberStatsEntry>? _rows;

    public GroupWarDataSource? DataSource => _dataSource;

    protected override void Awake()
    {
        titleBar?.SetTitle(GroupWarTexts.Get("groupwar.title"));
        titleBar?.SetBackAndHomeCallback(this);
        fightButton?.OnClick.AddListener(OnFightButtonClicked);
    }

    protected override void OnDisable()
    {
        // Without this the source would stay subscribed to the club model and keep drawing on a
        // disabled page.
        _dataSource?.Dispose();
        _dataSource = null;
    }

    public void SetData(int groupWarId) => Replace(() => new GroupWarDataSource(groupWarId, this, GroupWarPorts.Current.Requests));

    public void SetData(GetGroupWarInfo.GroupWarInfo info) => Replace(() => new GroupWarDataSource(info, this, GroupWarPorts.Current.Requests));

    public void SetData(GetGroupWars.GroupWarEntry entry) => Replace(() => new GroupWarDataSource(entry, this, GroupWarPorts.Current.Requests));

    private void Replace(Func<GroupWarDataSource> make)
    {
        // The old source is disposed before the new one is made, so two sources never draw on this
        // page at once. The field is cleared too, because the new constructor can call the render
        // methods, or throw, before the assignment happens.
        _dataSource?.Dispose();
        _dataSource = null;
        _dataSource = make();
    }

    private void SetTime(DateTime start, DateTime? end)
    {
        if (dtEndText != null) dtEndText.Text = GroupWarTexts.Period(start, end);
    }

    public void RenderEmpty()
    {
        dtEndText?.SetActive(false);
        myGroupInfo?.SetActive(false);
        opponentGroupInfo?.SetActive(false);
        fightButtonContainer?.SetActive(false);
    }

    public void RenderActive(IGroupProfileable group, Group.GroupWar war)
    {
        dtEndText?.SetActive(true);
        // The club model's war is drawn as still running, so no end is given, the hof points are 0
        // and there is no result sprite. Member rows are left alone, as they come with the full
        // record.
        SetTime(war.dtStart, null);
        myGroupInfo?.SetData(group, war.points, 0, null);
        opponentGroupInfo?.SetData(war.opponent, war.opponentPoints, 0, null);
        myGroupInfo?.SetActive(true);
        opponentGroupInfo?.SetActive(true);
        fightButtonContainer?.SetActive(true);
    }

    public void RenderInfo(GetGroupWarInfo.GroupWarInfo info)
    {
        dtEndText?.SetActive(true);
        SetTime(info.dtStart, info.dtEnd);
        // The pair is the sprite for the own side and the one for the opponent, picked by the same
        // helper the overview page offers.
        var (own, other) = GroupWarOverviewPage.ResultSprites(info, victorySprite, defeatSprite);
        myGroupInfo?.SetData(info.group, info.points, info.hofPoints, own);
        opponentGroupInfo?.SetData(info.opponentGroup, info.opponentPoints, info.opponentHofPoints, other);
        myGroupInfo?.SetActive(true);
        opponentGroupInfo?.SetActive(true);
        if (memberRowTemplate != null && myMemberStatsContainer != null && opponentMemberStatsContainer != null)
        {
            _rows ??= new GOPool<GroupWarInfoMemberStatsEntry>(memberRowTemplate, "memberRow");
            // One adder fills both containers and is disposed at the end of this block, after the
            // last row.
            using var adder = _rows.Adder();
            foreach (var m in ByPoints(info.members)) adder.AddTo(myMemberStatsContainer).SetData(m);
            foreach (var m in ByPoints(info.opponentMembers)) adder.AddTo(opponentMemberStatsContainer).SetData(m);
        }
        // A full record can belong to a running or a finished war, so the way to the map depends
        // on the record here.
        fightButtonContainer?.SetActive(info.IsActive());
    }

    /// <summary>Most points first; equal points keep the server's order.</summary>
    public static IEnumerable<GetGroupWarInfo.GroupWarMemberStats> ByPoints(IEnumerable<GetGroupWarInfo.GroupWarMemberStats?>? members) =>
        (members ?? []).Where(m => m != null).Select(m => m!).OrderByDescending(m => m.points);

    private void OnFightButtonClicked()
    {
        Audio();
        // The chat item is placed after the map page in the new state, so it is that state's last
        // item.
        ViewUtility.ApplyState(new ViewUtilityState(new FullscreenItem<GroupWarMapPage>(), JoinChatsHistoryItem.Instance), TransitionFlags.None);
    }

    private static void Audio() => tolvApp.audio.Sound.BUTTON.Play();
}

/*
 * Binds one search result to a row of the scrolling club list. SetData takes the formatted texts
 * from the list's cache, so a row that scrolls back into view is not formatted again, and passes
 * the result on to the emblem, which also opens the club on a tap. GroupListScroller owns the
 * cache and empties it when a new result list is set.
 */
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models;
using Vark.Shared.UI;

namespace tolvApp.clubs.membership;

/// <summary>One row of the club search: emblem, name, boss, members, score.</summary>
public sealed class GroupListEntry : InfiniteScroller<SearchGroups.GroupScoreProfile>.Entry
{
    public RowEmblem? logo;
    public Label? groupText, groupBoss, groupMembers, groupScore;
    public Button? rowButton;
    private GroupListScroller? _list;

    public SearchGroups.GroupScoreProfile? Row { get; private set; }

    // A tap anywhere on the row opens the club, as a tap on its emblem does.
    protected override void Awake() => rowButton?.OnClick.AddListener(() => logo?.Open());

    /// <summary>
    /// With a scroller of another type the field stays null, and SetData formats the texts anew on
    /// each call.
    /// </summary>
    public override void Init(InfiniteScroller scroller) => _list = scroller as GroupListScroller;

    public override void SetData(SearchGroups.GroupScoreProfile row)
    {
        Row = row;
        var texts = _list?.Texts.Get(row) ?? RowTexts.Make(row);
        if (groupText != null) groupText.Text = texts.Name;
        if (groupBoss != null) groupBoss.Text = texts.Boss;
        if (groupMembers != null) groupMembers.Text = texts.Members;
        if (groupScore != null) groupScore.Text = texts.Score;
        logo?.SetData(row);
    }

    /// <summary>The formatted texts of the rows a list has shown, kept while it holds them.</summary>
    public sealed class RowTexts
    {
        /// <summary>
        /// The class serves two roles: instances from Make carry the texts of one row, and the
        /// instance from Cache carries empty texts and uses only its dictionary.
        /// </summary>
        public required string Name, Boss, Members, Score;

        /// <summary>
        /// Keyed by object identity, so two results with equal contents have separate entries, and
        /// a result changed in place keeps its old texts until Clear.
        /// </summary>
        private readonly Dictionary<SearchGroups.GroupScoreProfile, RowTexts> _byRow = new(ReferenceEqualityComparer.Instance);

        public static RowTexts Cache() => new() { Name = "", Boss = "", Members = "", Score = "" };

        public void Clear() => _byRow.Clear();

        public RowTexts Get(SearchGroups.GroupScoreProfile row)
        {
            if (_byRow.TryGetValue(row, out var t)) return t;
            t = Make(row);
            _byRow.Add(row, t);
            return t;
        }

        /// <summary>
        /// Names pass through ClubTexts.Player before they go into the texts, so markup typed by a
        /// player is shown as plain characters.
        /// </summary>
        public static RowTexts Make(SearchGroups.GroupScoreProfile row) => new()
        {
            Name = ClubTexts.Player(row.name),
            Boss = ClubTexts.Get("groupListBoss", "boss", ClubTexts.Player(row.bossName)),
            Members = ClubTexts.Get("groupListMembers", "members", ClubTexts.N0(row.numMembers), "maxMembers", ClubTexts.N0(Group.MaxMembers)),
            Score = ClubTexts.N0(row.score),
        };
    }
}

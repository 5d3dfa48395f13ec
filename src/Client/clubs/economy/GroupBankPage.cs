/*
 * Shows the club bank and keeps one row per member, with pay-in and pay-out for the chosen period.
 * Awake wires the buttons, creates the pools and builds the tax levels; OnEnable then listens to
 * the group and bank models and asks for balances. A changed member list rebuilds the rows and
 * leads to a new balance request, whose answer fills the rows and sorts them. Rows, period, sort
 * and request number are shared by these steps, so an answer is checked against the newest request
 * before it touches a row.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.ui;
using static tolvApp.core.actions.GetMemberBalances;

namespace tolvApp.clubs.economy;

/// <summary>
/// The club bank: today's and yesterday's balance, the tax levels and what each member paid in and received
/// in a period, sortable by rank, pay-out and pay-in.
/// </summary>
public sealed class GroupBankPage : FullscreenWindow
{
    /// <summary>
    /// The direction refers to the raw value: SortKey negates it for the descending members, and
    /// the list is then sorted smallest key first.
    /// </summary>
    public enum MemberSort
    {
        RankAscending = 0,
        RankDescending = 1,
        PayOutAscending = 2,
        PayOutDescending = 3,
        PayInAscending = 4,
        PayInDescending = 5,
    }

    /// <summary>
    /// Half a turn about the Z axis. Orient compares against this very value, so callers should
    /// pass one of these two fields.
    /// </summary>
    public static readonly Quaternion AscendingRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
    public static readonly Quaternion DescendingRotation = Quaternion.Identity;

    public TitleBar? titleBar;
    public Func<Node, GroupMemberBankEntry>? memberTemplate;
    public Node? memberContainer;
    public Func<Node, TaxLevel>? taxTemplate;
    public Node? taxContainer;
    public Label? yesterdaysBalanceText;
    public Label? currentBalanceText;
    public Button? infoButton;
    public Button? todayButton;
    public Button? last30DaysButton;
    public Button? totalButton;
    public Button? rankSortButton;
    public Button? payOutSortButton;
    public Button? payInSortButton;
    public Image? payOutSortArrow;
    public Image? payInSortArrow;
    public Image? rankSortArrow;
    /// <summary>
    /// InitTaxLevels copies this reference into each tax level during Awake, so a replacement has
    /// to be set before then.
    /// </summary>
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;

    private GetMemberBalancesType _currentBalanceType = GetMemberBalancesType.Duration1D;
    private TaxLevel[] _taxLevels = [];
    /// <summary>
    /// Rows by user id, the same keys as the group's member dictionary. OnGroupChanged compares it
    /// with that dictionary to decide whether a rebuild is needed.
    /// </summary>
    private readonly Dictionary<int, GroupMemberBankEntry> _spawnedMemberEntries = new();
    private MemberSort _currentMemberSort = MemberSort.PayInDescending;
    private GOPool<GroupMemberBankEntry>? _memberPool;
    private GOPool<TaxLevel>? _taxPool;
    /// <summary>
    /// Number of the newest balance request; an answer carrying a lower one is dropped.
    /// </summary>
    private int _balanceRequest;
    private readonly List<GroupMemberBankEntry> _order = new();

    public GetMemberBalancesType BalanceType => _currentBalanceType;
    public MemberSort CurrentSort => _currentMemberSort;
    public IReadOnlyList<TaxLevel> TaxLevels => _taxLevels;
    public IReadOnlyDictionary<int, GroupMemberBankEntry> Rows => _spawnedMemberEntries;

    /// <summary>The rows in their shown order.</summary>
    public IEnumerable<GroupMemberBankEntry> OrderedRows =>
        memberContainer == null ? [] : memberContainer.Children.Select(c => c.GetComponent<GroupMemberBankEntry>()).OfType<GroupMemberBankEntry>().Where(e => e.Node.ActiveSelf);

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(EconomyTexts.Get("group.bank.title"));
        infoButton?.OnClick.AddListener(() => ViewUtility.ApplyState(new FullscreenItem<GroupBankInfoPage>(), TransitionFlags.None));
        todayButton?.OnClick.AddListener(() => SetBalanceType(GetMemberBalancesType.Duration1D));
        last30DaysButton?.OnClick.AddListener(() => SetBalanceType(GetMemberBalancesType.Duration30D));
        totalButton?.OnClick.AddListener(() => SetBalanceType(GetMemberBalancesType.DurationTotal));
        rankSortButton?.OnClick.AddListener(() => ChangeMemberSort(MemberSort.RankAscending, MemberSort.RankDescending));
        payOutSortButton?.OnClick.AddListener(() => ChangeMemberSort(MemberSort.PayOutDescending, MemberSort.PayOutAscending));
        payInSortButton?.OnClick.AddListener(() => ChangeMemberSort(MemberSort.PayInDescending, MemberSort.PayInAscending));
        if (memberTemplate != null) _memberPool = new GOPool<GroupMemberBankEntry>(memberTemplate, "GroupMemberBankEntry");
        if (taxTemplate != null) _taxPool = new GOPool<TaxLevel>(taxTemplate, "TaxLevel");
        // Needs the tax pool created just above; without it no levels are built.
        InitTaxLevels();
        SetBalanceType(_currentBalanceType);
    }

    private void InitTaxLevels()
    {
        var rates = Models.con?.game.groupTaxLevels ?? [];
        // Leaves the level array empty when there is no template or container, so
        // OnGroupBankChanged has nothing to loop over.
        if (_taxPool == null || taxContainer == null) return;
        _taxLevels = new TaxLevel[rates.Length];
        using var adder = _taxPool.Adder();
        for (var i = 0; i < rates.Length; i++)
        {
            var level = adder.AddTo(taxContainer);
            level.requests = requests;
            // The index is the level's identity: OnGroupBankChanged marks the one whose index
            // equals the bank's taxLevel.
            level.SetLevel(i, rates[i]);
            _taxLevels[i] = level;
        }
    }

    protected override void OnEnable()
    {
        Models.AddListener(Models.Types.group, OnGroupChanged);
        Models.AddListener(Models.Types.groupBank, OnGroupBankChanged);
        // Asks on every enable, because OnGroupChanged returns early, without a request, when the
        // members are unchanged.
        RefreshBalances();
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(OnGroupChanged);
        Models.RemoveListener(OnGroupBankChanged);
    }

    public void SetBalanceType(GetMemberBalancesType type)
    {
        _currentBalanceType = type;
        // The button of the chosen period is disabled and the other two enabled, so the disabled
        // one marks the selection.
        if (todayButton != null) todayButton.Interactable = type != GetMemberBalancesType.Duration1D;
        if (last30DaysButton != null) last30DaysButton.Interactable = type != GetMemberBalancesType.Duration30D;
        if (totalButton != null) totalButton.Interactable = type != GetMemberBalancesType.DurationTotal;
        RefreshBalances();
    }

    public void RefreshBalances()
    {
        // A period chosen while the page is inactive is only stored; OnEnable requests it later.
        if (!IsActiveAndEnabled) return;
        // Both values are captured for the answer. If request 1 for one day is pending when the
        // 30-day button starts request 2, answer 1 finds _balanceRequest at 2 and is dropped.
        var serial = ++_balanceRequest;
        var type = _currentBalanceType;
        requests.GetMemberBalances(type, result =>
        {
            // Only the newest request's answer counts: an older period's or an older member list's would overwrite it.
            if (serial != _balanceRequest || type != _currentBalanceType || !IsAlive)
            {
                Debug.LogDebug("club bank: a balance answer for " + type + " came after a newer request; dropped");
                return;
            }
            // Indexed by user for the lookup below; null entries are skipped, and the last one
            // wins if a user appears twice.
            var byUser = new Dictionary<int, GetMemberBalances.Entry>();
            foreach (var e in result.entries ?? []) if (e != null) byUser[e.userID] = e;
            foreach (var (id, row) in _spawnedMemberEntries)
            {
                // A member missing from the answer is reset to zero, otherwise the row would keep
                // the figures of the previous period.
                if (byUser.TryGetValue(id, out var e)) row.RefreshBankStats(e.moneyIn, e.moneyOut);
                else row.RefreshBankStats(0, 0);
            }
            // The sort itself is unchanged, but the new amounts can change the order.
            SetMemberSort(_currentMemberSort);
        }, _ => { });
    }

    public void OnGroupChanged()
    {
        var group = Models.group;
        if (group == null || !group.Exists())
        {
            ViewUtility.Back();
            return;
        }
        // Equal counts plus every id found means the same set of members. A changed rank also
        // forces a rebuild, since rows show and sort by the member they were given.
        var members = group.members ?? [];
        if (members.Count == _spawnedMemberEntries.Count
            && members.All(kv => _spawnedMemberEntries.TryGetValue(kv.Key, out var row) && row.Member?.groupRank == kv.Value.groupRank))
            return;
        _spawnedMemberEntries.Clear();
        if (_memberPool != null && memberContainer != null)
        {
            // Disposed at the end of this block, so the pool's fill is finished before balances
            // are requested.
            using var adder = _memberPool.Adder();
            foreach (var (id, member) in members)
            {
                if (member == null) continue;
                var row = adder.AddTo(memberContainer);
                row.Init(group, member, OnShowMember);
                _spawnedMemberEntries[id] = row;
            }
        }
        // New rows need amounts and an order, and both come with the answer. The new request
        // number also discards an answer asked for with the old member list.
        RefreshBalances();
    }

    private static void OnShowMember(Group.Member member)
    {
        // Checked at the tap rather than when the row is built, so a right gained or lost since
        // then counts.
        if (Models.group?.HasUserRight(Group.Rights.ManageBank) != true) return;
        // Copied so that the page's setup lambda holds only the id, not the member object.
        var id = member.userID;
        ViewUtility.ApplyState(new FullscreenItem<GroupMemberBankPage>(p => p.SetData(id)), TransitionFlags.None);
    }

    public void OnGroupBankChanged()
    {
        var bank = Models.groupBank;
        if (bank == null) return;
        BankBalance.Show(currentBalanceText, yesterdaysBalanceText, bank);
        // No group counts as not having the right.
        var rights = Models.group?.HasUserRight(Group.Rights.ManageBank) == true;
        for (var i = 0; i < _taxLevels.Length; i++) _taxLevels[i].RefreshCurrent(i == bank.taxLevel, rights);
    }

    /// <summary>
    /// The first tap on a column gives its default order, the next one the alternative. From
    /// PayInDescending, tapping pay-in gives PayInAscending; tapping rank gives RankAscending.
    /// </summary>
    public void ChangeMemberSort(MemberSort defaultSort, MemberSort alternativeSort) =>
        SetMemberSort(_currentMemberSort == defaultSort ? alternativeSort : defaultSort);

    public void SetMemberSort(MemberSort sort)
    {
        _currentMemberSort = sort;
        var rank = sort is MemberSort.RankAscending or MemberSort.RankDescending;
        var payOut = sort is MemberSort.PayOutAscending or MemberSort.PayOutDescending;
        var payIn = sort is MemberSort.PayInAscending or MemberSort.PayInDescending;
        if (rankSortArrow != null)
        {
            rankSortArrow.Color = rank ? Colors.White : Colors.Grey02;
            // Mapped the other way round from the pay columns: rank starts ascending and they
            // start descending, so the first-tap order of each column shows the unflipped arrow.
            Orient(rankSortArrow, sort == MemberSort.RankAscending ? DescendingRotation : AscendingRotation);
        }
        if (payOutSortArrow != null)
        {
            payOutSortArrow.Color = payOut ? Colors.White : Colors.Grey02;
            Orient(payOutSortArrow, sort == MemberSort.PayOutAscending ? AscendingRotation : DescendingRotation);
        }
        if (payInSortArrow != null)
        {
            payInSortArrow.Color = payIn ? Colors.White : Colors.Grey02;
            Orient(payInSortArrow, sort == MemberSort.PayInAscending ? AscendingRotation : DescendingRotation);
        }
        SortMembers();
    }

    /// <summary>The arrow's orientation; the layer has no rotation, and half a turn of an upright arrow is its mirror image.</summary>
    private static void Orient(Image arrow, Quaternion rotation)
    {
        // A Y scale of -1 mirrors the arrow top to bottom. RotationOf reads the orientation back
        // from this sign, so nothing else should flip the arrow's Y scale.
        arrow.Node.LocalScale = rotation == AscendingRotation ? new Vector3(1, -1, 1) : Vector3.One;
    }

    /// <summary>The orientation an arrow was given.</summary>
    public static Quaternion RotationOf(Image arrow) => arrow.Node.LocalScale.Y < 0 ? AscendingRotation : DescendingRotation;

    /// <summary>The sort key of a row: smaller first.</summary>
    public static long SortKey(MemberSort sort, Group.Rank rank, long payOut, long payIn) => sort switch
    {
        MemberSort.RankAscending => (long)rank,
        MemberSort.RankDescending => -(long)rank,
        MemberSort.PayOutAscending => payOut,
        MemberSort.PayOutDescending => -payOut,
        MemberSort.PayInAscending => payIn,
        MemberSort.PayInDescending => -payIn,
        _ => throw new ArgumentOutOfRangeException(nameof(sort), sort, "not a member sort"),
    };

    /// <summary>By the sort key, then join date (none before all), then user id.</summary>
    public static int Compare(MemberSort sort, GroupMemberBankEntry a, GroupMemberBankEntry b)
    {
        // Descending works through negated keys: pay-outs of 50 and 200 become -50 and -200, so
        // 200 comes first. A row without a member counts as rank 0.
        var c = SortKey(sort, a.Member?.groupRank ?? 0, a.PayOutAmount, a.PayInAmount)
            .CompareTo(SortKey(sort, b.Member?.groupRank ?? 0, b.PayOutAmount, b.PayInAmount));
        if (c != 0) return c;
        // The tie-breakers are not negated, so they run the same way in ascending and descending
        // sorts.
        c = Nullable.Compare(a.Member?.dtJoin, b.Member?.dtJoin);
        if (c != 0) return c;
        // List.Sort is not stable; the user id keeps members with equal keys and dates from
        // swapping places between sorts.
        return (a.Member?.userID ?? 0).CompareTo(b.Member?.userID ?? 0);
    }

    public void SortMembers()
    {
        // The list is a reused buffer, emptied first so that rows from an earlier member list do
        // not return.
        _order.Clear();
        _order.AddRange(_spawnedMemberEntries.Values);
        var sort = _currentMemberSort;
        _order.Sort((a, b) => Compare(sort, a, b));
        // Placed from the front, so each move goes behind the rows already in position.
        for (var i = 0; i < _order.Count; i++) _order[i].Node.SetSiblingIndex(i);
    }
}

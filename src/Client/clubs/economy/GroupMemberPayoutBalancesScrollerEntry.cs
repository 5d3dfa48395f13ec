/*
 * Draws one payout row and finds its banker in one of two ways. Render writes amount and date and
 * takes the banker from the current club's members; if he is not among them, it hides name and
 * rank and LookUpBanker asks the server, through a promise cache that comes with the data. A row
 * object can be given another payout while an answer is due, so _data notes which one it shows
 * now. _currentProfile, set on either way, is what the button opens.
 */
using System.Globalization;
using Engine.Promises;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.clubs.economy;

/// <summary>One payout of a member's history: amount, time and the banker who paid it.</summary>
public sealed class GroupMemberPayoutBalancesScrollerEntry : VariableSizeInfiniteScroller<GroupMemberPayoutBalancesScrollerEntry.Data>.Entry
{
    public sealed record Data(GetMemberPayoutBalances.Entry entry, Dictionary<int, IPromise<IUserProfile>> userId2ProfileCache)
    {
        // Texts made once per payout (the banker's for the club model they came from): rows scrolled back into view reuse them.
        internal string? amount, date, bankerName, bankerRank;
        /// <summary>
        /// The member object the two banker texts were made from. When the club model brings
        /// another object for the same banker, the reference test in Render fails and the texts are
        /// made again, which picks up a new name or rank.
        /// </summary>
        internal Group.Member? bankerFrom;
    }

    public Label? amountText;
    public Label? dateText;
    public Label? memberNameText;
    public Label? memberRankText;
    public Button? memberButton;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;

    private IUserProfile? _currentProfile;
    private Data? _data;

    public IUserProfile? CurrentProfile => _currentProfile;

    protected override void Awake()
    {
        base.Awake();
        memberButton?.OnClick.AddListener(MemberButtonCallback);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _data = null;
    }

    public override void Render(Data data)
    {
        _data = data;
        var entry = data.entry;
        if (amountText != null) amountText.Text = data.amount ??= Utilities.ShortNum(entry.money);
        // The time is taken as UTC whatever its Kind says, then shown in the device's zone: 23:30
        // UTC reads 00:30 of the next day at UTC+1.
        if (dateText != null) dateText.Text = data.date ??= DateTime.SpecifyKind(entry.dt, DateTimeKind.Utc).ToLocalTime().ToString("g", CultureInfo.CurrentCulture);
        var group = Models.group;
        if (group?.members != null && group.members.TryGetValue(entry.bankerID, out var banker) && banker != null)
        {
            _currentProfile = banker;
            if (!ReferenceEquals(data.bankerFrom, banker))
            {
                var rights = Models.con?.game.groupRankRights;
                // Tested against the rights that the banker's rank has now, not at the time of the
                // payout: one whose rank lacks ManageBank keeps the name but gets an empty rank
                // text.
                var isBanker = rights != null && rights.TryGetValue(banker.groupRank, out var r) && (r & Group.Rights.ManageBank) == Group.Rights.ManageBank;
                data.bankerFrom = banker;
                data.bankerName = (banker.name ?? "").NoParse();
                data.bankerRank = isBanker ? UserHelpers.GroupRankText(banker) : "";
            }
            if (memberNameText != null)
            {
                memberNameText.Text = data.bankerName!;
                memberNameText.Node.SetActive(true);
            }
            if (memberRankText != null)
            {
                memberRankText.Text = data.bankerRank!;
                memberRankText.Node.SetActive(true);
            }
            return;
        }
        // Cleared before the lookup, so a tap while the answer is due does nothing instead of
        // opening the banker of the payout shown before.
        _currentProfile = null;
        memberNameText?.Node.SetActive(false);
        memberRankText?.Node.SetActive(false);
        LookUpBanker(data);
    }

    // Apart from Render: the closure below would otherwise be made on every render, also of a member's row.
    private void LookUpBanker(Data data)
    {
        var entry = data.entry;
        var cache = data.userId2ProfileCache;
        if (!cache.TryGetValue(entry.bankerID, out var lookup))
        {
            var pending = new Promise<IUserProfile>();
            // Stored before the request goes out, so other rows with this banker wait for the same
            // promise: three payouts by one banker outside the club cost one GetUser call. A
            // rejected promise stays in the cache as well, so the lookup is not repeated within
            // this history.
            cache[entry.bankerID] = lookup = pending;
            requests.GetUser(entry.bankerID, user =>
            {
                // An answer without a user becomes a rejection, so the row code below runs only
                // with a real profile; otherwise the name stays hidden.
                if (user != null) pending.Resolve(user);
                else pending.Reject(new InvalidOperationException("getUser answered without a user"));
            }, pending.Reject);
        }
        lookup.Then(profile =>
        {
            // The row may show another payout by now, or be gone.
            if (!IsAlive || !ReferenceEquals(_data, data)) return;
            _currentProfile = profile;
            // Only the name is filled in. The rank stays hidden, since its text is made from a
            // club member.
            SetName(profile.name);
        }).Catch(_ => { });
    }

    private void SetName(string? name)
    {
        if (memberNameText == null) return;
        memberNameText.Text = (name ?? "").NoParse();
        memberNameText.Node.SetActive(true);
    }

    public void MemberButtonCallback()
    {
        if (_currentProfile == null) return;
        Sound.BUTTON.Play();
        UserHelpers.DisplayProfile(_currentProfile);
    }
}

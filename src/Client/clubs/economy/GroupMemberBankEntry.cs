/*
 * Fills one row of the bank page in two independent steps. Init sets whom the row stands for and
 * what its button does; RefreshBankStats sets the two sums, which are kept as raw numbers beside
 * their shortened texts. A widget that is not set is skipped, so the fields behind the properties
 * are filled even when there is nothing to draw on.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>One member of the bank page with what the member paid in and received in the chosen period.</summary>
public sealed class GroupMemberBankEntry : Component
{
    public Logo? userIcon;
    public Image? memberStatus;
    public Label? memberName;
    public Label? memberRank;
    public Button? payoutButton;
    public Label? payIns;
    public Label? payOuts;

    private Group.Member? _member;
    private long _payInAmount;
    private long _payOutAmount;

    public Group.Member? Member => _member;
    public long PayInAmount => _payInAmount;
    public long PayOutAmount => _payOutAmount;

    public void Init(IGroupProfileable group, Group.Member member, Action<Group.Member>? onShowMember)
    {
        ArgumentNullException.ThrowIfNull(member);
        _member = member;
        if (memberName != null) memberName.Text = (member.name ?? "").NoParse();
        if (memberRank != null) memberRank.Text = UserHelpers.GroupRankText(member);
        userIcon?.SetData(member, true);
        if (memberStatus != null)
        {
            // A group that is not an IGroupProfile fails this test too, and the status image is
            // switched off for it.
            var mine = group is IGroupProfile profile && GroupHelpers.IsMyGroup(profile);
            memberStatus.Node.SetActive(mine);
            if (mine) memberStatus.Color = member.online ? Colors.MidGreen : Colors.Grey01;
            // Index 0 is the online icon and 1 the offline one. With fewer than two icons the
            // sprite stays as it was and only the colour tells the states apart.
            if (mine && Models.con?.groupMemberStatusIcons is { Length: >= 2 } icons)
                memberStatus.Sprite = icons[member.online ? 0 : 1] as Sprite;
        }
        if (payoutButton == null) return;
        // Init may run again on the same row, so old listeners go first; otherwise one tap would
        // also open the earlier member. With a null onShowMember the button ends up without a
        // listener.
        payoutButton.OnClick.RemoveAllListeners();
        if (onShowMember != null)
            payoutButton.OnClick.AddListener(() =>
            {
                Sound.BUTTON.Play();
                onShowMember(member);
            });
    }

    public void RefreshBankStats(long payInAmount, long payOutAmount)
    {
        _payInAmount = payInAmount;
        _payOutAmount = payOutAmount;
        if (payIns != null) payIns.Text = Utilities.ShortNum(payInAmount, false);
        if (payOuts != null) payOuts.Text = Utilities.ShortNum(payOutAmount, false);
    }
}

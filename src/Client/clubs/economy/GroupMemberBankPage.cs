/*
 * Lets the player choose an amount and pay it to the member given to SetData. The slider holds the
 * amount: typed text is parsed and clamped into it, its changes write the text back, and sending
 * reads it. Two model listeners, registered only while the page is enabled, feed the rest:
 * OnGroupChanged fills the member's header or closes the page, OnGroupBankChanged sets the
 * slider's range. A payout that went through is put on top of the history in the scroller.
 */
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>
/// Pays money from the club bank to one member: the amount is slid or typed (within what the member may still
/// receive today and what the bank holds), the history below shows the member's payouts.
/// </summary>
public sealed class GroupMemberBankPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public GroupMemberPayoutBalancesScroller? scroller;
    public Logo? logo;
    public Label? nameText;
    public Label? rankText;
    public Label? yesterdaysBalanceText;
    public Label? currentBalanceText;
    public InputField? amountInputField;
    public Slider? amountSlider;
    public Label? dailyLimitText;
    public Button? sendButton;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;

    private int _userId;

    public int UserId => _userId;

    /// <summary>
    /// The id is the key for the member lookup, the sum already paid and the payout request, so it
    /// has to be set before the model listeners run. With an id that is not in the club,
    /// OnGroupChanged closes the page.
    /// </summary>
    public void SetData(int userId)
    {
        _userId = userId;
        scroller?.SetUserId(userId);
    }

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        titleBar?.SetTitle(EconomyTexts.Get("group.bank.payout.title"));
        sendButton?.OnClick.AddListener(SendButtonCallback);
        amountSlider?.OnValueChanged.AddListener(OnSliderValueChanged);
        amountInputField?.OnValueChanged.AddListener(OnAmountInputValueChanged);
        amountInputField?.OnEndEdit.AddListener(OnAmountInputEndEdit);
    }

    protected override void OnEnable()
    {
        Models.AddListener(Models.Types.group, OnGroupChanged);
        Models.AddListener(Models.Types.groupBank, OnGroupBankChanged);
        // Starts halfway along whatever range the slider has at this moment: 0 to 500 gives 250.
        if (amountSlider != null) amountSlider.Value = amountSlider.MinValue + (amountSlider.MaxValue - amountSlider.MinValue) * 0.5f;
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(OnGroupChanged);
        Models.RemoveListener(OnGroupBankChanged);
    }

    public void OnGroupChanged()
    {
        var group = Models.group;
        // Checked on every group change, not just on opening: the page also closes when the member
        // leaves or the player loses the ManageBank right while it is open.
        if (group == null || !group.Exists() || !group.HasUserRight(Group.Rights.ManageBank)
            || group.members == null || !group.members.TryGetValue(_userId, out var member) || member == null)
        {
            Debug.LogWarning("the payout page of member " + _userId + " closes: no such member, or no right to pay out");
            ViewUtility.Back();
            return;
        }
        logo?.SetData(member, true);
        if (nameText != null) nameText.Text = (member.name ?? "").NoParse();
        if (rankText != null) rankText.Text = UserHelpers.GroupRankText(member);
    }

    public void OnGroupBankChanged()
    {
        var bank = Models.groupBank;
        if (bank == null) return;
        BankBalance.Show(currentBalanceText, yesterdaysBalanceText, bank);
        // Keyed by user id; a missing map or a member without an entry counts as 0 paid.
        var paid = bank.memberPayouts?.GetValueOrDefault(_userId) ?? 0;
        var max = PayoutAmount.Maximum(bank.payoutLimit, paid, bank.money);
        if (amountSlider != null)
        {
            amountSlider.MinValue = 0;
            amountSlider.MaxValue = max;
            amountSlider.Interactable = max > 0;
            // Writes the text and the send button again for the value under the new range, so both
            // are right even if setting the range raised no change event.
            RefreshAmount(amountSlider.Value);
        }
        if (amountInputField != null) amountInputField.Interactable = max > 0;
        // Looks at the limit alone, not at the bank's money. With a limit of 500 and 500 paid
        // nothing is left and the "reached" text shows; with 300 paid, 200 is left and the text
        // gives the percentage from the game config.
        if (dailyLimitText != null)
            dailyLimitText.Text = bank.payoutLimit - paid <= 0
                ? EconomyTexts.Get("group.bank.limit.reached")
                : EconomyTexts.Get("group.bank.limit.daily", "limit", TaxLevel.Percent(Models.con?.game.groupMaxDailyPayout ?? 0));
    }

    public void OnSliderValueChanged(float value) => RefreshAmount(value);

    /// <summary>
    /// Ignores the typed text and writes the slider's value back, so text that did not parse or lay
    /// outside the range gives way to the amount that would be sent.
    /// </summary>
    public void OnAmountInputEndEdit(string text) => RefreshAmount(amountSlider?.Value ?? 0);

    private void RefreshAmount(float value)
    {
        // A notifying write would come back through OnAmountInputValueChanged and set the slider a
        // second time.
        amountInputField?.SetTextWithoutNotify(PayoutAmount.Write(value));
        if (sendButton != null) sendButton.Interactable = value > 0;
    }

    public void OnAmountInputValueChanged(string text)
    {
        // Text that does not parse leaves the amount as it was. With a range of 0 to 500, typing
        // 800 sets the slider to 500.
        if (amountSlider == null || !PayoutAmount.TryParse(text, out var value)) return;
        amountSlider.Value = Math.Clamp(value, amountSlider.MinValue, amountSlider.MaxValue);
    }

    public void SendButtonCallback()
    {
        if (sendButton == null || amountSlider == null) return;
        Sound.TRANSFER_WARES.Play();
        // Amount and user id are fixed before the request, because the slider and _userId may have
        // changed by the time the answer comes.
        var amount = PayoutAmount.Round(amountSlider.Value);
        var userId = _userId;
        requests.PayoutMember(sendButton, userId, amount, result =>
        {
            if (!IsAlive) return;
            var name = nameText?.Text ?? "";
            // An answer without a first entry counts as a failed payout: nothing is added to the
            // history and the amount goes back to 0.
            if (result.entries is not { Count: > 0 } entries || entries[0] == null)
            {
                Dialog.Ok(EconomyTexts.Get("group.bank.payout.failed.title"),
                    EconomyTexts.Get("group.bank.payout.failed.message", "name", name, "wares", Utilities.ShortNum(amount), "wareType", EconomyTexts.Get("money")));
                amountSlider.Value = 0;
                return;
            }
            var entry = entries[0];
            if (entry.money != amount)
                Dialog.Ok(EconomyTexts.Get("group.bank.payout.partial.title"),
                    EconomyTexts.Get("group.bank.payout.partial.message", "name", name, "wares", entry.money.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        "wareType", EconomyTexts.Get("money")));
            // What was not paid stays on the slider: 500 asked and 300 paid leaves 200, a full
            // payout leaves 0.
            amountSlider.Value = amount - entry.money;
            // Only if the page still shows the member who was paid; otherwise the entry would land
            // in another member's history.
            if (userId == _userId) scroller?.PrependBalanceEntry(entry);
        }, _ => { });
    }
}

/*
 * Shows a quest's reward and works out which of the claim, priority and reroll actions can be
 * used. SetData takes the mode, the edit cost and the bank's money, passes the quest on to
 * baseEntry and keeps quest, cost and money in fields. The button handlers, added once in Awake,
 * read those fields when tapped and so act on the quest set last. They do not change the row
 * themselves; a new state shows with the next SetData.
 */
using AssetUtility;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>A club quest on the quest page, with its reward and the claim, priority and reroll actions of the current mode.</summary>
public sealed class GroupQuestDetailedEntry : Component
{
    public const float RewardDefaultAlpha = 1.0f;
    public const float RewardClaimedAlpha = 0.5f;

    public GroupQuestEntry? baseEntry;
    public Node? priorityImageInfoContainer;
    public Label? descriptionText;
    public Button? rewardClaimButton;
    public Image? rewardImage;
    public Node? rewardClaimedImage;
    public Node? rewardClaimCaption;
    public Label? rewardText;
    public Button? rewardInfoButton;
    public Button? setPriorityButton;
    public Image? priorityEditImage;
    public Label? priorityCostText;
    public Node? priorityEditParticles;
    public Button? rerollButton;
    public Label? rerollCostText;
    public GroupQuest.Quest? quest;
    public int rerollCost;
    public int groupBankMoney;
    public IClubEconomyRequests requests = ClubEconomyRequests.Instance;

    /// <summary>How often the priority particles played; they are a stand-in for an effect.</summary>
    public int PriorityParticlesPlayed { get; private set; }

    protected override void Awake()
    {
        rewardClaimButton?.OnClick.AddListener(OnClaim);
        rewardInfoButton?.OnClick.AddListener(OnRewardInfo);
        setPriorityButton?.OnClick.AddListener(OnSetPriority);
        rerollButton?.OnClick.AddListener(OnReroll);
    }

    /// <summary>The reward shown: the first that is not experience, else the first.</summary>
    public static Reward? ShownReward(Reward[] rewards) => rewards.FirstOrDefault(r => r.type != Reward.TypeXp) ?? rewards.FirstOrDefault();

    public void SetData(GroupQuest.Quest q, bool isAllowedToClaim, bool isEditPriorityUiActive, bool isRerollUiActive, int editCost, int bankMoney)
    {
        ArgumentNullException.ThrowIfNull(q);
        baseEntry?.SetData(q);
        // Read before the field is overwritten; the particle test further down compares the two.
        var previous = quest;
        quest = q;
        rerollCost = editCost;
        groupBankMoney = bankMoney;
        var complete = QuestConfig.IsComplete(q);
        var con = QuestConfig.Of(q);

        // In the priority mode the plain priority picture makes room for the edit button, which
        // has a picture of its own.
        priorityImageInfoContainer?.SetActive(!isEditPriorityUiActive);
        if (descriptionText != null) descriptionText.Text = con?.GetDescription(q.required) ?? "";

        // The info button takes the claim button's turn whenever one of these three fails, for
        // example on a complete quest when the player lacks the right to claim.
        var canClaim = complete && isAllowedToClaim && !q.claimed;
        if (rewardClaimButton != null) rewardClaimButton.Interactable = canClaim;
        rewardInfoButton?.Node.SetActive(!canClaim);

        // With experience and money as rewards, the money is shown; with experience alone, the
        // experience. No rewards at all gives null, which clears picture and amount below.
        var reward = ShownReward(QuestConfig.Rewards(q));
        if (rewardImage != null)
        {
            if (reward != null) reward.ApplySprite(rewardImage.SetRewardIcon);
            else rewardImage.Sprite = null;
            var c = rewardImage.Color;
            // Only the alpha changes, the other channels are kept. The cast cuts off the fraction:
            // a claimed quest gets 255 * 0.5 = 127.5, so 127, any other 255.
            rewardImage.Color = c with { A = (byte)(255 * (q.claimed ? RewardClaimedAlpha : RewardDefaultAlpha)) };
        }
        rewardClaimedImage?.SetActive(q.claimed);
        // "Claim" only where a tap claims, never under "Claimed".
        rewardClaimCaption?.SetActive(canClaim);
        if (rewardText != null) rewardText.Text = reward?.FormatAmount() ?? "";

        setPriorityButton?.Node.SetActive(isEditPriorityUiActive);
        rerollButton?.Node.SetActive(isRerollUiActive);
        // Priority and reroll share one cost. A bank that holds just the cost is enough: 100
        // against 100 can be paid, 99 cannot.
        var cannotAfford = bankMoney < editCost;
        var costText = EconomyTexts.Get("group.quest.reroll.cost", "value", Utilities.ShortNum(editCost));
        var costColour = cannotAfford ? Colors.MidRed : Colors.White;
        if (isEditPriorityUiActive)
        {
            if (priorityEditImage != null) baseEntry?.ApplyPriorityDef(priorityEditImage, q.priority);
            // A quest that is complete or already has priority has nothing left to buy, so the
            // button is off and the price below is blank. Lack of money alone keeps the price, in
            // red.
            if (setPriorityButton != null) setPriorityButton.Interactable = !cannotAfford && !complete && !q.priority;
            if (priorityCostText != null)
            {
                priorityCostText.Text = complete || q.priority ? "" : costText;
                priorityCostText.Color = costColour;
            }
            // Plays only on the change from no priority to priority. On the first SetData there is
            // no previous quest, so a row that starts out with priority stays quiet.
            if (previous is { priority: false } && q.priority)
            {
                priorityEditParticles?.SetActive(true);
                PriorityParticlesPlayed++;
            }
        }
        if (isRerollUiActive)
        {
            // A complete quest cannot be rerolled, whatever the bank holds.
            if (rerollButton != null) rerollButton.Interactable = !complete && !cannotAfford;
            if (rerollCostText != null)
            {
                rerollCostText.Text = complete ? "" : costText;
                rerollCostText.Color = costColour;
            }
        }
    }

    private void OnClaim()
    {
        if (quest == null || rewardClaimButton == null) return;
        Sound.BUTTON.Play();
        requests.ClaimGroupQuest(rewardClaimButton, quest.questID);
    }

    private void OnRewardInfo()
    {
        if (quest == null) return;
        Sound.BUTTON.Play();
        // Names all rewards, while the row itself shows just one.
        var message = EconomyTexts.Get("questReward.youGet") + " "
            + string.Join(", ", QuestConfig.Rewards(quest).Select(r => r.GetQuestRewardDescription()));
        // SetData shows this button on a complete, unclaimed quest only if the player may not
        // claim, so the hint is for those members.
        if (QuestConfig.IsComplete(quest) && !quest.claimed) message += "\n" + EconomyTexts.Get("group.quest.claim.hint");
        Dialog.Show(EconomyTexts.Get("questReward.caption"), message, EconomyTexts.Get("close"), null);
    }

    private void OnSetPriority()
    {
        // A second tap on a quest that already has priority sends nothing.
        if (quest == null || setPriorityButton == null || quest.priority) return;
        Sound.BUTTON.Play();
        requests.PrioritizeGroupQuest(setPriorityButton, quest.questID);
    }

    private void OnReroll()
    {
        if (quest == null || rerollButton == null) return;
        // Compares the sums of the last SetData in the same way as the button state there. When
        // the bank holds too little, a dialog names the cost and no request goes out.
        if (groupBankMoney < rerollCost)
        {
            Dialog.Ok(EconomyTexts.Get("group.quest.reroll.missingmoney.title"),
                EconomyTexts.Get("group.quest.reroll.missingmoney.message", "value", Utilities.ShortNum(rerollCost)));
            return;
        }
        Sound.BUTTON.Play();
        requests.RerollGroupQuest(rerollButton, quest.questID);
    }
}

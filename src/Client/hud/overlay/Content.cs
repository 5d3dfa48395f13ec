/*
 * Turns rewards, purchases, events and battle loot into the texts and animated items of overlay
 * screens. A caller goes through the nested For class, whose methods gather the texts, wrap each
 * model object with AnimatedItem.From and pass both to the constructor. Sources holding several
 * rewards give one screen per reward, except the doubled loot, which puts them all on one screen.
 */
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.pages;

namespace tolvApp.hud;

/// <summary>One screen of the reward overlay: caption, description and the items that pop up.</summary>
public sealed class Content
{
    public readonly string caption;
    public readonly string description;
    public readonly AnimatedItem[] animatedItems;

    public Content(string caption, string description, AnimatedItem[] animatedItems)
    {
        // Nulls become empty text and an empty array, so readers of the three fields need no null
        // checks.
        this.caption = caption ?? "";
        this.description = description ?? "";
        this.animatedItems = animatedItems ?? [];
    }

    private static string L(string key) => Localization.Text(key);

    /// <summary>The screens each entry point of the overlay shows.</summary>
    public static class For
    {
        public static Content Reward(Reward reward) =>
            new(L("animatedOverview_reward_caption"), reward.GetCaption() + (reward.CanBeInInventory() ? "\n" + L("nowInInventory") : ""),
                [AnimatedItem.From(reward)]);

        public static Content[] Rewards(IEnumerable<Reward> rewards) => rewards.Select(Reward).ToArray();

        public static Content[] Robbery(RobPartnerSavings.Result result) =>
            result.rewards.Select(r => new Content(L("animatedOverview_reward_caption"), r.GetCaption(), [AnimatedItem.From(r)])).ToArray();

        /// <summary>
        /// Entries with an amount of zero or less give no screen, so the array can be empty; the
        /// text describes the consumed item, not what came out of it.
        /// </summary>
        public static Content[] Consumed(ConsumeInventoryItem.Result result) =>
            result.received.Where(r => r.amount > 0)
                .Select(r => new Content(L("animatedOverview_reward_caption"), result.item?.GetDescription() ?? "", [AnimatedItem.From(r)])).ToArray();

        public static Content GroupLevelUp(GroupLevelUpEvent e) =>
            new(L("group.level.up.title"), Localization.Text("group.level.current", "level", e.newLevel.ToString(System.Globalization.CultureInfo.CurrentCulture)),
                [AnimatedItem.From(e)]);

        public static Content Product(PaymentProductModel product) => new(product.GetTitle(), "", [AnimatedItem.From(product)]);

        public static Content Skin(Constants.SkinItem skin) => new(L("shop_items_skins_description_" + skin.type), "", [AnimatedItem.From(skin)]);

        /// <summary>
        /// A price of zero or less leaves the description blank.
        /// </summary>
        public static Content Duration(DurationItemModel item) =>
            new(item.Name, item.Price <= 0 ? "" : item.Description, [AnimatedItem.From(item)]);

        public static Content Premium(PremiumItemModel item) => new(item.Name, item.Description, [AnimatedItem.From(item)]);

        /// <summary>The player's own side's loot of a doubled battle; none when it is empty.</summary>
        public static Content? DoubleLoot(ClaimVideoRewardDoubleLoot.Result result)
        {
            var b = result.battle;
            if (b?.battle == null) return null;
            // Without an attacker or a held user this is false, and the defender's loot is taken.
            var mine = b.attacker != null && Models.user is { } me && b.attacker.userID == me.userID;
            var loot = (mine ? b.battle.attacker : b.battle.defender)?.loot;
            // The full name is needed because Reward alone means the method of that name here.
            // Missing loot becomes an empty list and so ends in null.
            var rewards = loot?.ToRewards(tolvApp.models.types.Reward.TargetUser) ?? [];
            if (rewards.Count == 0) return null;
            return new Content(L("doubleLoot"), L("doubleLoot.storageCap"), rewards.Select(AnimatedItem.From).ToArray());
        }
    }
}

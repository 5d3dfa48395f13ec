/*
 * Sends the whole outfit and its prices as one JSON field, and after success reports to analytics
 * the coin price of each item that was new when the request was built.
 */
using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>Saves the avatar's look; items not owned yet are bought with it.</summary>
public sealed class SetAvatarItems : AbstractUserAction<DefaultResult>
{
    private readonly int[] _bought;

    public SetAvatarItems(ActionButton button, int[] avatarItems, int priceCoins, int priceEventCoins) : base("setAvatarItems", button)
    {
        var items = avatarItems ?? [];
        var owned = Models.user?.avatarItems;
        // With items [1, 30, 30, 41] and only 1 owned this gives [30, 41]; with no user loaded,
        // the whole outfit counts as bought.
        _bought = items.Distinct().Where(id => owned == null || !owned.ContainsKey(id)).ToArray();
        AddField("params", JsonHelper.Serialize(new AvatarItemsParams
        {
            items = items,
            priceCoins = priceCoins,
            priceEventCoins = priceEventCoins,
        }));
    }

    /// <summary>The ids bought with this save, in the order given.</summary>
    public IReadOnlyList<int> Bought => _bought;

    public override void OnSuccess(DefaultResult result)
    {
        var catalogue = Models.con?.avatarItems;
        foreach (var id in _bought)
        {
            // Items priced in event coins only (priceCoins -1) and free ones are not reported as
            // coin spending.
            if (catalogue == null || !catalogue.TryGetValue(id, out var item) || item.priceCoins <= 0) continue;
            AnalyticsHelper.FireSpendVirtualCurrency("coin", item.priceCoins, "avatarItem", id.ToString(CultureInfo.InvariantCulture));
        }
    }
}

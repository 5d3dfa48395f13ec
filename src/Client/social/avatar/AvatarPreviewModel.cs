using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.social.avatar;

/// <summary>An outfit being composed: at most one avatar item per slot.</summary>
public sealed class AvatarPreviewModel
{
    private readonly Dictionary<Slot, Constants.AvatarItem> _equippedItems;

    /// <summary>Takes the map as its own (no copy).</summary>
    public AvatarPreviewModel(Dictionary<Slot, Constants.AvatarItem> equippedItems) =>
        _equippedItems = equippedItems ?? throw new ArgumentNullException(nameof(equippedItems));

    /// <summary>An outfit of items keyed by their slot; items without a known slot are left out with a warning.</summary>
    public static AvatarPreviewModel Of(IEnumerable<Constants.AvatarItem> items)
    {
        var map = new Dictionary<Slot, Constants.AvatarItem>();
        foreach (var item in items)
        {
            if (item.slot is not { } slot)
            {
                Debug.LogWarning("avatar item " + item.id + " has no known slot - left out of the outfit");
                continue;
            }
            map[slot] = item;
        }
        return new AvatarPreviewModel(map);
    }

    /// <summary>The player's worn items.</summary>
    public static AvatarPreviewModel OfWornItems() => Of(WornItems());

    public Constants.AvatarItem? GetItemForSlot(Slot slot) => _equippedItems.GetValueOrDefault(slot);

    public void SetItem(Constants.AvatarItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.slot is not { } slot)
        {
            Debug.LogWarning("avatar item " + item.id + " has no known slot - not put on");
            return;
        }
        _equippedItems[slot] = item;
    }

    public void ClearSlot(Slot slot) => _equippedItems.Remove(slot);

    public IEnumerable<Constants.AvatarItem> Items => _equippedItems.Values;

    public int[] ItemIds => _equippedItems.Values.Select(i => i.id).ToArray();

    public Look ToLook() => new()
    {
        body = Id(Slot.body), legs = Id(Slot.legs), tattoo = Id(Slot.tattoo), shirt = Id(Slot.shirt),
        accessory = Id(Slot.accessory), glasses = Id(Slot.glasses), mask = Id(Slot.mask), hair = Id(Slot.hair),
        vest = Id(Slot.vest),
    };

    /// <summary>Items neither owned nor worn: what saving this outfit has to buy.</summary>
    public Constants.AvatarItem[] GetItemsThatNeedPayment()
    {
        var worn = WornItems().Select(i => i.id).ToHashSet();
        return _equippedItems.Values.Where(i => !i.IsBought() && !worn.Contains(i.id)).ToArray();
    }

    /// <summary>Coins summed over items priced in coins, event coins over items priced in event coins.</summary>
    public static (int coins, int eventCoins) Sums(IEnumerable<Constants.AvatarItem> items)
    {
        var coins = 0;
        var eventCoins = 0;
        foreach (var i in items)
        {
            if (i.priceCoins != -1) coins += i.priceCoins;
            if (i.priceEventCoins != -1) eventCoins += i.priceEventCoins;
        }
        return (coins, eventCoins);
    }

    /// <summary>The worn items that the configuration knows; an unknown id is skipped with a warning.</summary>
    public static IEnumerable<Constants.AvatarItem> WornItems()
    {
        var user = Models.user;
        var con = Models.con;
        if (user == null || con == null) yield break;
        foreach (var (id, on) in user.avatarItems)
        {
            if (!on) continue;
            if (con.avatarItems.TryGetValue(id, out var item)) yield return item;
            else Debug.LogWarning("worn avatar item " + id + " is not in the configuration");
        }
    }

    private int Id(Slot slot) => _equippedItems.TryGetValue(slot, out var i) ? i.id : 0;
}

namespace tolvApp.models.types;

/// <summary>The player's owned items.</summary>
public sealed class Inventory
{
    public const int UnitsPerRank = 20;

    public Reward[] items = [];

    public Reward? GetUnitsItem() => items.FirstOrDefault(r => r.clazz == Reward.ClazzUnits && r.amount > 0);

    /// <summary>The constructions a construction-time item can shorten, earliest end first.</summary>
    public static IEnumerable<Town.NextEntry> GetConstructionTimeOptions() =>
        (Models.town?.next.Values ?? Enumerable.Empty<Town.NextEntry>())
        .Where(e => e.clazz == Town.NextEntry.Clazz.building)
        .OrderBy(e => e.dtEnd);

    /// <summary>At most three avatar items an item-choice reward offers, the same for a player every time.</summary>
    public static IEnumerable<Constants.AvatarItem> GetAvatarItemChoiceOptions(string type)
    {
        var slot = Slot.ByName(type);
        var user = Models.user ?? throw new InvalidOperationException("user model not available");
        var sex = user.GetCurrentSex();
        var kept = (Models.con?.avatarItems.Values ?? Enumerable.Empty<Constants.AvatarItem>())
            .OrderBy(i => i.slotID)
            .Where(i => i.slot == slot && i.CanBeAwarded() && i.sex == sex)
            .ToList();
        var order = ModelPorts.Current.ShuffledIndexes(kept.Count, user.userID);
        return order.Take(3).Select(i => kept[i]).ToList();
    }
}

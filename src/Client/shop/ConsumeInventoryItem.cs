/*
 * Names the inventory item to use by its class and type, and declares the result that brings back
 * the item and the rewards received.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Uses an item of the inventory.</summary>
public sealed class ConsumeInventoryItem : AbstractUserAction<ConsumeInventoryItem.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>The inventory item after use.</summary>
        public Reward? item;
        public int deltaCharges;
        public List<Reward> received = [];
    }

    public ConsumeInventoryItem(ActionButton button, Reward item, string args) : base("consumeInventoryItem", button)
    {
        ArgumentNullException.ThrowIfNull(item);
        AddField("itemClass", item.clazz);
        AddField("itemType", item.type);
        // Null becomes an empty string, so the field is always added.
        AddField("consumeArgs", args ?? "");
    }
}

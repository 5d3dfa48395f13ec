/*
 * Requests the rewards of one product's collection and receives them as a list.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

/// <summary>Collects the rewards of a product collection.</summary>
public sealed class CollectCollection : AbstractUserAction<CollectCollection.Result>
{
    public sealed class Result : AResult
    {
        /// <summary>
        /// Starts empty, so an answer without rewards can still be looped over.
        /// </summary>
        public List<Reward> rewards = [];
    }

    public CollectCollection(ActionButton button, string productID) : base("collectCollection", button) =>
        AddField("productID", productID ?? "");
}

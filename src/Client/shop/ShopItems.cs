using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>Looks up shop items in the game configuration; an unknown type is refused before anything is sent.</summary>
internal static class ShopItems
{
    public static TItem Require<TItem>(Func<Constants, Dictionary<string, TItem>> catalogue, string type, string paramName)
    {
        var con = Models.con;
        if (type == null || con == null || !catalogue(con).TryGetValue(type, out var item) || item == null)
            throw new ArgumentException("type = " + type, paramName);
        return item;
    }
}

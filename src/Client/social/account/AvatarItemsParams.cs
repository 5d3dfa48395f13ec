namespace tolvApp.core.actions;

/// <summary>The look being saved and the prices the client worked out for it.</summary>
public sealed class AvatarItemsParams
{
    public int[] items = [];
    public int priceCoins;
    public int priceEventCoins;
}

using Engine.Core;
using tolvApp.core;

namespace tolvApp.shop.pages;

/// <summary>The wait overlay of a coin tile: shown for three seconds after a purchase starts, whatever its outcome.</summary>
public sealed class ShopItemCoinsLoading : Component
{
    public const float TIME = 3.0f;

    private int _shown;

    public void Show()
    {
        Node.SetActive(true);
        var mine = ++_shown;
        // A later show restarts the wait; the earlier one's end leaves the overlay alone.
        App.WaitFor(TIME).Then(() =>
        {
            if (mine == _shown && Node.IsAlive) Node.SetActive(false);
        });
    }
}

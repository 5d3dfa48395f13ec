using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.hud;

// Pages that popups and queued entries open but that other screens own. Nothing registers a builder for them
// yet, so opening one ends at the page loader's "not available" line and Back; the screen that builds a page
// replaces its type here with the real one.

public sealed class EmailCreatePage : FullscreenWindow;

public sealed class Shop : FullscreenWindow
{
    public enum SubPageType { Unspecified = 0, Inventory = 1, Coins = 2, Bikes = 3, Skins = 4, Bonus = 5, Premium = 6 }
    public void ShowPage(SubPageType type) { }
}

using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.hud;

// Pages that the home screen opens but other screens own. Nothing registers a builder for them yet, so
// opening one ends at the page loader's "not available" line and Back; the screen that builds a page
// replaces its type here with the real one.

public sealed class QuickBuildPage : FullscreenWindow;

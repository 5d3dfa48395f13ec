using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.hud;

// Pages that the home screen opens but other screens own. Nothing registers a builder for them yet, so
// opening one ends at the page loader's "not available" line and Back; the screen that builds a page
// replaces its type here with the real one.

public sealed class Training : FullscreenWindow;

public sealed class MoneyInfoPage : FullscreenWindow;

public sealed class PartnerPage : FullscreenWindow
{
    public string? PartnerType { get; private set; }
    public void SetData(string partnerType) => PartnerType = partnerType;
}

public sealed class VisitorsPage : FullscreenWindow
{
    public Constants.TownDecoration? Decoration { get; private set; }
    public void Init(Constants.TownDecoration decoration) => Decoration = decoration;
}

public sealed class VisitDecorationPage : FullscreenWindow
{
    public tolvApp.models.types.IUserProfileable? Owner { get; private set; }
    public Constants.TownDecoration? Decoration { get; private set; }

    public void Init(tolvApp.models.types.IUserProfileable owner, Constants.TownDecoration decoration)
    {
        Owner = owner;
        Decoration = decoration;
    }
}

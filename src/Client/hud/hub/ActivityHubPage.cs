using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.hud;

/// <summary>The hub behind the display's fight button: one large button per activity.</summary>
public sealed class ActivityHubPage : FullscreenWindow
{
    public TitleBar? titleBar;
    public HappeningButton? happeningButton;
    public GroupHappeningButton? groupHappeningButton;

    protected override void Awake()
    {
        titleBar?.SetTitle(Localization.Text("activityhub.title"));
        titleBar?.SetBackAndHomeCallback(this);
    }

    // The registration does not call at once for this mask: the event buttons keep their visibility until the next all model.
    protected override void OnEnable() => Models.AddListener(Models.Types.all, CheckVisibility);

    protected override void OnDisable() => Models.RemoveListener(CheckVisibility);

    private void CheckVisibility()
    {
        happeningButton?.CheckVisibility();
        groupHappeningButton?.CheckVisibility();
    }
}

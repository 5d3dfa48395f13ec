/*
 * Switches between the club level tabs, each a page paired with a toggle and a type. Awake picks
 * the starting tab and then attaches a handler to each toggle, which shows or hides its page and
 * updates the title. While enabled, the window listens to Group.Changed and goes back once the
 * club is gone.
 */
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>The club level window: the level rewards tab and the club training tab.</summary>
public sealed class GroupLevelPage : FullscreenWindow
{
    public enum SettingsSubPageType
    {
        Unspecified = 0,
        Rewards = 1,
        Training = 2,
    }

    public sealed class PageAndToggleByType
    {
        public SettingsSubPageType Type;
        public AFullscreenSubpage? Page;
        public Toggle? Toggle;
    }

    public TitleBar? titleBar;
    public PageAndToggleByType[] pageAndToggleByTypes = [];
    public SettingsSubPageType startPage;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        // A startPage set beforehand skips this block, leaving pages, toggles and title untouched.
        if (startPage == SettingsSubPageType.Unspecified)
        {
            startPage = SettingsSubPageType.Rewards;
            foreach (var tab in pageAndToggleByTypes)
            {
                var on = tab.Type == startPage;
                tab.Page?.Node.SetActive(on);
                // Set without notification, so page and title are set directly here.
                tab.Toggle?.SetIsOnWithoutNotify(on);
                if (on && tab.Page != null) titleBar?.SetTitle(tab.Page.GetTitle());
            }
        }
        foreach (var tab in pageAndToggleByTypes)
        {
            var t = tab;
            t.Toggle?.OnValueChanged.AddListener(on =>
            {
                // Also runs when the toggle goes off, which is what hides the page being left.
                t.Page?.Node.SetActive(on);
                if (on && t.Page != null) titleBar?.SetTitle(t.Page.GetTitle());
            });
        }
    }

    /// <summary>Switches to a tab as its toggle would.</summary>
    public void Show(SettingsSubPageType type)
    {
        // Setting the toggle lets its handler change page and title; a tab without a toggle is
        // ignored.
        foreach (var tab in pageAndToggleByTypes)
            if (tab.Type == type && tab.Toggle != null) tab.Toggle.IsOn = true;
    }

    protected override void OnEnable() => Group.Changed += OnGroupChanged;

    protected override void OnDisable() => Group.Changed -= OnGroupChanged;

    private void OnGroupChanged()
    {
        if (Models.group is not { } g || !g.Exists()) ViewUtility.Back();
    }
}

/*
 * Ties each settings tab's page to the toggle that selects it, through one array of entries that
 * all lookups scan by type. Awake hands every pair to the tab binding, so the array must be filled
 * before then. Later switches only set a toggle and leave the page change to that binding.
 */
using Engine.UI;
using tolvApp.ui;

namespace tolvApp.social.settings;

/// <summary>The settings window: account, switches and audio tabs, one shown at a time, and the app's version.</summary>
public sealed class SettingsPageController : FullscreenWindow
{
    public enum SettingsSubPageType
    {
        Unspecified = 0,
        Account = 1,
        Settings = 2,
        Audio = 3,
        DeviceManager = 4,
    }

    public readonly struct PageAndToggleByType(SettingsSubPageType type, AFullscreenSubpage page, Toggle toggle)
    {
        public SettingsSubPageType Type { get; } = type;
        public AFullscreenSubpage Page { get; } = page;
        public Toggle Toggle { get; } = toggle;
    }

    public TitleBar? titleBar;
    public PageAndToggleByType[] pageAndToggleByTypes = [];
    public Label? versionDisplay;

    protected override void Awake()
    {
        titleBar?.SetBackAndHomeCallback(this);
        foreach (var e in pageAndToggleByTypes) PageKit.BindTab(titleBar, e.Page, e.Toggle, e.Type == SettingsSubPageType.Account);
        if (versionDisplay != null) versionDisplay.Text = "v" + UiPorts.Current.ApplicationVersion();
    }

    /// <summary>Switches the tab of the type on, as its toggle would.</summary>
    public void ShowPage(SettingsSubPageType type)
    {
        // A type with no entry changes nothing.
        foreach (var entry in pageAndToggleByTypes)
            if (entry.Type == type) entry.Toggle.IsOn = true;
    }

    /// <summary>
    /// With no match, FirstOrDefault yields a default struct, whose Page is null despite its
    /// non-nullable type; callers must handle that.
    /// </summary>
    public AFullscreenSubpage? Page(SettingsSubPageType type) =>
        pageAndToggleByTypes.FirstOrDefault(e => e.Type == type).Page;
}

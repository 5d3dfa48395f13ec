using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The shop: one full-screen window whose tabs are pages of their own. It remembers the last tab through its history item.</summary>
public sealed class Shop : FullscreenWindow
{
    public enum SubPageType
    {
        Unspecified = 0,
        Inventory = 1,
        Coins = 2,
        Bikes = 3,
        Skins = 4,
        Bonus = 5,
        Premium = 6,
    }

    public TitleBar? titleBar;
    public PageKit.Tab<SubPageType>[] pageAndToggleByTypes = [];
    private bool _isInitialized;

    /// <summary>Runs the one-time set-up, then switches the tab of the type on.</summary>
    public void ShowPage(SubPageType pageType)
    {
        Initialize();
        foreach (var entry in pageAndToggleByTypes)
        {
            if (entry.Type != pageType) continue;
            entry.Toggle.IsOn = true;
            return;
        }
        throw new InvalidOperationException("Page Type " + pageType + " not found");
    }

    /// <summary>The tab that is on; Unspecified when none is.</summary>
    public SubPageType CurrentPage
    {
        get
        {
            foreach (var entry in pageAndToggleByTypes)
                if (entry.Toggle.IsOn) return entry.Type;
            return SubPageType.Unspecified;
        }
    }

    /// <summary>Called at the end of a fade: only the fade-in keeps the window shown.</summary>
    public void MaybeHide(string animatorStateName) => Node.SetActive(animatorStateName == ShopFade.FadeInState);

    private void Initialize()
    {
        if (_isInitialized) return;
        titleBar?.SetBackAndHomeCallback(this);
        foreach (var entry in pageAndToggleByTypes)
        {
            entry.Page.Node.SetActive(false);
            entry.Toggle.SetIsOnWithoutNotify(false);
            var e = entry;
            entry.Toggle.OnValueChanged.AddListener(on => OnTabChanged(e, on));
        }
        _isInitialized = true;
    }

    private void OnTabChanged(PageKit.Tab<SubPageType> entry, bool on)
    {
        Sound.BUTTON.Play();
        entry.Page.Node.SetActive(on);
        if (on) titleBar?.SetTitle(entry.Page.GetTitle());
        var type = entry.Type;
        // Also for a tab switched off: closing the window switches them all off, and the item must re-open the one that was on.
        (HistoryItem as FullscreenItem<Shop>)?.SetBeforeShowAction(s => s.ShowPage(type));
    }

    // Back and home work also when the shop is opened without a tab to show.
    protected override void Awake() => titleBar?.SetBackAndHomeCallback(this);

    protected override void OnEnable() => Sound.WINDOW_OPEN.Play();

    protected override void OnDisable()
    {
        foreach (var entry in pageAndToggleByTypes)
            if (entry.Toggle.IsOn) entry.Toggle.IsOn = false;
    }

    /// <summary>The item other pages show the shop with, opened on a tab.</summary>
    public static FullscreenItem<Shop> ItemFor(SubPageType tab) => new(s => s.ShowPage(tab));
}

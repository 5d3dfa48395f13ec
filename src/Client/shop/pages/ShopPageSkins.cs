/*
 * Feeds the skin scroller from two sources: the skins in the constants and the user's own
 * skinItems. A user change leads through RefreshScroller to Rows, which filters, sorts and joins
 * the two without touching page state.
 */
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The skins tab: every skin but the default one, the highest sort first, rebuilt on every user change.</summary>
public sealed class ShopPageSkins : AFullscreenSubpage
{
    public const string DefaultType = "default";

    public ShopItemSkinScroller? scroller;
    private readonly Action _onUserChanged;

    public ShopPageSkins() => _onUserChanged = OnUserChanged;

    public override string GetTitle() => Localization.Text("shopSpecialUnits");

    protected override void OnEnable() => User.Changed += _onUserChanged;

    protected override void OnDisable() => User.Changed -= _onUserChanged;

    public void OnUserChanged() => RefreshScroller();

    public void RefreshScroller()
    {
        if (scroller == null) return;
        // Missing constants give an empty list, and a missing user gives rows in which nothing is
        // bought.
        scroller.SetData(Rows(Models.con?.skinItems.Values ?? Enumerable.Empty<Constants.SkinItem>(), Models.user?.skinItems));
    }

    public static ShopItemSkinScrollerData[] Rows(IEnumerable<Constants.SkinItem> skins, IReadOnlyDictionary<string, bool>? owned) =>
        skins.Where(s => s.type != DefaultType)
            .OrderByDescending(s => s.sort)
            .Select(s =>
            {
                // Having the key means bought, whatever its value; the value only fills the last
                // argument. An entry of false gives true, false, and a missing entry gives false,
                // false.
                var bought = owned != null && owned.ContainsKey(s.type);
                return new ShopItemSkinScrollerData(s, bought, bought && owned![s.type]);
            })
            .ToArray();
}

using Engine.Core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.shop.pages;

/// <summary>The premium tab: one tile per premium item of the constants, built once when the page is first shown.</summary>
public sealed class ShopPagePremiumItems : AFullscreenSubpage
{
    public Node? itemContainer;
    public Func<Node, ShopItemPremium>? shopItemTemplate;

    private ShopItemPremium[] _shopItems = [];
    private bool _built;

    public IReadOnlyList<ShopItemPremium> ShopItems => _shopItems;

    public override string GetTitle() => Localization.Text("premium");

    protected override void OnEnable()
    {
        // Built at the first show rather than at creation: the constants may arrive after the page was made.
        if (!_built && Models.con != null && itemContainer != null && shopItemTemplate != null)
        {
            _built = true;
            _shopItems = Models.con.premiumItems.Values.OrderBy(e => e.sort)
                .Select(e => shopItemTemplate(itemContainer).SetData(new PremiumItemModel(e))).ToArray();
        }
        foreach (var t in _shopItems) t.RegisterListeners();
    }

    protected override void OnDisable()
    {
        foreach (var t in _shopItems) t.UnregisterListeners();
    }
}

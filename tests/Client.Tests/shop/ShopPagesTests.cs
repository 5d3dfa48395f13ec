/*
 * Checks the shop window and its coin page headlessly, on a ShopPagesRig that each test gets fresh
 * and disposes. A coin page test first adds products to the rig's Payment, then opens the shop on
 * a tab and reads the resulting nodes, texts and colours. Time moves through the rig's Frames,
 * Seconds and F.Step, so fades, countdowns and waits are driven without sleeping. The first class
 * covers tabs, navigation and the fade, the second tiles, badges, purchases and the coin pass.
 */
using Engine;
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.pages;
using tolvApp.ui;
using static Client.Tests.shop.ShopPagesRig;

namespace Client.Tests.shop;

public sealed class ShopWindowTabTests : IDisposable
{
    private readonly ShopPagesRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The title need not match the enum name: Bonus reads "Boosts". Unspecified has no row,
    /// because it has no tab and ShowPage throws for it.
    /// </summary>
    public static TheoryData<Shop.SubPageType, string> Tabs => new()
    {
        { Shop.SubPageType.Coins, "Coins" },
        { Shop.SubPageType.Bonus, "Boosts" },
        { Shop.SubPageType.Premium, "Premium" },
        { Shop.SubPageType.Skins, "Skins" },
        { Shop.SubPageType.Bikes, "Bikes" },
        { Shop.SubPageType.Inventory, "Inventory" },
    };

    [Theory]
    [MemberData(nameof(Tabs))]
    public void An_entry_point_opens_its_tab_with_its_title_and_only_that_page(Shop.SubPageType tab, string title)
    {
        var shop = _r.Open(tab);
        Assert.Equal(tab, shop.CurrentPage);
        Assert.Equal(title, shop.titleBar!.title!.Text);
        // Comparing the active pages with a list of one proves both that the wanted page is on and
        // that the others are off.
        Assert.Equal([tab], shop.pageAndToggleByTypes.Where(e => e.Page.Node.ActiveSelf).Select(e => e.Type));
    }

    [Fact]
    public void The_shop_remembers_the_tab_the_player_left_across_leaving_and_coming_back()
    {
        var shop = _r.Open(Shop.SubPageType.Coins);
        // Setting the toggle goes through the tab row as a player's tap would, instead of calling
        // ShowPage.
        shop.pageAndToggleByTypes.First(e => e.Type == Shop.SubPageType.Skins).Toggle.IsOn = true;
        Assert.Equal(Shop.SubPageType.Skins, shop.CurrentPage);
        Assert.False(Coins(shop).Node.ActiveSelf);

        // Another item hides the shop and resets CurrentPage to Unspecified, so the tab that Back
        // restores has to be remembered apart from CurrentPage.
        ViewUtility.ApplyState(new ViewUtilityState(new Client.Tests.ui.FakeItem("other")), TransitionFlags.None);
        _r.Frames();
        Assert.False(shop.Node.ActiveSelf);
        Assert.Equal(Shop.SubPageType.Unspecified, shop.CurrentPage);

        ViewUtility.Back();
        _r.Frames();
        Assert.True(shop.Node.ActiveSelf);
        Assert.Equal(Shop.SubPageType.Skins, shop.CurrentPage);
    }

    [Fact]
    public void A_type_without_a_tab_throws_for_code_and_is_logged_as_a_before_show_step_with_the_window_still_shown()
    {
        var shop = _r.Open(Shop.SubPageType.Bonus);
        // Called directly, the exception reaches the caller and the page that was open stays
        // current.
        var e = Assert.Throws<InvalidOperationException>(() => shop.ShowPage(Shop.SubPageType.Unspecified));
        Assert.Equal("Page Type Unspecified not found", e.Message);
        Assert.Equal(Shop.SubPageType.Bonus, shop.CurrentPage);

        // The same call as a FullscreenItem callback runs while the window is being shown. There
        // the exception ends up in the log, and the window still appears, but with no current
        // page.
        ViewUtility.ApplyState(new FullscreenItem<Shop>(s => s.ShowPage(Shop.SubPageType.Unspecified)), TransitionFlags.None);
        _r.Frames();
        Assert.True(shop.Node.ActiveSelf);
        Assert.Contains(_r.F.Log, l => l.Message.Contains("Exception during before show", StringComparison.Ordinal));
        Assert.Equal(Shop.SubPageType.Unspecified, shop.CurrentPage);
    }

    [Fact]
    public void The_window_fades_in_over_a_quarter_second_and_only_the_fade_in_keeps_it_shown()
    {
        var shop = _r.Open(Shop.SubPageType.Coins);
        var fade = shop.Node.GetComponent<ShopFade>()!;
        Assert.True(fade.group!.Alpha < 1);
        // Twenty steps of 1/60 s make about 0.33 s, past the quarter second of the fade, so alpha
        // must have arrived at exactly 1.
        _r.F.Step(20, 1f / 60f);
        Assert.Equal(1f, fade.group.Alpha);
        // MaybeHide decides by the fade's name. If it also acted on ShopFadeIn, the shop would
        // vanish as soon as it had appeared.
        shop.MaybeHide("ShopFadeIn");
        Assert.True(shop.Node.ActiveSelf);
        shop.MaybeHide("ShopFadeOut");
        Assert.False(shop.Node.ActiveSelf);
    }
}

public sealed class ShopCoinPageTests : IDisposable
{
    private readonly ShopPagesRig _r = new();

    /// <summary>
    /// xUnit builds the class anew for each test, so the user is in place before any of them opens
    /// the shop.
    /// </summary>
    public ShopCoinPageTests() => PushUser();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// A virtualCoins of 0 means "same as coins", so P("base", 100) carries 100 in both fields,
    /// while P("more", 100, 105) keeps 100 and 105 apart.
    /// </summary>
    private static PaymentProductModel P(string id, int coins, int virtualCoins = 0, bool isBase = false, int offerBonus = 0, DateTime? expire = null) =>
        new() { productID = id, coins = coins, virtualCoins = virtualCoins == 0 ? coins : virtualCoins, isBaseProduct = isBase, offerBonus = offerBonus, dtExpire = expire, iconID = "coins1" };

    /// <summary>
    /// The duration is in seconds, and 30 * 86400 makes thirty days. Leaving out both dates gives a
    /// pass that has not been bought.
    /// </summary>
    private static PaymentProductCollectionModel Pass(DateTime? bought = null, DateTime? next = null) => new()
    {
        productID = "coin_pass", coins = 1200, virtualCoins = 1200, coinsInstant = 120, coinsPerCollect = 10, duration = 30 * 86400,
        dtBought = bought, dtNextCollection = next, iconID = "pass",
    };

    private ShopPageCoins Page() => Coins(_r.Open(Shop.SubPageType.Coins));

    /// <summary>
    /// Against a base of 100 coins, 104 virtual coins give 4% and 105 give 5%. The text is filled
    /// in either way; what flips at five percent is the badge's visibility.
    /// </summary>
    [Theory]
    [InlineData(104, false, "4%")]
    [InlineData(105, true, "5%")]
    public void The_blue_bonus_badge_shows_from_five_percent_on(int virtualCoins, bool shown, string text)
    {
        _r.Payment.Add(P("base", 100, isBase: true));
        _r.Payment.Add(P("more", 100, virtualCoins));
        _r.Payment.Add(Pass());
        // Tiles are ordered by coins and equal amounts keep the order they were added in, so index
        // 1 is "more" and not the base product.
        var tile = Page().items[1];
        Assert.Equal(shown, tile.bonus!.Node.ActiveSelf);
        Assert.Equal(text, tile.bonus.bonusText!.Text);
        Assert.Equal(Colors.MidBlue, tile.bonus.bonusBadge!.Color);
    }

    [Fact]
    public void An_offer_bonus_gives_the_red_badge_with_the_full_amount_and_the_strike_through()
    {
        _r.Payment.Add(P("base", 100, isBase: true));
        _r.Payment.Add(P("offer", 1200, offerBonus: 20));
        _r.Payment.Add(Pass());
        var tile = Page().items[1];
        Assert.True(tile.bonus!.Node.ActiveSelf);
        Assert.Equal(Colors.MidRed, tile.bonus.bonusBadge!.Color);
        Assert.True(tile.bonus.oldCoinsStrikeThrough!.ActiveSelf);
        // Commas are removed first, so the check accepts the amount with or without a thousands
        // separator.
        Assert.Contains("1200", tile.bonus.bonusText!.Text.Replace(",", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://game.test/coins")]
    [InlineData(null)]
    public void A_product_the_store_does_not_know_is_dimmed_and_the_page_offers_the_coin_shop_site_only_where_one_is_configured(string? site)
    {
        var con = new Constants { version = 7 };
        // In the null case the coinShop entry is left out, so the lookup finds no address and the
        // external shop button must be hidden.
        if (site != null) con.game.urls["coinShop"] = site;
        Constants.MaybeUpdate(con);
        Constants.FireIfUpdated();
        var opened = new List<string>();
        App.UrlOpener = u => opened.Add(u.AbsoluteUri);
        // The lookup reads Models.con at the time of the call, so it sees the constants pushed
        // just above.
        _r.F.Context.App.TryGetUrl = key => Models.con?.game.TryGetUrl(key);
        // A null price makes the product unknown to the store, which is what dims the tile and
        // hides its buy button.
        _r.Payment.Add(P("base", 100, isBase: true), price: null);
        _r.Payment.Add(Pass(), price: null);
        var page = Page();
        var tile = page.items[0];
        Assert.False(tile.IsAvailable());
        Assert.Equal(0.5f, tile.disabler!.Alpha);
        Assert.False(tile.button!.Node.ActiveSelf);
        Assert.Equal(site != null, page.externalShopButton!.Node.ActiveSelf);
        // The page's button and the dimmed tile both lead to the site, hence two entries in
        // opened. Without a site both are still triggered, to prove that they open nothing.
        page.externalShopButton.Press();
        tile.OnClick();
        Assert.Equal(site != null ? [site, site] : [], opened);
    }

    [Fact]
    public void Tiles_follow_the_coins_keep_the_server_order_for_equal_amounts_and_skip_the_pass()
    {
        // Added as 500, 100, pass, 100, the tiles must come out as 100, 100, 500, with the two
        // equal ones in the order they were added. The pass goes to its own card, and the hidden
        // fourth tile shows that it took no place among the others.
        _r.Payment.Add(P("big", 500));
        _r.Payment.Add(P("first_of_two", 100, isBase: true));
        _r.Payment.Add(Pass());
        _r.Payment.Add(P("second_of_two", 100));
        var page = Page();
        Assert.Equal(["first_of_two", "second_of_two", "big"], page.items.Where(t => t.Node.ActiveSelf).Select(t => t.Product!.GetProductID()));
        Assert.Equal("coin_pass", page.collectionItem!.Product!.GetProductID());
        Assert.False(page.items[3].Node.ActiveSelf);
    }

    [Fact]
    public void A_purchase_starts_in_the_store_and_the_tile_waits_three_seconds_whatever_the_outcome()
    {
        _r.Payment.Add(P("base", 100, isBase: true));
        _r.Payment.Add(Pass());
        var tile = Page().items[0];
        Assert.Equal("1.00 EUR", tile.buttonText!.Text);
        Assert.Equal(Colors.MidGreen, tile.button!.Colors.NormalColor);

        // The click reaches the store before any time passes. The overlay is then checked after 2
        // s and after 4 s, on either side of the three-second wait. The test reports no outcome of
        // the purchase, so the overlay has to go by time alone.
        tile.button.OnClick.Invoke();
        Assert.Equal(["base"], _r.Payment.Purchases);
        Assert.True(tile.loading!.Node.ActiveSelf);
        _r.Seconds(2);
        Assert.True(tile.loading.Node.ActiveSelf);
        _r.Seconds(2);
        Assert.False(tile.loading.Node.ActiveSelf);
    }

    [Fact]
    public void An_expired_product_shows_its_price_but_a_click_buys_nothing()
    {
        // The product ran out one minute before the rig's start time. As the label still gives the
        // price, the refusal has to come from the click itself, which neither reaches the store
        // nor shows the wait overlay.
        _r.Payment.Add(P("base", 100, isBase: true, expire: Start.AddMinutes(-1)));
        _r.Payment.Add(Pass());
        var tile = Page().items[0];
        Assert.Equal("1.00 EUR", tile.buttonText!.Text);
        tile.OnClick();
        Assert.Empty(_r.Payment.Purchases);
        Assert.False(tile.loading!.Node.ActiveSelf);
    }

    [Fact]
    public void A_bought_pass_counts_down_to_its_collection_each_second_then_turns_blue_with_the_claim_effect()
    {
        _r.Payment.Add(P("base", 100, isBase: true));
        // Bought 10.5 days ago, a pass of 30 days has 19.5 left, shown as 19. The next collection
        // is 1 h 1 min 2 s away, which is 3662 s.
        _r.Payment.Add(Pass(bought: Start.AddDays(-10).AddHours(-12), next: Start.AddHours(1).AddMinutes(1).AddSeconds(2)));
        var pass = Page().collectionItem!;
        Assert.True(pass.IsCollectionItemAndBought());
        Assert.False(pass.IsCollectible());
        Assert.Equal("01h 01m", pass.buttonText!.Text);
        Assert.Equal(Colors.Grey01, pass.button!.Colors.NormalColor);
        Assert.True(pass.subtitleText!.Node.ActiveSelf);
        Assert.Contains("19", pass.subtitleText.Text, StringComparison.Ordinal);
        Assert.False(pass.bonus!.Node.ActiveSelf);

        // Clicking a pass that is not collectible does nothing at all.
        pass.OnClick();
        Assert.Empty(_r.Payment.Purchases);

        // After 3 s there are 3659 s left, or 1 h 0 min 59 s, so the label falls to "01h 00m"
        // without rounding up. Another 3659 s bring the rest to zero, and the pass becomes
        // collectible.
        _r.Seconds(3);
        Assert.Equal("01h 00m", pass.buttonText.Text);
        _r.Seconds(3659);
        Assert.True(pass.IsCollectible());
        Assert.Equal(Colors.MidBlue, pass.button.Colors.NormalColor);
        Assert.Equal(Localization.Text("collect").ToUpperInvariant(), pass.buttonText.Text);
        Assert.True(pass.claimablePs!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "30", "DAYS")]
    [InlineData(true, "19", "DAYS LEFT")]
    public void The_pass_badge_shows_its_length_before_purchase_and_the_days_left_after(bool bought, string number, string label)
    {
        _r.Payment.Add(P("base", 100, isBase: true));
        _r.Payment.Add(bought ? Pass(bought: Start.AddDays(-10).AddHours(-12), next: Start.AddHours(1)) : Pass());
        var page = Page();
        var badge = page.collectionItem!.duration!;
        Assert.True(badge.Node.ActiveSelf);
        Assert.Equal(bought, badge.horizontalContainer!.ActiveSelf);
        Assert.Equal(!bought, badge.verticalContainer!.ActiveSelf);
        // Each state has its own container with its own pair of texts, so the pair to read must
        // follow the container that is active.
        var (text, caption) = bought ? (badge.horizontalText!, badge.horizontalLabel!) : (badge.verticalText!, badge.verticalLabel!);
        Assert.Equal(number, text.Text);
        Assert.Equal(label, caption.Text);
        // Ordinary tiles have no duration badge, so code shared with the pass card must allow for
        // null here.
        Assert.All(page.items, t => Assert.Null(t.duration));
    }

    [Fact]
    public void A_tile_counts_down_only_while_it_is_shown()
    {
        _r.Payment.Add(P("base", 100, isBase: true));
        _r.Payment.Add(Pass(bought: Start.AddDays(-1), next: Start.AddMinutes(10)));
        var shop = _r.Open(Shop.SubPageType.Coins);
        var pass = Coins(shop).collectionItem!;
        Assert.Equal("10m 00s", pass.buttonText!.Text);
        // Switching tabs hides the tile and its label stands still for 5 s while the clock runs
        // on. One more second after the return makes 6 s, and the label goes straight from 10m 00s
        // to 09m 54s, so it follows the clock rather than counting its own ticks.
        shop.ShowPage(Shop.SubPageType.Bonus);
        _r.Seconds(5);
        Assert.Equal("10m 00s", pass.buttonText.Text);
        shop.ShowPage(Shop.SubPageType.Coins);
        _r.Seconds(1);
        Assert.Equal("09m 54s", pass.buttonText.Text);
    }

    [Fact]
    public void Without_a_base_product_or_a_pass_the_page_shows_what_it_can_hides_the_pass_card_and_logs_each_once()
    {
        // Neither a base product nor a pass is added. The tile still shows, but without a bonus
        // badge, as there is no base to measure it against.
        _r.Payment.Add(P("plain", 100));
        var page = Page();
        // The second refresh meets the same gaps again, so Assert.Single below proves that the
        // messages are not repeated.
        page.Refresh();
        Assert.False(page.collectionItem!.Node.ActiveSelf);
        Assert.True(page.items[0].Node.ActiveSelf);
        Assert.False(page.items[0].bonus!.Node.ActiveSelf);
        Assert.Single(_r.F.Log, l => l.Message.Contains("no base product", StringComparison.Ordinal));
        Assert.Single(_r.F.Log, l => l.Message.Contains("no coin pass", StringComparison.Ordinal));
    }

    [Fact]
    public void A_product_with_an_unknown_icon_gets_the_fallback_picture_and_one_log_line()
    {
        var odd = P("odd", 100, isBase: true);
        // This ID matches no picture. The tile must still get a sprite, and refreshing twice must
        // leave one log line, not two.
        odd.iconID = "<b>nonsense</b>";
        _r.Payment.Add(odd);
        _r.Payment.Add(Pass());
        var page = Page();
        page.Refresh();
        Assert.Equal("shop/fallback", page.items[0].icon!.Sprite!.Name);
        Assert.Single(_r.F.Log, l => l.Message.Contains("no coin product icon", StringComparison.Ordinal));
    }
}

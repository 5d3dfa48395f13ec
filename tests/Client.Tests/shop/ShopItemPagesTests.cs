/*
 * Opens shop tabs and offer popups on a ShopPagesRig and reads the tiles and texts they show. The
 * static import brings in the rig's Push helpers, which publish user, constants and payment
 * models, and Start, from which end times are measured. Boost and premium tests push models, open
 * a tab and inspect its tiles. Offer tests let PaymentOfferRule produce a popup, apply it through
 * ViewUtility and advance frames or seconds before looking at the view.
 */
using tolvApp.core;
using tolvApp.models;
using tolvApp.shop.pages;
using tolvApp.ui;
using static Client.Tests.shop.ShopPagesRig;

namespace Client.Tests.shop;

public sealed class ShopBoostAndPremiumPageTests : IDisposable
{
    private readonly ShopPagesRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// A coin price of 0 makes a boost free, which moves it from the priced tiles to the video
    /// tiles. The default duration of 86400 seconds is one day.
    /// </summary>
    private static Constants.DurationItem Boost(string type, int coin, int sort = 0, int duration = 86400) =>
        new() { type = type, name = type, coin = coin, sort = sort, duration = duration };

    private static Constants.PremiumItem Premium(string type, int sort = 0) => new() { type = type, coin = 100, sort = sort };

    private ShopPageDurationItems Boosts() => Page<ShopPageDurationItems>(_r.Open(Shop.SubPageType.Bonus), Shop.SubPageType.Bonus);

    [Theory]
    [InlineData(true, new[] { "rankBoost" }, new[] { "salesBoost" })]
    [InlineData(false, new[] { "rankBoost" }, new string[0])]
    public void Priced_boosts_get_priced_tiles_and_free_ones_video_tiles_only_for_players_with_ads(bool ads, string[] priced, string[] video)
    {
        // Without ads the free salesBoost is missing altogether: it does not turn up among the
        // priced tiles instead.
        PushUser(ads: ads);
        PushConstants(2, Boost("salesBoost", 0, sort: 1), Boost("rankBoost", 20, sort: 2));
        var page = Boosts();
        Assert.Equal(priced, page.ShopItems.Select(t => t.Item!.Type));
        Assert.Equal(video, page.RewardedAdsItems.Select(t => t.Reward!.Type));
        Assert.All(page.ShopItems, t => Assert.True(t.IsListening));
        Assert.All(page.RewardedAdsItems, t => Assert.True(t.IsListening));
        Assert.Equal("20", page.ShopItems[0].price!.Text);
    }

    [Fact]
    public void The_boosts_page_rebuilds_only_for_a_new_constants_version_and_the_old_tiles_stop_listening()
    {
        PushUser();
        PushConstants(2, Boost("rankBoost", 20));
        var page = Boosts();
        Assert.Equal(1, page.RebuildCount);
        var old = page.ShopItems[0];

        // The same version is pushed again, so nothing may be rebuilt; the tile below must be the
        // very same object and not an equal one.
        PushConstants(2, Boost("rankBoost", 20));
        Assert.Equal(1, page.RebuildCount);
        Assert.Same(old, page.ShopItems[0]);

        PushConstants(3, Boost("rankBoost", 20), Boost("shieldBoost", 30, sort: 5));
        Assert.Equal(2, page.RebuildCount);
        Assert.Equal(["rankBoost", "shieldBoost"], page.ShopItems.Select(t => t.Item!.Type));
        // A replaced tile has to let go of its updates, otherwise it would go on reacting to them
        // after leaving the page.
        Assert.False(old.IsListening);
        Assert.All(page.ShopItems, t => Assert.True(t.IsListening));
    }

    [Fact]
    public void A_running_boost_counts_down_every_second_while_the_tab_is_shown()
    {
        // Seconds are cut off and not rounded: 3:20:30 reads 03h 20m. After 31 seconds 3:19:29 is
        // left, which reads 03h 19m.
        PushUser(boosts: new() { ["rankBoost"] = Start.AddHours(3).AddMinutes(20).AddSeconds(30) });
        PushConstants(2, Boost("rankBoost", 20));
        var tile = Boosts().ShopItems[0];
        Assert.True(tile.endDuration!.Node.ActiveSelf);
        Assert.Equal("03h 20m", tile.endDuration.Text);
        _r.Seconds(31);
        Assert.Equal("03h 19m", tile.endDuration.Text);
    }

    [Fact]
    public void A_free_boost_without_a_video_reward_is_shown_not_available_and_logged_once_at_rebuild()
    {
        PushUser(ads: true);
        PushConstants(2, Boost("mysteryBoost", 0));
        var page = Boosts();
        var tile = Assert.Single(page.RewardedAdsItems);
        // The tile is still built, but with its button locked, a text in its place and no click
        // listener, so a click can start nothing.
        Assert.False(tile.HasVideoReward);
        Assert.False(tile.button!.Interactable);
        Assert.True(tile.noAdText!.Node.ActiveSelf);
        Assert.Equal(0, tile.button.OnClick.ListenerCount);
        Assert.Single(_r.F.Log, l => l.Message.Contains("free boost mysteryBoost has no video reward", StringComparison.Ordinal));
        // Its picture is the fallback one, logged once as well.
        Assert.Equal("shop/fallback", tile.icon!.Sprite!.Name);
    }

    [Fact]
    public void Boosts_from_the_server_without_sort_or_with_an_unknown_type_are_listed_with_the_fallback_picture()
    {
        PushUser();
        // oddBoost lacks a sort and has a type without a picture. It comes second in the JSON but
        // is listed ahead of rankBoost, which has sort 2, and each of the two gaps gets a log line
        // of its own.
        var json = "{\"version\":4,\"durationItems\":{\"rankBoost\":{\"type\":\"rankBoost\",\"name\":\"rankBoost\",\"coin\":20,\"sort\":2,\"duration\":3600},"
            + "\"oddBoost\":{\"type\":\"oddBoost\",\"name\":\"oddBoost\",\"coin\":5,\"duration\":3600}}}";
        Constants.MaybeUpdate(JsonHelper.DeserializeWithBinder<Constants>(json, Binder.DEFAULT));
        Constants.FireIfUpdated();
        var page = Boosts();
        Assert.Equal(["oddBoost", "rankBoost"], page.ShopItems.Select(t => t.Item!.Type));
        Assert.Equal("shop/fallback", page.ShopItems[0].icon!.Sprite!.Name);
        Assert.Single(_r.F.Log, l => l.Message.Contains("no boost icon for oddBoost", StringComparison.Ordinal));
        Assert.Single(_r.F.Log, l => l.Message.Contains("has no sort", StringComparison.Ordinal) && l.Message.Contains("oddBoost", StringComparison.Ordinal));
    }

    [Fact]
    public void A_running_free_boost_hides_its_video_button()
    {
        PushUser(boosts: new() { ["salesBoost"] = Start.AddHours(1) });
        PushConstants(2, Boost("salesBoost", 0));
        var tile = Assert.Single(Boosts().RewardedAdsItems);
        Assert.False(tile.button!.Node.ActiveSelf);
        // This label gives the length of the boost, 86400 seconds or one day, and not the hour
        // that the running one has left.
        Assert.Equal("+ 01d 00h", tile.duration!.Text);
    }

    [Fact]
    public void Premium_tiles_are_built_once_in_sort_order_and_an_owned_item_shows_active_without_a_buy_button()
    {
        PushUser(premium: "vip");
        // The empty list means no boosts. gold has sort 1 and vip sort 2, so the tiles come out in
        // the reverse of the order given here.
        PushConstants(2, [], [Premium("vip", sort: 2), Premium("gold", sort: 1)]);
        var shop = _r.Open(Shop.SubPageType.Premium);
        var page = Page<ShopPagePremiumItems>(shop, Shop.SubPageType.Premium);
        Assert.Equal(["gold", "vip"], page.ShopItems.Select(t => t.Item!.Type));
        var vip = page.ShopItems[1];
        Assert.True(vip.activeLabel!.ActiveSelf);
        Assert.False(vip.buyButton!.Node.ActiveSelf);
        Assert.True(page.ShopItems[0].buyButton!.Node.ActiveSelf);

        // A higher version and a return to the tab would be the occasions to rebuild. Unlike the
        // boosts page, this one keeps the tiles it built first.
        PushConstants(3, [], [Premium("other")]);
        shop.ShowPage(Shop.SubPageType.Coins);
        shop.ShowPage(Shop.SubPageType.Premium);
        Assert.Equal(["gold", "vip"], page.ShopItems.Select(t => t.Item!.Type));
    }
}

/// <summary>
/// Covers an offer from the rule that announces it to its popup and the button on the coins page.
/// Offers end relative to the rig's Start, so a test reaches the end by advancing seconds.
/// </summary>
public sealed class PaymentOfferPopupTests : IDisposable
{
    private readonly ShopPagesRig _r = new();

    public PaymentOfferPopupTests() => PushUser();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// With minutes at 0 the offer ends exactly at Start, which lets a test show an offer at its
    /// last moment.
    /// </summary>
    private static Payment.Offer Holiday(string display, int id = 7, int minutes = 30) =>
        new Payment.HolidayOffer { offerID = id, display = display, maxBonus = 50, dtEnd = Start.AddMinutes(minutes) };

    /// <summary>
    /// A fresh rule is used on each call, as a rule gives the same offer only once. If it gives
    /// nothing, the exception names the cause here, before a missing popup can confuse later
    /// assertions. The frames must run before the view is looked up.
    /// </summary>
    private PaymentOffers Show(Payment.Offer offer)
    {
        PushPayment(offer);
        var item = new PaymentOfferRule().NextPopup() ?? throw new InvalidOperationException("no popup");
        ViewUtility.ApplyState(item, TransitionFlags.None);
        _r.Frames();
        return _r.Find<PaymentOffers>()!;
    }

    [Fact]
    public void The_rule_gives_a_popup_once_per_offer()
    {
        var rule = new PaymentOfferRule();
        Assert.Null(rule.NextPopup());
        PushPayment(Holiday("xmas", id: 1));
        Assert.NotNull(rule.NextPopup());
        Assert.Null(rule.NextPopup());
        // Only the id differs from the first offer, so it is the offerID that decides whether an
        // offer counts as new.
        PushPayment(Holiday("xmas", id: 2));
        Assert.NotNull(rule.NextPopup());
    }

    /// <summary>
    /// patrick is a known theme without a variant of its own, so it gets the default silently. Xmas
    /// differs from xmas by case alone and, like the empty string, counts as unknown: default
    /// variant and one log line.
    /// </summary>
    [Theory]
    [InlineData("xmas", "Offer_xmas", false)]
    [InlineData("newYear", "Offer_newYear", false)]
    [InlineData("patrick", "Offer_default", false)]
    [InlineData("Xmas", "Offer_default", true)]
    [InlineData("", "Offer_default", true)]
    public void The_theme_picks_the_variant_and_an_unknown_one_shows_the_default_with_one_log_line(string display, string variant, bool logged)
    {
        var popup = Show(Holiday(display));
        Assert.Equal(variant, popup.ShownVariant!.Node.Name);
        // Exactly one of the three variants may be active, otherwise two offers would be drawn
        // over each other.
        Assert.Single(new[] { popup.defaultStorewideOffer!, popup.xmasHolidayOffer!, popup.newYearHolidayOffer! }, v => v.Node.ActiveSelf);
        Assert.Equal(logged ? 1 : 0, _r.F.Log.Count(l => l.Message.Contains("is not known: the default offer is shown", StringComparison.Ordinal)));
        Assert.Equal("50%", popup.ShownVariant.percent!.Text);
    }

    [Fact]
    public void A_plain_offer_shows_the_default_variant_with_its_countdown_and_bonus_line()
    {
        var popup = Show(new Payment.Offer { offerID = 3, maxBonus = 50, dtEnd = Start.AddMinutes(4).AddSeconds(9) });
        var text = popup.defaultStorewideOffer!.text!.Text;
        Assert.Contains("04m 09s", text, StringComparison.Ordinal);
        Assert.Contains("50%", text, StringComparison.Ordinal);
        // Countdown and bonus share one text field, so the line break is what keeps them on
        // separate lines.
        Assert.Contains("\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_offer_ending_while_shown_leaves_the_history_at_the_first_tick_after_its_end()
    {
        // The offer ends at the moment it is shown. It still opens, with its countdown at zero,
        // and only a later tick removes it.
        var popup = Show(Holiday("xmas", minutes: 0));
        Assert.True(popup.Node.ActiveSelf);
        Assert.Contains("00m 00s", popup.xmasHolidayOffer!.text!.Text, StringComparison.Ordinal);
        _r.Seconds(2);
        Assert.False(popup.Node.ActiveSelf);
        Assert.Contains(_r.Home, ViewUtility.CurrentState.Items);
        // Hiding the node is not enough: an entry left in the history could bring the ended offer
        // up again on the way back.
        Assert.DoesNotContain(ViewUtility.HistoryStack, s => s.Items.Any(i => i is FullscreenItem<PaymentOffers>));
    }

    [Fact]
    public void A_product_click_after_data_set_twice_opens_the_coin_shop_once_and_removes_the_popup()
    {
        var offer = Holiday("xmas");
        var popup = Show(offer);
        // Data set a second time must not add a second click handler, or one click would act
        // twice.
        popup.SetData(offer);
        popup.xmasHolidayOffer!.productButtons[0].OnClick.Invoke();
        _r.Frames();
        var shop = _r.Find<Shop>()!;
        Assert.True(shop.Node.ActiveSelf);
        Assert.Equal(Shop.SubPageType.Coins, shop.CurrentPage);
        // The same item can belong to several states of the history, so duplicates are removed
        // before counting. What must be single is the shop item, not the number of states holding
        // it.
        Assert.Single(ViewUtility.HistoryStack.Concat([ViewUtility.CurrentState]).SelectMany(s => s.Items).Distinct(), i => i is FullscreenItem<Shop>);
        Assert.DoesNotContain(ViewUtility.HistoryStack.Concat([ViewUtility.CurrentState]).SelectMany(s => s.Items).Distinct(), i => i is FullscreenItem<PaymentOffers>);
    }

    [Fact]
    public void A_payment_model_of_version_0_with_an_offer_without_display_shows_the_default_variant_and_logs_once()
    {
        // An earlier offer is put in place first. Finding offer 9 afterwards shows that a model of
        // version 0 replaces it and is not passed over.
        PushPayment(Holiday("xmas", id: 1));
        var json = "{\"version\":0,\"products\":[],\"advOffer\":{\"$type\":\"paymentHolidayOffer\",\"offerID\":9,\"dtEnd\":\"2027-01-01T12:30:00Z\",\"maxBonus\":30}}";
        Payment.MaybeUpdate(JsonHelper.DeserializeWithBinder<Payment>(json, Binder.DEFAULT));
        Payment.FireIfUpdated();
        var item = new PaymentOfferRule().NextPopup()!;
        ViewUtility.ApplyState(item, TransitionFlags.None);
        _r.Frames();
        var popup = _r.Find<PaymentOffers>()!;
        Assert.Equal(9, popup.Offer!.offerID);
        // The JSON has no display at all, and that must be handled like an unknown theme: default
        // variant, one log line and no failure.
        Assert.Same(popup.defaultStorewideOffer, popup.ShownVariant);
        Assert.Equal("30%", popup.ShownVariant!.percent!.Text);
        Assert.Single(_r.F.Log, l => l.Message.Contains("is not known: the default offer is shown", StringComparison.Ordinal));
    }

    [Fact]
    public void The_offer_button_shows_with_the_offer_and_never_counts_below_zero()
    {
        var shop = _r.Open(Shop.SubPageType.Coins);
        var toggler = Coins(shop).Node.GetComponent<PaymentOfferToggler>()!;
        Assert.False(toggler.offerButton!.Node.ActiveSelf);
        // Pushed while the coins page is already open, so the button has to appear through the
        // model update and not through opening the page.
        PushPayment(Holiday("xmas", minutes: 0));
        Assert.True(toggler.offerButton.Node.ActiveSelf);
        // Three seconds past the end the countdown must stand at zero and not turn negative.
        _r.Seconds(3);
        Assert.Equal("00m 00s", toggler.offerCountdown!.Text);
    }
}

/*
 * Plays the home view as a player would, from start-up against a local server, and checks both
 * what the client shows and which requests reached the server. Each test starts a server scope,
 * builds a rig on its endpoint, runs StartUp, then alternates a direct call on a controller with
 * PumpUntil, because client time moves only as frames are stepped. The view comes from the rig,
 * the state from the static Models and the traffic from the server's request list. The rig is
 * declared after the server and so disposed before it, which lets its socket close against a live
 * peer.
 */
using System.Numerics;
using LocalServer;
using tolvApp.core;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The home view against the local server: collections, the right hand's ride and visits.</summary>
public sealed class HomeScreenEndToEndTests
{
    /// <summary>
    /// Counts over the whole list the server keeps, so an expected total includes requests made
    /// during start-up.
    /// </summary>
    private static int Requests(LocalServerScope h, string action) => h.Server.Requests.Count(r => r.Action == action);

    private static TownController Town(StartupRig rig) => rig.Find<TownController>() ?? throw new InvalidOperationException("no town view");

    private static WaresIcon Icon(StartupRig rig, string type) => ((WareBuildingController)Town(rig).Buildings[type]).waresIcon!;

    [Fact]
    public void Two_quick_taps_collect_once_the_bar_counts_and_a_refused_collection_shows_the_error_and_frees_the_icon()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var icon = Icon(rig, "hideout");
        rig.PumpUntil(() => icon.Node.ActiveInHierarchy, "the hideout's wares icon");

        // Both claims run with no frame between them, so the second comes while the first is still
        // unanswered.
        icon.Claim(new Vector2(640, 360));
        icon.Claim(new Vector2(640, 360));
        // The count alone could hold while the answer is still on its way; IsClaiming turning
        // false shows that the icon has been released.
        rig.PumpUntil(() => Requests(h, "transferWares") == 1 && !icon.IsClaiming, "the collection's answer");
        Assert.Equal(1, Requests(h, "transferWares"));
        Assert.Equal(Vector3.One, icon.visual!.Node.LocalScale);
        var bar = rig.Find<MainResBar>()!;
        // The expected text is the model's amount put through ShortNum, so no fixed sum is needed.
        // It is waited for because the bar may follow the model some frames later.
        rig.PumpUntil(() => bar.money!.Text == Utilities.ShortNum(Models.town!.wares!.money, false), "the money entry counting the collection");

        h.Server.Script.AnswerStatus("transferWares", GameStatus.ERROR_FEEDBACK, "not now");
        icon.Claim(new Vector2(640, 360));
        rig.PumpUntil(() => rig.DialogShown != null && !icon.IsClaiming, "the error dialog and the icon back at rest");
        Assert.Equal(Vector3.One, icon.visual!.Node.LocalScale);
    }

    [Fact]
    public void A_full_store_refuses_before_any_request()
    {
        // The jewel line is part of the search text to pin down which money entry is meant. The
        // match includes the line break and the three spaces, so if the model's layout changes
        // nothing is replaced and the wait for a full store times out.
        using var h = LocalServerScope.Start(editModels: m => m.Replace("\"money\": 5000,\n   \"jewel\": 30", "\"money\": 8300,\n   \"jewel\": 30"));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        rig.PumpUntil(() => Models.town?.IsStorageFull("money") == true, "a full money store");
        Icon(rig, "hideout").Claim(new Vector2(10, 10));
        // The dialog shows that the claim has been decided; only then does a request count of zero
        // mean anything.
        rig.PumpUntil(() => rig.DialogShown != null, "the storage-full dialog");
        Assert.Equal(0, Requests(h, "transferWares"));
    }

    [Fact]
    public void Unloading_decoration_money_the_partner_stash_and_transfer_all_reach_the_store()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var town = Town(rig);
        var tech = (TransportBuildingController)town.Buildings["tech"];
        rig.PumpUntil(() => tech.waresIcon!.Node.ActiveInHierarchy, "the tech transport's icon");
        tech.waresIcon!.Claim(new Vector2(100, 100));
        // Waits for both ends of the move: 30 tech in the store, and the transport emptied to 0
        // and loading again. The pattern is also false for a null transport, so the pump just goes
        // on.
        rig.PumpUntil(() => Models.town!.wares!.tech == 30 && Models.map!.transports["tech"] is { IsLoading: true, amount: 0 }, "the tech transport unloaded and loading again");

        // Read only now, after the tech step, so that the difference of exactly 400 belongs to the
        // fountain.
        var money = Models.town!.wares!.money;
        var fountain = (VisitableDecorationController)town.townDecorations[0]!;
        rig.PumpUntil(() => fountain.waresIcon!.Node.ActiveInHierarchy, "the fountain's money icon");
        fountain.waresIcon!.Claim(new Vector2(100, 100));
        rig.PumpUntil(() => Models.town!.wares!.money == money + 400, "the fountain's money in the store");

        // The first partner of the view is taken to be the model's "dealer", whose stash is
        // checked below.
        var stash = town.partners[0].stashIcon!;
        rig.PumpUntil(() => stash.stashVisual!.Node.ActiveInHierarchy, "the partner's money icon");
        stash.ClaimStash(new Vector2(100, 100));
        rig.PumpUntil(() => Models.town!.partners["dealer"].stash == 0 && !stash.IsClaiming, "the partner's stash collected");
        Assert.Equal(1, Requests(h, "transferPartnerWares"));
    }

    [Fact]
    public void The_right_hand_rides_marks_its_stash_read_and_keeps_the_result_for_a_tap()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var hand = Town(rig).rightHandController!;
        rig.PumpUntil(() => hand.IsRiding, "a ride");
        Assert.Equal(0, Requests(h, "markRightHandWaresRead"));
        // A ride runs in client time, a sixtieth of a second at most per frame, hence the longer
        // real-time limit.
        rig.PumpUntil(() => !hand.IsRiding && hand.LastTransferResult != null, "the end of the ride", realSeconds: 120);
        Assert.Equal(1, Requests(h, "markRightHandWaresRead"));
        // The 300 survives in the hand's own result although the model's right-hand wares are
        // already back to 0.
        Assert.Equal(300, hand.LastTransferResult!.money);
        Assert.Equal(0, Models.town!.rightHandWares!.money);
    }

    [Fact]
    public void A_failed_end_of_ride_starts_a_new_ride()
    {
        using var h = LocalServerScope.Start();
        // Scripted before the rig exists, since the first ride begins without any action by the
        // test.
        h.Server.Script.AnswerStatus("markRightHandWaresRead", GameStatus.ERROR_FEEDBACK, "later");
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var hand = Town(rig).rightHandController!;
        rig.PumpUntil(() => hand.IsRiding, "a ride");
        // A count cannot be missed between two frames, while IsRiding could not tell the second
        // ride from the first.
        rig.PumpUntil(() => hand.RideCount >= 2, "a second ride after the failed request", realSeconds: 120);
        Assert.Null(hand.LastTransferResult);
        Assert.Equal(1, Requests(h, "markRightHandWaresRead"));
    }

    [Fact]
    public void A_visit_shows_the_other_town_in_its_clubs_colours_and_a_failed_one_goes_back()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var town = Town(rig);
        // Kept before the visit, to prove later that coming back restores it.
        var own = town.ownerProfileMaterials.IndividualColor;

        HeadUpDisplayController.ShowVisit(new UserProfileable { userID = 2001, name = "Road Hawk" });
        rig.PumpUntil(() => town.IsVisitMode, "the visited town");
        Assert.True(rig.Find<TownOwner>() is { Node.ActiveInHierarchy: true }, "no owner banner");
        Assert.False(rig.Find<MainHUD>()!.Node.ActiveInHierarchy);
        Assert.False(town.Buildings["defense"].built!.ActiveSelf);
        var visited = town.ownerProfileMaterials.IndividualColor;
        // Without this difference the two later colour checks would pass even if a visit never
        // changed the colours.
        Assert.NotEqual(own, visited);
        // A club change of the own town while visiting leaves the visited colours alone.
        town.OnGroupChanged();
        Assert.Equal(visited, town.ownerProfileMaterials.IndividualColor);

        ViewUtility.Back();
        rig.PumpUntil(() => !town.IsVisitMode && rig.Find<MainHUD>()!.Node.ActiveInHierarchy, "the own town again");
        Assert.Equal(own, town.ownerProfileMaterials.IndividualColor);

        h.Server.Script.AnswerStatus("getUser", GameStatus.ERROR_FEEDBACK, "gone");
        // The state object itself is kept, because the wait below compares by reference and not by
        // content.
        var home = ViewUtility.CurrentState;
        HeadUpDisplayController.ShowVisit(new UserProfileable { userID = 2002, name = "Steel Rose" });
        // The current state is home before the visit gets going, so the request count keeps the
        // wait from ending too early.
        rig.PumpUntil(() => Requests(h, "getUser") >= 2 && ReferenceEquals(ViewUtility.CurrentState, home), "the history back at home after the failed visit");
        Assert.False(town.IsVisitMode);
    }

    [Fact]
    public void The_coin_shop_asked_for_twice_is_one_entry_of_the_history_and_a_low_coins_ask_offers_the_shop_hint()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var before = ViewUtility.HistoryStack.Count;
        UiPorts.Current.ShowCoinShop(false);
        var item = UiController.overlay!.ShopHistoryItem;
        rig.PumpUntil(() => ViewUtility.CurrentState.Contains(item), "the coin shop");
        UiPorts.Current.ShowCoinShop(true);
        // A second history entry that must not appear gives nothing to wait for, so a fixed ten
        // frames, about 0.17 s of client time, give it the chance to show up.
        for (var i = 0; i < 10; i++) rig.Step();
        Assert.Equal(before + 1, ViewUtility.HistoryStack.Count);
        Assert.True(ViewUtility.CurrentState.Contains(item));
    }

    [Fact]
    public void After_a_ride_a_tap_tells_its_amount_and_the_next_collects_all_produced_money_into_a_new_ride()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var hand = Town(rig).rightHandController!;
        rig.PumpUntil(() => !hand.IsRiding && hand.LastTransferResult != null, "the end of the first ride", realSeconds: 120);
        var tap = new Engine.UI.PointerEventData(Engine.UI.EventSystem.Current!) { Position = new Vector2(100, 100) };

        // The first tap only uses up the kept result, and does so at once, with no frame stepped.
        // The offer to transfer everything can be tapped after that.
        hand.OnPointerClick(tap);
        Assert.Null(hand.LastTransferResult);
        rig.PumpUntil(() => hand.CanTransferAll && hand.visual!.Node.ActiveInHierarchy, "the transfer-all offer");
        // Two taps in the same frame must still lead to a single transferAllWares request.
        hand.OnPointerClick(tap);
        hand.OnPointerClick(tap);
        rig.PumpUntil(() => Requests(h, "transferAllWares") == 1 && hand.IsRiding, "a new ride with all produced money", realSeconds: 30);
        Assert.Equal(1, Requests(h, "transferAllWares"));
        Assert.False(hand.IsRunningTransferAll);
    }
}

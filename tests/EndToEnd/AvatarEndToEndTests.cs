/*
 * Runs the client through StartupRig against a local server in the same process and checks
 * registration, renewed terms, the avatar shop and a scheduled account deletion. A test starts a
 * server with edited models JSON, points a rig at its endpoint, pumps frames until a condition
 * holds, and then compares the client's static Models with the server's accounts and request log.
 * The data folder stands for the device: a second rig on the same folder resumes the same account,
 * while a new folder leads to another one. Models is shared static state, so values of one player
 * must be copied out before the next rig starts.
 */
using System.Text.Json.Nodes;
using Engine.UI;
using LocalServer;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.social.account;
using tolvApp.social.avatar;
using tolvApp.social.profile;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>New players register through the terms and avatar creation; players dress their avatar in the builder.</summary>
public sealed class AvatarEndToEndTests
{
    // Without the advertised offer, whose popup would open over the home view at every start-up.
    private static string Quiet(string models)
    {
        // The models must be a JSON object, or AsObject throws. A models text with no payment
        // object passes through unchanged, and removing an absent advOffer does nothing.
        var o = JsonNode.Parse(models)!.AsObject();
        o["payment"]?.AsObject().Remove("advOffer");
        return o.ToJsonString();
    }

    /// <summary>
    /// With register left false a rig's StartUp completes with no registration steps; with true the
    /// caller has to go through Register below.
    /// </summary>
    private static LocalServerScope Server(bool register = false) =>
        LocalServerScope.Start(o => o.NewDevicesMustRegister = register, Quiet);

    /// <summary>
    /// Builds a path and creates nothing on disk, which is why the clean-up checks Directory.Exists
    /// first. The Guid keeps each call's folder apart, so no test starts with another's account.
    /// </summary>
    private static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "i43-avatar-" + Guid.NewGuid().ToString("N"));

    /// <summary>Accepts the terms, takes the proposed name and registers; returns the name.</summary>
    private static string Register(StartupRig rig, LocalServerScope h)
    {
        // The pattern also asks for the terms node to be active in the hierarchy, because a dialog
        // object that merely exists is not yet on screen to be accepted.
        rig.PumpUntil(() => rig.App?.acceptTermsDialog is AcceptTermsDialog { terms.ActiveInHierarchy: true }, "the terms panel");
        ((AcceptTermsDialog)rig.App!.acceptTermsDialog!).Accept();
        rig.PumpUntil(() => rig.Find<AvatarCreationPage>() is { Node.ActiveInHierarchy: true }, "the avatar creation page");
        var page = rig.Find<AvatarCreationPage>()!;
        // The page can be on screen before its name arrives from the server's getRandomName
        // answer, so an empty field means "not yet" here and not a failure.
        rig.PumpUntil(() => page.editController!.NameText.Length > 0, "the proposed name in the name field");
        Assert.Contains(h.Server.Requests, r => r.Action == "getRandomName");
        rig.PumpUntil(() => page.saveButton!.Interactable, "the save button enabled after the delay");
        // Read directly before the press, so that the returned name is the text being submitted.
        // The callers compare it with the account on both sides.
        var name = page.editController!.NameText;
        page.saveButton!.Press();
        // StartUp comes after the save here, where the other tests call it first: on an
        // unregistered device the start-up waits at the terms and at the creation page until both
        // are answered.
        rig.StartUp();
        return name;
    }

    [Fact]
    public void AFreshDeviceRegistersThroughTheTermsAndAvatarCreationAndASecondDeviceIsAnotherAccount()
    {
        using var h = Server(register: true);
        var first = NewDataFolder();
        var second = NewDataFolder();
        try
        {
            // Declared outside the rig blocks because each rig is disposed before the next one
            // starts, and the last checks need both players' values.
            string name1, name2;
            int id1;
            using (var rig = new StartupRig(h.Server.Endpoint, first))
            {
                name1 = Register(rig, h);
                Assert.Equal(name1, Models.user!.name);
                Assert.False(Models.user.mustAcceptTerms);
                // Copied as a number: by the comparison further down, Models.user already belongs
                // to the second player.
                id1 = Models.user.userID;
                Assert.NotNull(Models.user.image);
                Assert.True(Models.user.image!.body > 0 && Models.user.image.hair > 0 && Models.user.image.legs > 0 && Models.user.image.shirt > 0,
                    "the new account wears the free items of its sex");
            }
            using (var rig = new StartupRig(h.Server.Endpoint, second))
            {
                name2 = Register(rig, h);
                Assert.NotEqual(id1, Models.user!.userID);
            }
            Assert.NotEqual(name1, name2);
            // Comparing the whole sequence proves two things at once: the server holds exactly
            // these two accounts, and it lists them in the order they registered.
            Assert.Equal([name1, name2], h.Server.Accounts.All.Select(a => a.Name));
        }
        finally
        {
            // Both rigs are disposed by the time this runs, also when an assertion failed inside
            // their blocks, so the folders can be deleted.
            foreach (var d in new[] { first, second })
                if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }

    [Fact]
    public void AnExistingAccountAskedToAcceptTheTermsAgainGoesHomeWithoutASecondAccount()
    {
        using var h = Server();
        var folder = NewDataFolder();
        try
        {
            // This first run exists to create the account and leave its identity in the folder;
            // the rig is disposed at once so that the second run starts as a returning device.
            using (var rig = new StartupRig(h.Server.Endpoint, folder)) rig.StartUp();
            var account = Assert.Single(h.Server.Accounts.All);
            // Changed on the server while no client is running, so the next start-up is where the
            // client learns that the terms are due again.
            account.World.Update("user", u => u["mustAcceptTerms"] = true);
            using (var rig = new StartupRig(h.Server.Endpoint, folder))
            {
                rig.PumpUntil(() => rig.App?.acceptTermsDialog is AcceptTermsDialog { terms.ActiveInHierarchy: true }, "the terms panel");
                ((AcceptTermsDialog)rig.App!.acceptTermsDialog!).Accept();
                rig.StartUp();
                // Checked after StartUp has finished, when a creation page would already have been
                // opened if accepting the terms led there.
                Assert.Null(rig.Find<AvatarCreationPage>());
            }
            Assert.Single(h.Server.Accounts.All);
            Assert.DoesNotContain(h.Server.Requests, r => r.Action == "register");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void BuyingTwoItemsInTheBuilderWearsThemInTheUserModel()
    {
        using var h = Server();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // Taken before shopping, so that the price check at the end does not depend on the
        // fixture's starting balance.
        var coins = Models.user!.coin;
        ProfilePorts.Current.OpenAvatarBuilder();
        rig.PumpUntil(() => rig.Find<AvatarBuilderPage>() is { Node.ActiveInHierarchy: true }, "the avatar builder");
        var builder = rig.Find<AvatarBuilderPage>()!;
        var con = Models.con!.avatarItems;
        foreach (var (slot, id) in new[] { (Slot.legs, 21), (Slot.shirt, 31) })
        {
            // The slot is chosen before the item, as a player would open the tab first. The
            // builder's own buy button then puts the selected item in the cart; the payment
            // follows on the checkout page.
            builder.SetSelectedSlots([slot]);
            builder.OnShopItemClick(con[id]);
            builder.buyButton!.Press();
        }
        Assert.Equal(2, builder.CartCount);
        builder.cartButton!.Press();
        rig.PumpUntil(() => rig.Find<AvatarBuilderCheckoutPage>() is { Node.ActiveInHierarchy: true }, "the checkout");
        var checkout = rig.Find<AvatarBuilderCheckoutPage>()!;
        // Sorted before comparing, so the test fixes which items are in the checkout and not the
        // order of its rows.
        Assert.Equal([21, 31], checkout.Rows.Select(i => i.id).Order());
        checkout.buyButton!.Press();
        rig.PumpUntil(() => rig.DialogShown != null, "the purchase dialog");
        Dialog.Instance!.btn1!.Press();
        // Waits for the look and the page separately, since the model's change and the return to
        // the builder need not fall in the same frame.
        rig.PumpUntil(() => Models.user!.image is { legs: 21, shirt: 31 }, "the bought items in the user's look");
        rig.PumpUntil(() => builder.Node.ActiveInHierarchy && builder.CartCount == 0, "the builder again with an empty cart");
        Assert.True(Models.user!.avatarItems[21] && Models.user.avatarItems[31]);
        // A slot holds one worn item: putting on 21 in the legs slot must switch 20 off while
        // leaving it a known entry of avatarItems.
        Assert.False(Models.user.avatarItems[20], "the jeans worn before are taken off");
        // Items 21 and 31 together cost 18 coins, so a balance of 500, for example, would have to
        // end at 482.
        Assert.Equal(coins - 18, Models.user.coin);
    }

    // Eighteen more shirts for men: with the two of the fixture, a tab of twenty rows. The town's and the builder's
    // hints are read, so that no hint panel lies over the list.
    private static string ManyShirts(string models)
    {
        // Starts from the result of Quiet, so the offer popup is gone here too, and parses it
        // again for the further edits.
        var o = JsonNode.Parse(Quiet(models))!.AsObject();
        FixtureEdits.ReadTownHints(o);
        o["user"]!["tutorial"]!.AsArray().Add("avatar");
        var items = o["con"]!["avatarItems"]!.AsObject();
        // Adds the ids 100 to 117 with slotIDs 10 to 27. The indexer replaces an entry whose id is
        // already taken, so an overlap with the fixture would leave fewer than twenty shirts and
        // fail the count in the test.
        for (var k = 0; k < 18; k++)
        {
            var id = 100 + k;
            items[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["id"] = id, ["sex"] = 0, ["slot"] = "shirt", ["slotID"] = 10 + k, ["name"] = "Tee " + k, ["priceCoins"] = 5, ["priceEventCoins"] = -1,
            };
        }
        return o.ToJsonString();
    }

    [Fact]
    public void ATabOfTwentyItemsScrollsInsideItsMaskedListAndEveryRowCanBeTapped()
    {
        using var h = LocalServerScope.Start(_ => { }, ManyShirts);
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        ProfilePorts.Current.OpenAvatarBuilder();
        rig.PumpUntil(() => rig.Find<AvatarBuilderPage>() is { Node.ActiveInHierarchy: true }, "the avatar builder");
        var builder = rig.Find<AvatarBuilderPage>()!;
        var scroller = builder.scroller!;
        var view = scroller.scrollRect.ViewPort!;
        // One frame passes before the rectangles are measured, so that they reflect the page as
        // laid out.
        rig.Step();
        var expected = Models.con!.avatarItems.Values.Where(i => i.slot == Slot.shirt && i.sex == Constants.AvatarItem.Sex.male).Select(i => i.id).Order().ToArray();
        // Guards the fixture itself: with another number of men's shirts the test stops here with
        // a clear count, instead of timing out in the scroll loop.
        Assert.Equal(20, expected.Length);
        Assert.NotNull(view.Node.GetComponent<RectMask2D>());
        var viewRect = view.WorldRect;
        Assert.False(viewRect.Overlaps(builder.tabsFooterContainer!.GetComponent<RectTransform>()!.WorldRect), "the list lies over the tab footer");

        // Wheel down over the list a notch a frame; every row must come fully into view, and every row drawn
        // must be clipped by the list's viewport.
        var seen = new HashSet<int>();
        var input = rig.Backend.Input;
        // The pointer is fed in the backend's coordinates, while rectangles are in UI world space;
        // every position has to go through ToBackend.
        input.MoveMouse(RectTransformUtility.ToBackend(viewRect.Center));
        rig.Step();
        // Finds a row among the entries drawn at this moment. First throws when the id is scrolled
        // out of view, so it may be called just after the row was brought in.
        AvatarItemScrollerEntry Row(int id) => scroller.Items.Select(i => i.entry).OfType<AvatarItemScrollerEntry>()
            .First(e => e.Node.ActiveInHierarchy && e.CurrentData?.item.id == id);
        // Kept outside the lambda so that a timeout can name the node that covered the list.
        Engine.Core.Node? top = null;
        try { rig.PumpUntil(() => (top = EventSystem.Current!.RaycastAt(viewRect.Center, out _)) is { } n && (n == view.Node || n.IsChildOf(view.Node)), "the list under the pointer"); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + "; on top: " + top?.Name + " in " + top?.Parent?.Name, e); }
        try
        {
            // Each pass checks the drawn rows, notes those fully visible and then scrolls one
            // notch. It returns before scrolling once all are seen, which leaves the list where
            // the last missing row came into view.
            rig.PumpUntil(() =>
            {
                foreach (var e in scroller.Items.Select(i => i.entry).OfType<AvatarItemScrollerEntry>().Where(e => e.Node.ActiveInHierarchy))
                {
                    Assert.True(e.Node.IsChildOf(view.Node), "a row drawn outside the list's masked viewport");
                    var r = e.Rtx.WorldRect;
                    // Half a unit of tolerance absorbs rounding: a row that sticks out by 0.3
                    // counts as fully visible, one that sticks out by 0.6 does not.
                    if (e.CurrentData is { } d && r.Y >= viewRect.Y - 0.5f && r.YMax <= viewRect.YMax + 0.5f) seen.Add(d.item.id);
                }
                if (seen.Count == expected.Length) return true;
                input.Scroll(new System.Numerics.Vector2(0, -1));
                return false;
            }, "every shirt fully in view while scrolling", realSeconds: 60);
        }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + "; rows seen: " + string.Join(",", seen.Order()) + ", content at " + scroller.scrollRect.ContentPosition, e); }
        Assert.Equal(expected, seen.Order());

        // The last row, scrolled into view, takes a tap.
        var lastId = ((Vark.Shared.UI.VariableSizeInfiniteScroller<AvatarItemScroller.Data>)scroller).Data[^1].item.id;
        // Lets any remaining scroll movement run out before the row's position is read; a row that
        // still moved would slip from under the pointer.
        rig.Advance(1);
        input.MoveMouse(RectTransformUtility.ToBackend(Row(lastId).Rtx.WorldRect.Center));
        rig.Step(2);
        // Press and release lie two frames apart, so the input system sees a button going down and
        // later up on the same row, which makes a tap.
        input.PressMouse();
        rig.Step(2);
        input.ReleaseMouse();
        rig.PumpUntil(() => builder.SelectedItem?.id == lastId, "the last shirt selected by a tap on its row");
    }

    [Fact]
    public void AScheduledDeletionShowsThePanelAndCancellingItSendsTheRequest()
    {
        using var h = Server();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var dialog = (CancelDeletionDialog)rig.App!.cancelDeletionDialog!;
        Assert.False(dialog.IsVisible);
        var account = Assert.Single(h.Server.Accounts.All);
        // Made while the client is running, unlike the edit of mustAcceptTerms above: the panel
        // has to appear from the server's change alone, with no restart. Sync blocks until the
        // asynchronous change is done.
        ClientRig.Sync(() => h.Server.Accounts.ChangeUserAsync(account, u => u["dtScheduledDeletion"] = "2030-01-01T10:00:00Z"));
        rig.PumpUntil(() => dialog.IsVisible && dialog.cancelDeletion!.ActiveInHierarchy, "the cancel-deletion panel");
        dialog.cancelDeletionButton!.Press();
        // Waiting for the panel to go before reading the request log ensures the cancel request
        // has had its effect.
        rig.PumpUntil(() => !dialog.IsVisible, "the panel hidden by the answer");
        Assert.Contains(h.Server.Requests, r => r.Action == "cancelUserDeletion");
    }
}

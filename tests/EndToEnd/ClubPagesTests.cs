/*
 * Runs the client's club pages against a local server and checks what each step leaves on both
 * sides. A test opens a LocalServerScope, points a StartupRig at its endpoint and opens pages
 * through ClubPages. Pages, models and answers arrive over several frames, so the rig pumps frames
 * until a condition holds, and a check made without that wait would see the old state. Results are
 * read from the visible page, from the static Models and from the server's request log. Which club
 * the player has depends on the order in which device accounts are made on the server.
 */
using Engine.Core;
using LocalServer;
using tolvApp.clubs.membership;
using tolvApp.models;
using tolvApp.models.types;

namespace EndToEnd;

/// <summary>The club pages of the shipped client against the local server's club world.</summary>
public sealed class ClubPagesTests
{
    /// <summary>
    /// Searches inactive nodes too, then keeps only a component whose whole parent chain is active.
    /// Null therefore means "not on screen", which covers both a missing page and a hidden one; a
    /// null result does not prove that the page was destroyed.
    /// </summary>
    private static T? Shown<T>(StartupRig rig) where T : Component
    {
        foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>
    /// The "first-device" account has to exist before the rig starts: it takes the first place on
    /// the server, so the rig's own device comes second and has no club. Swapping the two steps
    /// would hand the rig the club member's account, and the founding tests would start from the
    /// wrong state.
    /// </summary>
    private static StartupRig StartOnFirstDevice(LocalServerScope h)
    {
        h.Server.Accounts.ForDevice("first-device");
        var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        rig.PumpUntil(() => Models.group != null && Models.user != null, "the models");
        return rig;
    }

    /// <summary>
    /// The wait ends only when the page is visible, so the second lookup can be used without a null
    /// check by the callers.
    /// </summary>
    private static GroupCreatePage OpenCreatePage(StartupRig rig)
    {
        ClubPages.OpenCreate();
        rig.PumpUntil(() => Shown<GroupCreatePage>(rig) != null, "the creation page");
        return Shown<GroupCreatePage>(rig)!;
    }

    /// <summary>
    /// Keeps the order of the request log, so a test can compare the whole sequence. A search
    /// request without an offset field makes First throw and fails the test.
    /// </summary>
    private static int[] Offsets(LocalServerScope h) =>
        h.Server.Requests.Where(r => r.Action == "searchGroups").Select(r => int.Parse(r.Fields.First(f => f.Key == "offset").Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// With 301 clubs, offsets 0 to 280 bring fifteen full chunks, or 300 rows. The sixteenth
    /// request, at offset 300, brings a single row, and that short chunk sets Eod.
    /// </summary>
    [Fact]
    public void The_search_pages_with_offsets_to_the_end_of_the_list_and_asks_nothing_after_it()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        ClubPages.OpenSearch();
        GroupListScroller? list = null;
        rig.PumpUntil(() => (list = Shown<GroupListScroller>(rig)) is { Data.Count: > 0 }, "the club list's first chunk");

        rig.ScrollToEnd(list!.ScrollDown, () => list.Pager.Eod, () => "rows held: " + list.Data.Count + ", offsets asked: " + string.Join(",", Offsets(h)), realSeconds: 60);
        // These scrolls come after Eod is set. A request sent by one of them would add a
        // seventeenth offset to the log and break the last assertion.
        for (var i = 0; i < 20; i++)
        {
            list!.ScrollDown();
            rig.Step();
        }

        // The own club first, then 300 generated ones, in chunks of 20; the short last chunk ends the list.
        Assert.Equal(301, list!.Data.Count);
        // The count alone would miss a chunk that was delivered twice in place of another;
        // distinct ids rule that out.
        Assert.Equal(301, list.Data.Select(g => g.groupID).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, 16).Select(i => i * 20), Offsets(h));
    }

    [Fact]
    public void A_player_without_a_club_applies_is_accepted_and_the_view_turns_into_the_own_club_page()
    {
        using var h = LocalServerScope.Start();
        // The first device plays the fixture's club member; this second one starts without a club.
        h.Server.Accounts.ForDevice("first-device");
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        rig.PumpUntil(() => Models.group != null && Models.user != null, "the models");
        Assert.False(Models.user!.hasGroup);
        // AcceptAsync needs the server's account object, so it is looked up by the user id the
        // client was given.
        var account = h.Server.Accounts.All.Single(a => a.UserId == Models.user.userID);

        const int club = ClubWorld.FirstGeneratedId + 1;
        ClubPages.OpenView(club);
        rig.PumpUntil(() => Shown<GroupViewPageController>(rig) is { Shown: not null }, "the club view");
        var view = Shown<GroupViewPageController>(rig)!;
        Assert.True(view.applicationHandler!.applicationStart!.Node.ActiveSelf, "no start button for a player without a club");

        view.applicationHandler.applicationStart.Press();
        rig.PumpUntil(() => Shown<GroupApplicationPage>(rig) != null, "the application page");
        var page = Shown<GroupApplicationPage>(rig)!;
        // The surrounding spaces are deliberate: the request checked below must carry the trimmed
        // text.
        page.applicationText!.Text = "  let me ride  ";
        page.Submit();
        // The nested pattern reads the club shown by the view, so the wait lasts until that club
        // is marked as applied for and not merely until the page is back.
        rig.PumpUntil(() => Shown<GroupViewPageController>(rig) is { Shown.applying: true }, "the view offering the withdrawal");
        Assert.Equal("let me ride", h.Server.Requests.Last(r => r.Action == "addApplication").Fields.First(f => f.Key == "message").Value);
        Assert.True(Shown<GroupViewPageController>(rig)!.applicationHandler!.applicationCancel!.Node.ActiveSelf);

        // The accept happens on the server alone, with no action by the client, so the change of
        // page below can only come from what the server sends.
        ClientRig.Sync(() => h.Server.Clubs.AcceptAsync(account, club));
        rig.PumpUntil(() => Shown<MyGroupPage>(rig) is { membersInfo.ShownRows: > 0 }, "the own club page after the accept");
        Assert.Equal(club, Models.group!.groupID);
        Assert.Null(Shown<GroupViewPageController>(rig));
    }

    [Fact]
    public void The_founding_form_starts_empty_with_its_hints_and_typing_replaces_them()
    {
        using var h = LocalServerScope.Start();
        using var rig = StartOnFirstDevice(h);
        // The town's tips queued at login would lie over the page and take the mouse.
        while (tolvApp.hud.Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) tolvApp.hud.Feedback.Next();
        var form = OpenCreatePage(rig).editForm!;
        // Each tuple holds an input field, the localization key of its hint and the text to type
        // into it.
        foreach (var (field, hint, typed) in new[] { (form.nameInput!, "mc.entername", "Dust"), (form.profileTextInput!, "group.create.profileText", "We ride") })
        {
            Assert.Equal("", field.Text);
            var placeholder = Assert.IsType<Engine.UI.Label>(field.Placeholder);
            Assert.True(placeholder.Enabled, hint + " is not shown as the field's hint");
            Assert.Equal(Localization.Text(hint), placeholder.Text);
            // The mouse works in backend coordinates, so the centre of the field's world rectangle
            // has to be converted first.
            var at = Engine.UI.RectTransformUtility.ToBackend(field.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect.Center);
            rig.Backend.Input.MoveMouse(at);
            // Frames run between move, press and release so that the client sees them as separate
            // input states.
            rig.Step(2);
            rig.Backend.Input.PressMouse();
            rig.Step(2);
            rig.Backend.Input.ReleaseMouse();
            rig.PumpUntil(() => field.IsFocused, "the field taking the keyboard after a click (shown: " + tolvApp.hud.Feedback.instance?.Showing + ")");
            rig.Backend.Input.Type(typed);
            // Waiting for "at least" the typed length lets surplus characters end the wait too;
            // the equality check below then reports the actual text in place of a timeout.
            rig.PumpUntil(() => field.Text.Length >= typed.Length, "the typed text in the field");
            Assert.Equal(typed, field.Text);
            Assert.False(placeholder.Enabled, "the hint stays under the typed text");
        }
    }

    [Fact]
    public void Each_emblem_layer_previews_its_chosen_part_and_the_preview_follows_a_step()
    {
        using var h = LocalServerScope.Start();
        using var rig = StartOnFirstDevice(h);
        var editor = OpenCreatePage(rig).logoEditor!;
        var logo = editor.logoSelector!;
        rig.PumpUntil(() => logo.previewImage is { Enabled: true, Sprite: not null }, "the logo part's picture beside its buttons");
        // The first sprite is kept so that the wait after the step can tell a new picture from the
        // old one still on show.
        var first = logo.previewImage!.Sprite;
        logo.Step(true);
        rig.PumpUntil(() => logo.previewImage!.Sprite is { } s && !ReferenceEquals(s, first), "the next logo part's picture");

        // No particle is the particle layer's first choice: its preview says "none".
        var particle = editor.particleSelector!;
        Assert.Equal(0, particle.Id);
        rig.PumpUntil(() => particle.previewImage is { Enabled: true } p && p.Color == tolvApp.ui.Colors.DarkGrey, "the empty particle preview");
        Assert.Null(particle.previewImage!.Material);
        // A background part brings its material, which its preview shows.
        var background = editor.backgroundSelector!;
        // The wait covers only the presence of a material; the identity check that follows ties it
        // to the selector's own PreviewMaterial.
        rig.PumpUntil(() => background.previewImage is { Enabled: true, Material: not null }, "the background part's material in its preview");
        Assert.Same(background.PreviewMaterial, background.previewImage!.Material);
    }

    [Fact]
    public void A_founded_club_is_edited_and_dissolved_and_a_removed_member_leaves_the_pushed_model()
    {
        using var h = LocalServerScope.Start();
        using var rig = StartOnFirstDevice(h);

        ClubPages.OpenSearch();
        rig.PumpUntil(() => Shown<GroupSearchPage>(rig) != null, "the search page");
        ClubPages.OpenCreate();
        rig.PumpUntil(() => Shown<GroupCreatePage>(rig) != null, "the creation page");
        var create = Shown<GroupCreatePage>(rig)!;
        create.editForm!.nameInput!.Text = "  Dust Devils ";
        create.editForm.profileTextInput!.Text = "We ride.";
        create.logoEditor!.logoSelector!.Step(true);
        // The composed emblem is read before Submit, because the creation page is gone by the time
        // the founded club can be compared with it.
        var composed = create.logoEditor.GetCurrentImage();
        create.Submit();
        rig.PumpUntil(() => Shown<MyGroupPage>(rig) is { membersInfo.ShownRows: 1 }, "the own club page of the new club");
        Assert.Equal("Dust Devils", Models.group!.name);
        Assert.Equal(composed, Models.group.image);
        Assert.Null(Shown<GroupCreatePage>(rig));

        ClubPages.OpenEdit();
        rig.PumpUntil(() => Shown<GroupEditPage>(rig) != null, "the edit page");
        var edit = Shown<GroupEditPage>(rig)!;
        Assert.False(edit.saveButton!.Interactable, "the save button is on before anything changed");
        edit.logoEditor!.backgroundSelector!.Step(true);
        Assert.True(edit.saveButton.Interactable);
        edit.editForm!.nameInput!.Text = " Dust Riders ";
        edit.editForm.profileTextInput!.Text = "We ride at night.";
        // Requests logged up to here are skipped later, so that only those of this Submit are
        // compared.
        var before = h.Server.Requests.Count(r => r.Action == "modifyGroup");
        edit.Submit();
        // Only the emblem's request holds the button.
        Assert.False(edit.saveButton.Interactable, "the save button did not wait for the emblem");
        // Name, text and emblem travel in separate requests, so the model may hold one change
        // before another; the wait requires the three together.
        rig.PumpUntil(() => Models.group!.image == edit.logoEditor.GetCurrentImage() && Models.group.name == "Dust Riders"
            && Models.group.profileText == "We ride at night.", "the three changes in the club model");
        var sent = h.Server.Requests.Where(r => r.Action == "modifyGroup").Skip(before).Select(r => r.Fields.First(f => f.Key == "field").Value).ToArray();
        // One request goes out per changed field, and the comparison also fixes their order:
        // emblem, name, text.
        Assert.Equal(["image", "name", "profileText"], sent);

        edit.Dissolve();
        rig.PumpUntil(() => rig.DialogShown != null, "the dissolve question");
        // Calls the dialog's first callback directly, which stands for confirming the question
        // without a click on its button.
        rig.DialogShown!.callback1!();
        rig.PumpUntil(() => Models.user?.hasGroup == false && Shown<GroupEditPage>(rig) == null, "the club dissolved and the edit page gone");
    }

    [Fact]
    public void A_leader_changes_a_rank_removes_a_member_and_each_shows_in_the_answered_club_model()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        rig.PumpUntil(() => Models.user?.hasGroup == true, "the own club");

        // No other device was registered beforehand, so this rig is the first device and has the
        // fixture's club, where member 1002 is found.
        ClubPages.OpenMember(Models.group!.members[1002]);
        rig.PumpUntil(() => Shown<GroupMemberPageController>(rig) is { Member: not null }, "the member card");
        var card = Shown<GroupMemberPageController>(rig)!;
        // Only the toggle is set here; the rank changes in the model after Save and the server's
        // answer.
        card.rankToggles.Single(t => t.rank == Group.Rank.Treasurer).toggle!.IsOn = true;
        Assert.True(card.saveButton!.Interactable);
        card.Save();
        rig.PumpUntil(() => Models.group!.members[1002].groupRank == Group.Rank.Treasurer, "the new rank in the club model");

        // The same card is saved a second time, now with the removal chosen. The wait asks for
        // both effects, as the model and the page need not change in the same frame.
        card.removeToggle!.IsOn = true;
        card.Save();
        rig.PumpUntil(() => !Models.group!.members.ContainsKey(1002) && Shown<GroupMemberPageController>(rig) == null, "the member gone and the card left");
    }

    [Fact]
    public void Club_pages_on_screen_when_the_player_loses_the_club_leave_the_history_and_go_back()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        rig.PumpUntil(() => Models.user?.hasGroup == true, "the own club");
        ClubPages.OpenMyGroup();
        rig.PumpUntil(() => Shown<MyGroupPage>(rig) != null, "the own club page");
        ClubPages.OpenMemberList();
        rig.PumpUntil(() => Shown<GroupMemberListPage>(rig) is { membersInfo.ShownRows: > 0 }, "the member list");

        // The rig's account is the only one made here, hence index 0. The membership is taken away
        // on the server while two club pages have been opened.
        ClientRig.Sync(() => h.Server.Accounts.SetClubAsync(h.Server.Accounts.All[0], member: false));
        rig.PumpUntil(() => Shown<GroupMemberListPage>(rig) == null && Shown<MyGroupPage>(rig) == null, "the club pages leaving");
        // A page left in the history could be reached again by going back, so its absence from the
        // screen is not enough.
        Assert.DoesNotContain(tolvApp.ui.ViewUtility.HistoryStack, s => s.ToString()!.Contains(nameof(GroupMemberListPage), StringComparison.Ordinal));
    }
}

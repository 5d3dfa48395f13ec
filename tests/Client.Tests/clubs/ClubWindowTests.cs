/*
 * Drives the club pages as a player would and checks texts, buttons and models after each step.
 * Play starts a window with its own server, waits for the home view and the models, hands both to
 * a scenario and closes the socket at the end. One scenario is a club leader, the other a player
 * without a club. Inside a scenario an action is followed by StepUntil, which keeps the client
 * running until the answer is visible; only then come screenshots and asserts. The steps build on
 * the state left by earlier ones, so they cannot be reordered freely.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.clubs.membership;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.clubs;

/// <summary>
/// The club pages of the shipped client in a real window against the local server: search, another club,
/// the own club, a member's card, the rights and the edit page with the emblem editor. Screenshots are kept
/// in this run's screenshot folder under "club-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ClubWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Player-written names stand in the text fields inside noparse tags, so they are compared
    /// without them. Other markup stays in the string.
    /// </summary>
    private static string Plain(string text) => text.Replace("<noparse>", "").Replace("</noparse>", "");

    /// <summary>The rig with this test's deadlines and settling.</summary>
    private sealed class Window(WindowRig rig)
    {
        /// <summary>
        /// Without an explicit limit a wait may take 20 seconds; the text in what names the awaited
        /// state.
        /// </summary>
        public void StepUntil(Func<bool> done, string what, double seconds = 20) => rig.StepUntil(done, what, seconds);
        public Screenshot Shot(string name) => rig.Shot(name, frames: 20);
        /// <summary>
        /// Null means that no such component is active in the hierarchy. The waits use this both
        /// ways: not null for a page that has opened, null for one that has closed.
        /// </summary>
        public T? Shown<T>() where T : Component => rig.ActiveInHierarchy<T>();
    }

    /// <summary>Runs the shipped client in a window against a local server until <paramref name="play"/> ends.</summary>
    private void Play(Action<LocalGameServer> prepare, Action<Window, LocalGameServer> play)
    {
        // The prepare action goes to the rig's start, so a scenario's accounts can be set up on
        // the server before play begins.
        using var rig = WindowRig.Start("club-window", output: output, prepare: prepare);
        var runtime = rig.Runtime;
        var server = rig.Server;
        var w = new Window(rig);
        w.StepUntil(() => runtime.Scenes.LoadedScenes.Any(s => s.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true }), "the home view");
        // The scenarios dereference both models right away. The group model is awaited for the
        // player without a club too, so a non-null Models.group does not prove membership;
        // Models.user.hasGroup does.
        w.StepUntil(() => Models.group != null && Models.user != null, "the models");
        play(w, server);
        // The socket is held statically and not by the rig, so it is closed here and its end
        // awaited before the rig is disposed.
        WebSocketConnection.Disconnect();
        w.StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
    }

    [WindowFact]
    public void A_leader_sees_search_a_club_the_own_club_members_applicants_rights_and_the_editor() => Play(_ => { }, (w, server) =>
    {
        // The handler adds under a lock, and the later check reads under the same lock, because
        // messages may be logged from other threads while the list is read.
        var errors = new List<string>();
        // The delegate returned by Own is kept in a variable because the event must be
        // unsubscribed with the same one that was subscribed. The event is static, so without the
        // finally block the handler would outlive this test.
        var listen = Client.Tests.TestSupport.RunLog.Own(e => { if (e.Level >= LogSeverity.Error) lock (errors) errors.Add(e.Message); });
        Engine.Core.EngineLog.MessageLogged += listen;
        try { LeaderPages(w, server, errors); }
        finally { Engine.Core.EngineLog.MessageLogged -= listen; }
    });

    /// <summary>
    /// Member 1002 is promoted and then removed, applicant 1003 is refused during the war and
    /// accepted after it, and applicant 1004 is rejected. Dissolving comes last because it takes
    /// away the club that the other steps need.
    /// </summary>
    private static void LeaderPages(Window w, LocalGameServer server, List<string> errors)
    {
        ClubPages.OpenSearch();
        w.StepUntil(() => w.Shown<GroupListScroller>() is { Data.Count: > 0 }, "the club list");
        w.Shot("1-search");
        var search = w.Shown<GroupSearchPage>()!;
        Assert.False(search.foundButton!.Node.ActiveSelf);
        Assert.True(search.myGroupButton!.Node.ActiveSelf);

        ClubPages.OpenView(ClubWorld.FirstGeneratedId);
        // An active page is not enough: Shown stays null until the page has a club to display, and
        // the title is read next.
        w.StepUntil(() => w.Shown<GroupViewPageController>() is { Shown: not null }, "the club view");
        var view = w.Shown<GroupViewPageController>()!;
        w.Shot("2-club-view");
        Assert.Equal(ClubWorld.GeneratedName(ClubWorld.FirstGeneratedId), Plain(view.titleBar!.title!.Text));
        // A player in a club never sees the start button.
        Assert.False(view.applicationHandler!.applicationStart!.Node.ActiveSelf);

        ClubPages.OpenMyGroup();
        w.StepUntil(() => w.Shown<MyGroupPage>() is { membersInfo.ShownRows: > 0 }, "the own club page");
        var own = w.Shown<MyGroupPage>()!;
        w.Shot("3-own-club");
        // Both the names and their order are compared, and rows with an inactive node are left
        // out.
        Assert.Equal(["Rider", "Dex", "Kit", "Rook", "Ash", "Bo", "Mara", "Jules", "Drifter", "Newbie"], own.membersInfo!.Rows.Where(r => r.Node.ActiveSelf).Select(r => Plain(r.memberName!.Text)));
        // Mara's and Dex's looks have no shirt or legs: drawn without them, with no error.
        lock (errors) Assert.DoesNotContain(errors, e => e.Contains("must be set for Slot", StringComparison.Ordinal));

        // A rank change shows in the answered club model and on the card.
        ClubPages.OpenMember(Models.group!.members[1002]);
        w.StepUntil(() => w.Shown<GroupMemberPageController>() is { Member: not null }, "the member card");
        var card = w.Shown<GroupMemberPageController>()!;
        // Switching the toggle only chooses the rank; Save applies it. Single also fails the test
        // if the card offers no toggle, or more than one, for the rank.
        card.rankToggles.Single(t => t.rank == Group.Rank.Treasurer).toggle!.IsOn = true;
        w.Shot("4-member-rank-chosen");
        card.Save();
        // The model and the card are awaited together, since the card was opened before the change
        // and has to refresh its own text.
        w.StepUntil(() => Models.group!.members[1002].groupRank == Group.Rank.Treasurer && Plain(card.memberRank!.Text) == "Treasurer", "the new rank on the card");
        card.infoButton!.Press();
        w.StepUntil(() => w.Shown<GroupRightsInfoPage>() is { Rows.Count: > 0 }, "the rights page");
        w.Shot("5-rights");
        ViewUtility.Back();
        w.StepUntil(() => w.Shown<GroupMemberPageController>() != null, "back on the card");
        // With this toggle on, the same Save removes the member instead of storing a rank.
        card.removeToggle!.IsOn = true;
        card.Save();
        w.StepUntil(() => !Models.group!.members.ContainsKey(1002) && w.Shown<MyGroupPage>() != null, "the removed member gone and the own club page back");

        // During the war an application can be neither accepted nor rejected.
        var applicant = Models.group!.applicants.Single(a => a.userID == 1003);
        ClubPages.OpenApplicant(applicant);
        w.StepUntil(() => w.Shown<GroupApplicantPage>() is { Applicant: not null }, "the applicant page");
        var page = w.Shown<GroupApplicantPage>()!;
        page.rankToggles.Single(t => t.rank == Group.Rank.Member).toggle!.IsOn = true;
        page.Save();
        w.StepUntil(() => Dialog.Instance?.Shown != null, "the war dialog");
        w.Shot("6-applicant-during-war");
        Dialog.Instance!.btn1!.Press();
        w.StepUntil(() => Dialog.Instance?.Shown == null, "the war dialog closing");

        // Blocks until the server has ended the war. Task.Run puts the call on the thread pool, so
        // its continuations do not need the thread that waits here. The client learns of the
        // change only while it is stepped, hence the wait that follows.
        Task.Run(() => server.Clubs.SetWarAsync(server.Accounts.All[0], false)).Wait();
        w.StepUntil(() => Models.group!.groupWar == null, "the war's end");
        // The rank is chosen again before the second attempt, because a save without a chosen rank
        // would reject the applicant.
        page.rankToggles.Single(t => t.rank == Group.Rank.Member).toggle!.IsOn = true;
        page.Save();
        w.StepUntil(() => w.Shown<GroupMemberPageController>() is { Member.userID: 1003 }, "the accepted applicant's member card");
        w.Shot("7-accepted");
        ViewUtility.Back();
        w.StepUntil(() => w.Shown<MyGroupPage>() != null, "the own club page");
        ClubPages.OpenApplicant(Models.group!.applicants.Single(a => a.userID == 1004));
        w.StepUntil(() => w.Shown<GroupApplicantPage>() is { Applicant.userID: 1004 }, "the second applicant");
        // Saving without choosing a rank rejects.
        w.Shown<GroupApplicantPage>()!.Save();
        // 1003 has become a member and 1004 is refused, so the list of applicants must now be
        // empty.
        w.StepUntil(() => Models.group!.applicants.Length == 0 && w.Shown<MyGroupPage>() != null, "the rejection");

        ClubPages.OpenEdit();
        w.StepUntil(() => w.Shown<GroupEditPage>() != null, "the edit page");
        w.Shot("8-editor");
        var editor = w.Shown<tolvApp.clubs.emblem.GroupLogoEditor>()!;
        editor.backgroundSelector!.Step(true);
        // The step changes only the editor's image; the club model keeps the old one until Submit
        // has been answered.
        Assert.NotEqual(Models.group!.image, editor.GetCurrentImage());
        Assert.True(w.Shown<GroupEditPage>()!.saveButton!.Interactable, "changing the emblem did not enable the save button");
        w.Shot("9-editor-changed");
        w.Shown<GroupEditPage>()!.Submit();
        w.StepUntil(() => Models.group!.image == editor.GetCurrentImage(), "the new emblem in the club model");

        // Dissolve only asks. The club goes when the dialog's first button is pressed.
        w.Shown<GroupEditPage>()!.Dissolve();
        w.StepUntil(() => Dialog.Instance?.Shown != null, "the dissolve question");
        w.Shot("10-dissolve-question");
        Dialog.Instance!.btn1!.Press();
        // A missing user model does not satisfy this, because comparing null with false yields
        // false.
        w.StepUntil(() => Models.user?.hasGroup == false && w.Shown<GroupEditPage>() == null, "the club dissolved");
    }

    /// <summary>
    /// Preparing the account of this device yields a player without a club, which the first assert
    /// confirms. The leader's scenario prepares nothing and starts inside a club.
    /// </summary>
    [WindowFact]
    public void A_player_without_a_club_searches_pages_applies_withdraws_and_founds_a_club() => Play(s => s.Accounts.ForDevice("fixture-player"), (w, server) =>
    {
        Assert.False(Models.user!.hasGroup);
        ClubPages.OpenClub();
        w.StepUntil(() => w.Shown<GroupListScroller>() is { Data.Count: > 0 }, "the club list");
        var search = w.Shown<GroupSearchPage>()!;
        Assert.True(search.foundButton!.Node.ActiveSelf);
        search.searchInput!.Text = "Ir";
        // Setting two letters must not start a search at once, so the last term is still empty.
        // The full word is then awaited.
        Assert.Equal("", search.Search.LastSearchTerm);
        search.searchInput.Text = "Iron";
        w.StepUntil(() => search.Search.LastSearchTerm == "Iron", "the search for Iron");
        var list = w.Shown<GroupListScroller>()!;
        // The condition has a side effect: each check scrolls down, which makes the pager fetch
        // further pages until it reports the end of the data.
        w.StepUntil(() =>
        {
            list.ScrollDown();
            return list.Pager.Eod;
        }, "the end of the Iron clubs");
        // The exact count would show a page that was skipped or loaded twice.
        Assert.Equal(25, list.Data.Count);
        Assert.All(list.Data, g => Assert.StartsWith("Iron", g.name));
        w.Shot("11-search-iron-end");

        var club = list.Data[0];
        ClubPages.OpenView(club.groupID);
        w.StepUntil(() => w.Shown<GroupViewPageController>() is { Shown: not null }, "the club view");
        var view = w.Shown<GroupViewPageController>()!;
        view.applicationHandler!.applicationStart!.Press();
        w.StepUntil(() => w.Shown<GroupApplicationPage>() != null, "the application page");
        var apply = w.Shown<GroupApplicationPage>()!;
        apply.applicationText!.Text = "Let me <b>ride</b>";
        w.Shot("12-application");
        apply.applicationSubmit!.Press();
        w.StepUntil(() => w.Shown<GroupViewPageController>() is { Shown.applying: true }, "the pending application on the view");
        w.Shot("13-view-pending");
        view.applicationHandler.applicationCancel!.Press();
        // The club's flag and the button are checked together, so the view must have redrawn and
        // not merely received the answer.
        w.StepUntil(() => w.Shown<GroupViewPageController>() is { Shown.applying: false } v && v.applicationHandler!.applicationStart!.Node.ActiveSelf, "the withdrawal");

        ViewUtility.Back();
        w.StepUntil(() => w.Shown<GroupSearchPage>() != null, "back on the search");
        search.foundButton.button!.Press();
        w.StepUntil(() => w.Shown<GroupCreatePage>() != null, "the creation page");
        var create = w.Shown<GroupCreatePage>()!;
        Assert.Equal(tolvApp.models.types.GroupImageData.GroupCreationImage, create.logoEditor!.GetCurrentImage());
        create.editForm!.nameInput!.Text = "Dust Devils";
        create.editForm.profileTextInput!.Text = "Dust and thunder.";
        create.logoEditor.logoSelector!.Step(true);
        create.logoEditor.foregroundSelector!.Step(false);
        // Read before the button is pressed, so the later comparison does not depend on the editor
        // outliving the creation page.
        var composed = create.logoEditor.GetCurrentImage();
        w.Shot("14-create");
        create.createButton!.Press();
        // The founder is the only member, hence exactly one row.
        w.StepUntil(() => w.Shown<MyGroupPage>() is { membersInfo.ShownRows: 1 }, "the founded club's page");
        Assert.Equal(composed, Models.group!.image);
        w.Shot("15-founded");
    });
}

/*
 * Checks the decision rules behind the club pages without building any page: the rules are called
 * directly and their results compared with tables of cases. Searching and paging take their sender
 * as a delegate, so a test collects the requests and answers or fails them by hand, in the order
 * it wants. That makes overlapping, late and failed answers repeatable without a server. The first
 * column of many tables says why a row exists and becomes the failure message. The fixture
 * supplies the model and texts and collects the log.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using tolvApp.clubs.emblem;
using tolvApp.clubs.membership;
using tolvApp.core.actions;
using tolvApp.models;

namespace Client.Tests.clubs;

/// <summary>The rules of the club pages: search terms and answers, footers, rank controls, rights rows, names, emblem layers.</summary>
public sealed class ClubMembershipTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public ClubMembershipTests() => ModelTestSupport.LoadFixture();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a search answer of n clubs with ids counting up from first. With the default chunk
    /// size of 20, Rows(20) is a full chunk and Rows(3) a short one, and that difference decides
    /// whether a list goes on.
    /// </summary>
    private static SearchGroups.Result Rows(int n, int chunk = 20, int first = 1) => new()
    {
        chunkSize = chunk,
        groups = Enumerable.Range(first, n).Select(i => new SearchGroups.GroupScoreProfile { groupID = i, name = "Club " + i }).ToList(),
    };

    // ---- search -------------------------------------------------------------------------------------------

    public static TheoryData<string, string?, string> Terms => new()
    {
        { "two letters list all clubs", "ab", "" },
        { "three letters are searched", "abc", "abc" },
        { "blanks only are the empty term", "     ", "" },
        { "blanks around are trimmed", "  abc  ", "abc" },
        { "blanks do not count towards the length", " ab ", "" },
        { "three emoji are three characters", "\U0001F3CD\U0001F525\U0001F480", "\U0001F3CD\U0001F525\U0001F480" },
        { "three accented letters made of six code units", "e\u0301a\u0301o\u0301", "e\u0301a\u0301o\u0301" },
        { "longer than a club name lists all", new string('x', 25), "" },
        { "no text", null, "" },
    };

    /// <summary>
    /// The term is trimmed first and then measured in visible characters, not code units: three
    /// accented letters are six units but count as 3 and are searched. A length below 3 or above
    /// the given 24 yields the empty term, which lists all clubs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Terms))]
    public void An_input_gives_its_search_term(string why, string? input, string term) =>
        Assert.True(term == ClubSearch.TermOf(input, 24), why + ": got '" + ClubSearch.TermOf(input, 24) + "'");

    /// <summary>
    /// Holds a ClubSearch together with what it sent and what it showed. Nothing is answered until
    /// a test calls Ok or Fail on an entry of Sent, so a search stays running for as long as the
    /// test needs.
    /// </summary>
    private sealed class Searches
    {
        public readonly List<(string Term, int Offset, Action<SearchGroups.Result> Ok, Action Fail)> Sent = [];
        public readonly List<string> Shown = [];
        public readonly ClubSearch Search;

        public Searches() => Search = new ClubSearch((t, o, ok, fail) => Sent.Add((t, o, ok, fail)), (_, term) => Shown.Add(term));
    }

    /// <summary>
    /// One request runs at a time and one term at most waits behind it. A newer term replaces the
    /// waiting one, so "abc" is never sent here.
    /// </summary>
    [Fact]
    public void Terms_typed_while_a_search_runs_end_in_one_search_of_the_latest_after_it()
    {
        var s = new Searches();
        s.Search.Search("");
        s.Search.Search("abc");
        s.Search.Search("abcd");
        Assert.Single(s.Sent);

        // The answer to "" is shown although "abcd" is already waiting, and its arrival is what
        // sends "abcd".
        s.Sent[0].Ok(Rows(20));
        Assert.Equal(["", "abcd"], s.Sent.Select(x => x.Term));
        Assert.Equal([""], s.Shown);

        // A failure ends the running search too: the waiting term goes out.
        s.Search.Search("xyz");
        s.Sent[1].Fail();
        Assert.Equal(["", "abcd", "xyz"], s.Sent.Select(x => x.Term));
        // Typing back the running term leaves nothing waiting.
        s.Search.Search("abc");
        s.Search.Search("xyz");
        // With "xyz" typed back, "abc" no longer waits, so this answer starts nothing and the
        // count stays at 3.
        s.Sent[2].Ok(Rows(3));
        Assert.Equal(3, s.Sent.Count);
        Assert.Equal("xyz", s.Search.LastSearchTerm);
    }

    /// <summary>
    /// The search holds the latest answer. Asking for the empty term again shows it without a
    /// request, but once "abc" has been answered the empty term's rows are gone and a third request
    /// goes out.
    /// </summary>
    [Fact]
    public void Coming_back_shows_a_held_empty_term_answer_at_once_and_searches_again_after_another_term()
    {
        var s = new Searches();
        s.Search.Search("");
        s.Sent[0].Ok(Rows(20));
        s.Search.Search("");
        Assert.Single(s.Sent);
        Assert.Equal(["", ""], s.Shown);

        s.Search.Search("abc");
        s.Sent[1].Ok(Rows(2));
        s.Search.Search("");
        Assert.Equal(3, s.Sent.Count);
        Assert.Equal("", s.Sent[2].Term);
    }

    /// <summary>
    /// Columns are the reason, the rows of the first chunk, the rows of each further answer, the
    /// offsets expected to be asked for, and whether the list has ended. An answer of -1 stands for
    /// a failed request.
    /// </summary>
    public static TheoryData<string, int, int[], int[], bool> Chunks => new()
    {
        { "a short first chunk never asks for more", 12, [], [], true },
        { "a full chunk asks from the rows held", 20, [20, 5], [20, 40], true },
        { "an empty further chunk ends the list", 20, [0], [20], true },
        { "a failed chunk is asked again", 20, [-1, 20, 1], [20, 20, 40], true },
    };

    /// <summary>
    /// The offset is the number of rows held, not a page number. In the second row 20 held asks
    /// from 20, 20 more make 40 and ask from 40, and the 5 that come back are fewer than 20 and end
    /// the list. A failure adds no rows, so the next request repeats the same offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chunks))]
    public void The_list_pages_from_the_rows_held_until_a_short_chunk(string why, int first, int[] answers, int[] offsets, bool ended)
    {
        var pager = new ClubListPager();
        var held = first;
        var asked = new List<int>();
        (Action<SearchGroups.Result> Ok, Action Fail)? pending = null;
        // The first chunk comes from the search itself. Its size is compared with the chunk size
        // here, so 12 of 20 ends the list before any request.
        pager.Reset("", first, 20);
        foreach (var rows in answers)
        {
            pager.OnEod(held, (_, o, ok, fail) => { asked.Add(o); pending = (ok, fail); }, r => held += r.Length);
            Assert.True(pending != null, why + ": no request at the list's end");
            var (ok, fail) = pending!.Value;
            // Cleared before answering, so the check above fails in the next round if the pager
            // sends nothing, instead of passing on the old request.
            pending = null;
            if (rows < 0) fail();
            else ok(Rows(rows));
        }
        // One more call at the list's end, after the last answer: an ended list must not add
        // another offset.
        pager.OnEod(held, (_, o, ok, fail) => asked.Add(o), r => held += r.Length);
        Assert.Equal(offsets, asked);
        Assert.Equal(ended, pager.Eod);
    }

    /// <summary>
    /// The late answer has only 3 rows, which for a current request would both append and end the
    /// list. After Reset to another term it may do neither.
    /// </summary>
    [Fact]
    public void A_further_chunk_of_an_old_term_neither_appends_to_nor_ends_the_new_list()
    {
        var pager = new ClubListPager();
        var appended = 0;
        Action<SearchGroups.Result>? stale = null;
        string? askedTerm = null;
        pager.Reset("", 20, 20);
        pager.OnEod(20, (t, _, ok, _) => { askedTerm = t; stale = ok; }, r => appended += r.Length);
        Assert.Equal("", askedTerm);
        Assert.True(pager.RequestRunning);

        // Reset also releases the running request; otherwise the new list could not ask for its
        // next chunk until the old answer came.
        pager.Reset("abc", 20, 20);
        Assert.False(pager.RequestRunning);
        stale!(Rows(3));
        Assert.Equal(0, appended);
        Assert.False(pager.Eod);
        // The new list still pages on, and with its own term, which shows that the stale answer
        // left the pager unharmed.
        pager.OnEod(20, (t, _, _, _) => askedTerm = t, r => appended += r.Length);
        Assert.Equal("abc", askedTerm);
    }

    // ---- view, members, applicants ------------------------------------------------------------------------

    public static TheoryData<string, bool, bool, bool, bool, bool, bool> Footers => new()
    {
        // why, in a club, searching, applying => container, start, cancel
        { "no club, open club: apply", false, true, false, true, true, false },
        { "no club, closed club: nothing", false, false, false, false, false, false },
        { "no club, closed club, pending: only withdraw", false, false, true, true, false, true },
        { "no club, pending: only withdraw", false, true, true, true, false, true },
        { "in a club, pending: withdraw, never apply", true, true, true, true, false, true },
        { "in a club, open club: nothing", true, true, false, false, false, false },
    };

    /// <summary>
    /// Start and cancel never appear together, and the container is on exactly when one of them is.
    /// A pending application offers cancel whatever the other two flags say; start needs no club,
    /// an open club and nothing pending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Footers))]
    public void The_application_footer_offers_apply_or_withdraw(string why, bool inClub, bool searching, bool applying, bool container, bool start, bool cancel) =>
        Assert.True(new ClubRules.Footer(container, start, cancel) == ClubRules.ApplicationFooter(inClub, searching, applying), why);

    private static Group.Member M(int id, string name, Group.Rank rank) => new() { userID = id, name = name, groupRank = rank };

    /// <summary>
    /// Names and ids are chosen so that neither the input order nor the id gives the expected list:
    /// Zed has id 1 and still comes last, after Abe, who shares the rank. Without a president, or
    /// without a list at all, the president's name is empty text and not null.
    /// </summary>
    [Fact]
    public void Members_list_by_rank_then_name_and_applicants_by_name()
    {
        var order = ClubRules.OrderMembers([M(1, "Zed", Group.Rank.Member), M(2, "Abe", Group.Rank.Member), M(3, "Sec", Group.Rank.Secretary), M(4, "Boss", Group.Rank.President)]);
        Assert.Equal(["Boss", "Sec", "Abe", "Zed"], order.Select(m => m.name));
        Assert.Equal(["Ann", "Bob"], ClubRules.OrderApplicants([new Group.Applicant { name = "Bob" }, new Group.Applicant { name = "Ann" }]).Select(a => a.name));
        Assert.Equal("", ClubRules.PresidentName([M(2, "Abe", Group.Rank.Member)]));
        Assert.Equal("", ClubRules.PresidentName(null));
    }

    /// <summary>
    /// The member count is looked at first: in a club of one, neither the right to edit nor the own
    /// card opens the toggles.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool> Locks => new()
    {
        // why, members, may edit the current rank, own card => locked
        { "a club of one locks every toggle, even on the own card", 1, true, true, true },
        { "a rank the player may edit is open", 5, true, false, false },
        { "a rank the player may not edit locks another's card", 5, false, false, true },
        { "the own card stays open to leave", 5, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Rank_toggles_lock_for_a_club_of_one_or_an_untouchable_rank(string why, int members, bool mayEdit, bool self, bool locked)
    {
        Assert.True(locked == ClubRules.RanksLocked(members, mayEdit, self), why);
        // Saving stays on the own card to leave the club.
        Assert.Equal(!locked || self, ClubRules.MemberSaveVisible(locked, self));
    }

    [Fact]
    public void Rank_toggles_follow_the_rights_the_save_follows_the_choice_and_remove_follows_the_ranks()
    {
        // The right to edit members covers the rank Prospect but not Secretary, which gives one
        // editable and one fixed toggle from the same club.
        var club = new Group { groupID = 7, userRights = Group.Rights.EditMember };
        Assert.True(ClubRules.RankToggleEditable(false, club.CanEditRank(Group.Rank.Prospect)));
        Assert.False(ClubRules.RankToggleEditable(false, club.CanEditRank(Group.Rank.Secretary)));
        // The lock outweighs the right: the same Prospect toggle that was editable above is not
        // when locked.
        Assert.False(ClubRules.RankToggleEditable(true, club.CanEditRank(Group.Rank.Prospect)));

        // Equal ranks mean nothing to save, unless the last flag is set; differing ranks can be
        // saved without it.
        Assert.False(ClubRules.MemberSaveInteractable(Group.Rank.Member, Group.Rank.Member, false));
        Assert.True(ClubRules.MemberSaveInteractable(Group.Rank.Member, Group.Rank.Member, true));
        Assert.True(ClubRules.MemberSaveInteractable(Group.Rank.Prospect, Group.Rank.Member, false));

        // Each flag is tried with matching ranks first. The second flag no longer shows the button
        // once the two ranks differ, as with Member and Secretary, and without either flag it
        // stays hidden.
        Assert.True(ClubRules.RemoveVisible(true, false, Group.Rank.Prospect, Group.Rank.Prospect));
        Assert.True(ClubRules.RemoveVisible(false, true, Group.Rank.Secretary, Group.Rank.Secretary));
        Assert.False(ClubRules.RemoveVisible(false, true, Group.Rank.Member, Group.Rank.Secretary));
        Assert.False(ClubRules.RemoveVisible(false, false, Group.Rank.President, Group.Rank.Member));
    }

    /// <summary>
    /// 20 members is full: at 19 an applicant can still be given the rank Member, at 20 only None,
    /// which rejects, stays open.
    /// </summary>
    public static TheoryData<int, Group.Rank, bool> ApplicantToggles => new()
    {
        { 19, Group.Rank.Member, true },
        { 19, Group.Rank.None, true },
        { 20, Group.Rank.Member, false },
        { 20, Group.Rank.None, true },
    };

    [Theory]
    [MemberData(nameof(ApplicantToggles))]
    public void A_full_club_can_only_reject(int members, Group.Rank rank, bool editable)
    {
        Assert.Equal(editable, ClubRules.ApplicantToggleEditable(true, members, rank));
        // Without the right no toggle opens, not even the rejecting one that a full club keeps.
        Assert.False(ClubRules.ApplicantToggleEditable(false, members, rank));
    }

    [Fact]
    public void Applications_wait_for_the_end_of_a_club_war_and_need_the_right()
    {
        // The mere presence of a war object blocks applications; no field in it needs to be set.
        Assert.True(ClubRules.ApplicationsBlockedByWar(new Group { groupWar = new Group.GroupWar() }));
        Assert.False(ClubRules.ApplicationsBlockedByWar(new Group()));
        // The right and a count above zero are both needed: 5 without the right fails, and so does
        // 0 with it.
        Assert.False(ClubRules.ApplicantAllowed(false, 5));
        Assert.False(ClubRules.ApplicantAllowed(true, 0));
        Assert.True(ClubRules.ApplicantAllowed(true, 1));
    }

    public static TheoryData<Group.Rights, Group.Rights[]> RightRows => new()
    {
        { Group.Rights.None, [] },
        { (Group.Rights)65, [Group.Rights.ManageBank, Group.Rights.WriteMail] },
        { Group.Rights.EditTraining | Group.Rights.DeleteGroup | Group.Rights.QueueWar, [Group.Rights.DeleteGroup, Group.Rights.EditTraining, Group.Rights.QueueWar] },
    };

    /// <summary>
    /// The rows come in a fixed display order, not in the order the flags were combined: the last
    /// case names EditTraining first and still lists DeleteGroup first. The value 65 is two flags
    /// together and gives two rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(RightRows))]
    public void A_rank_lists_its_rights_in_display_order(Group.Rights flags, Group.Rights[] rows) =>
        Assert.Equal(rows, ClubRules.RightRows(flags));

    /// <summary>
    /// The text depends on how many hold the rank: none gives empty text, one gives the name,
    /// wrapped so that its markup is shown as typed, and three give the plural text with the count
    /// 3 instead of names.
    /// </summary>
    [Fact]
    public void A_rank_row_holds_the_members_of_its_rank()
    {
        Group.Member[] members = [M(1, "Ann", Group.Rank.Member), M(2, "<b>Bob</b>", Group.Rank.Secretary), M(3, "Cy", Group.Rank.Member), M(4, "Di", Group.Rank.Member)];
        Assert.Equal("", RankToggle.HoldersText(members, Group.Rank.Treasurer));
        Assert.Equal("<noparse><b>Bob</b></noparse>", RankToggle.HoldersText(members, Group.Rank.Secretary));
        Assert.Equal(Localization.Text("group.rank.7.plural", "count", "3"), RankToggle.HoldersText(members, Group.Rank.Member));
    }

    [Fact]
    public void The_own_clubs_achievements_list_every_configured_one_reached_first_another_clubs_only_its_own()
    {
        var config = new Dictionary<int, Constants.Achievement>
        {
            [1] = new() { acvID = 1, stages = [new() { required = 5 }] },
            [2] = new() { acvID = 2, stages = [new() { required = 9 }] },
            [3] = new() { acvID = 3, stages = [new() { required = 2 }] },
        };
        var own = new Group { achievements = [new Group.GroupAchievement { acvId = 3, stage = 1, progress = 2 }] };
        // The bundle has a single badge sprite, as the test is about which rows come in which
        // order and not about their pictures.
        var badges = new tolvApp.social.AchievementSpriteBundle(new tolvApp.resources.ResourceHolder.Bundle<int, Engine.UI.Sprite>(2, new Engine.UI.Sprite(default, name: "badge")));
        // Achievement 3 is the only one reached and moves to the front; 1 and 2 follow in their
        // configured order.
        Assert.Equal([3, 1, 2], GroupAchievementsInfo.OwnRows(own, config, badges).Select(r => r.conAcv.acvID));
        var other = new tolvApp.models.types.GroupProfileable { achievements = [new tolvApp.models.types.Achievement { acvId = 2, stage = 1 }, new tolvApp.models.types.Achievement { acvId = 99, stage = 1 }] };
        // Another club's id 99 has no configuration and is dropped, leaving one row.
        Assert.Equal([2], GroupAchievementsInfo.OtherRows(other, config, badges).Select(r => r.conAcv.acvID));
    }

    // ---- names --------------------------------------------------------------------------------------------

    public static TheoryData<string, string, ClubName.Verdict, string> Names => new()
    {
        { "blanks around a valid name are trimmed", "  Iron Dogs  ", ClubName.Verdict.Ok, "Iron Dogs" },
        { "one short of the minimum", "ab", ClubName.Verdict.Length, "ab" },
        { "blanks do not count", "  ab   ", ClubName.Verdict.Length, "ab" },
        { "three emoji are three characters but fail the pattern", "\U0001F3CD\U0001F525\U0001F480", ClubName.Verdict.Pattern, "\U0001F3CD\U0001F525\U0001F480" },
        { "valid length, bad character", "Iron_Dogs", ClubName.Verdict.Pattern, "Iron_Dogs" },
        { "letter case is ignored", "iron dogs", ClubName.Verdict.Ok, "iron dogs" },
        { "too long", new string('a', 25), ClubName.Verdict.Length, new string('a', 25) },
    };

    /// <summary>
    /// Length is judged before the pattern, in visible characters of the trimmed name: three emoji
    /// pass the minimum of 3 and fail only at the pattern. The pattern lists capitals only, so the
    /// accepted "iron dogs" depends on ignoring case. The trimmed name is handed out for refused
    /// input too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_club_name_is_checked_trimmed_by_length_then_pattern(string why, string input, ClubName.Verdict verdict, string trimmed)
    {
        Assert.True(verdict == ClubName.Check(input, 3, 24, "^[A-Z0-9 ]+$", out var name), why);
        Assert.Equal(trimmed, name);
    }

    /// <summary>
    /// The nested repeat can split 23 letters into runs in about four million ways, and the closing
    /// "!" makes each of them fail, so matching runs into the time limit. The name is 24 characters
    /// long, the maximum, so it gets past the length check to the pattern.
    /// </summary>
    [Fact]
    public void A_pattern_that_runs_too_long_counts_as_an_invalid_name_and_is_logged()
    {
        var name = new string('a', 24);
        Assert.Equal(ClubName.Verdict.Pattern, ClubName.Check(name[..23] + "!", 3, 24, "^(a+)+$", out _));
        Assert.True(_f.Logged("club name pattern took longer than 100 ms"), "the timeout was not logged");
        // A pattern that can't be parsed ends in the same verdict, so a bad configuration value
        // refuses names and does not throw.
        Assert.Equal(ClubName.Verdict.Pattern, ClubName.Check(name, 3, 24, "([", out _));
    }

    /// <summary>
    /// Saving needs a change and valid texts together. The first call has no change, the second
    /// changes the name to another valid one, and the third has a change but is refused because the
    /// profile text is empty.
    /// </summary>
    [Fact]
    public void The_edit_form_saves_only_changed_texts_of_valid_length()
    {
        var club = new Group { name = "Iron Dogs", profileText = "Ride." };
        Assert.False(GroupEditForm.Validate("Iron Dogs", "Ride.", club, 3, 24));
        Assert.True(GroupEditForm.Validate("Iron Cats", "Ride.", club, 3, 24));
        Assert.False(GroupEditForm.Validate("Iron Dogs", "", club, 3, 24));
        // Two emoji are four code units here, where the name check counts two.
        Assert.True(GroupEditForm.Validate("\U0001F3CD\U0001F525", "Ride.", club, 3, 24));
    }

    // ---- emblem layers ------------------------------------------------------------------------------------

    private static string? Category(int id) => id switch { 0 => "none", 1 or 3 => "A", 2 => "B", 4 => "A", _ => null };

    /// <summary>
    /// Items are grouped by category, and categories keep the order in which they first occur: 1
    /// and 3 share A and 2 is B, so the given 1, 2, 3 become 1, 3, 2. From the last item, 2, Next
    /// goes round to 1, and Previous goes back to 2.
    /// </summary>
    [Fact]
    public void A_layer_groups_its_items_by_category_and_wraps_at_both_ends()
    {
        var c = new LayerChoice(Group.ImageLayer.logo);
        c.Init([1, 2, 3], Category);
        Assert.Equal([1, 3, 2], c.PossibleIds);
        c.SetId(2);
        c.Next();
        Assert.Equal(1, c.Id);
        c.Previous();
        Assert.Equal(2, c.Id);
        Assert.True(c.CanStep);
    }

    /// <summary>
    /// Next must be harmless when there is nowhere to go: with one item it stays on 4, and with
    /// none it keeps whatever was set.
    /// </summary>
    [Fact]
    public void A_layer_with_one_item_cannot_step_and_one_with_none_keeps_its_item()
    {
        var one = new LayerChoice(Group.ImageLayer.background);
        one.Init([4], Category);
        Assert.False(one.CanStep);
        one.Next();
        Assert.Equal(4, one.Id);

        var none = new LayerChoice(Group.ImageLayer.foreground);
        // Category gives null for 9, which counts as an item without art and is left out. The
        // layer is then empty, and two separate messages are logged.
        none.Init([9], Category);
        // With an empty list there is no first item to fall back to, so 7 is kept although it was
        // never offered.
        none.SetId(7);
        none.Next();
        Assert.Equal(7, none.Id);
        Assert.False(none.CanStep);
        Assert.True(_f.Logged("emblem item 9 of layer foreground has no art"), "the unknown item was not logged");
        Assert.True(_f.Logged("no emblem item offered on layer foreground"), "the empty layer was not logged");
    }

    [Fact]
    public void A_starting_item_that_is_not_offered_is_replaced_by_the_first_with_a_warning()
    {
        var c = new LayerChoice(Group.ImageLayer.particle);
        c.Init([0, 1], Category);
        // Item 3 has a category but is not among the offered 0 and 1, so the first of them, 0, is
        // taken. The log line names the refused id, the offered ones and the layer.
        c.SetId(3);
        Assert.Equal(0, c.Id);
        Assert.True(_f.Logged("item id 3 not found in _possibleIds 0, 1 for particle"));
    }
}

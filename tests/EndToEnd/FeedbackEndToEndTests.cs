/*
 * Runs a client start-up against a local server that pushes a chosen list of events after login,
 * then checks which popups, overlays and messages show, and in what order. Each test starts a
 * server with StartServer, builds a StartupRig on its endpoint and calls StartUp. It then either
 * plays the queue out with PlayQueue or pumps until a certain page is active. The models are
 * edited as JSON text before the server starts, so that popups a test is not about stay out of its
 * result. The rig is declared inside the try block and so is disposed before the finally block
 * stops the server.
 */
using System.Text.Json.Nodes;
using LocalServer;
using tolvApp.app;
using tolvApp.hud;

namespace EndToEnd;

/// <summary>Server events pushed after login reach the shipped client's popup queue and show one after another.</summary>
public sealed class FeedbackEndToEndTests
{
    private static string FixtureModels() =>
        File.ReadAllText(Path.Combine(LocalGameServerOptions.DefaultFixtureDirectory, "models.json"));

    // The fixture advertises an offer, whose popup would head every queue, and the town offers the gym's tip at
    // login; the tests of other popups leave the offer out and have the tips read.
    private static string FixtureModelsWithoutOffer() => WithTownTipsRead(FixtureModels(), removeOffer: true);

    /// <summary>
    /// Works on a tree parsed afresh from the text, so the caller's string and the file stay as
    /// they were. Removing an offer that is not there does nothing, but the payment object itself
    /// must exist.
    /// </summary>
    private static string WithTownTipsRead(string json, bool removeOffer = false)
    {
        var models = JsonNode.Parse(json)!.AsObject();
        if (removeOffer) models["payment"]!.AsObject().Remove("advOffer");
        FixtureEdits.ReadTownHints(models);
        return models.ToJsonString();
    }

    /// <summary>
    /// The events must be the text of a JSON array, or the cast fails; "[]" pushes nothing. Without
    /// models of its own a test gets the fixture without the offer and with the tips read. The
    /// caller owns the harness and hands it to Stop in a finally block.
    /// </summary>
    private static ServerHarness StartServer(string events, string? models = null) =>
        ClientRig.Sync(() => ServerHarness.StartAsync(o => o.PushAfterLogin = (JsonArray)JsonNode.Parse(events)!,
            new Dictionary<string, string> { ["models.json"] = models ?? FixtureModelsWithoutOffer() }));

    private static void Stop(ServerHarness h) => ClientRig.Sync(async () => await h.DisposeAsync());

    /// <summary>
    /// UTC time the given number of hours from the moment of the call, negative for the past:
    /// Now(-300) lies twelve and a half days back.
    /// </summary>
    private static string Now(double hours) => DateTime.UtcNow.AddHours(hours).ToString("yyyy-MM-ddTHH:mm:ssZ");

    /// <summary>
    /// Plays the queue to its end as a player would: a popup is tapped away, the overlay is left to run its course.
    /// Returns what showed, in order, each named once.
    /// </summary>
    private static List<string> PlayQueue(StartupRig rig, double seconds = 60)
    {
        var seen = new List<string>();
        // The limit is measured on the rig's clock, not on real time.
        var until = rig.Clock + seconds;
        // Counts steps in a row with nothing on screen. Any popup or overlay sets it back to 0, so
        // a short gap between two entries does not end the run; 120 empty steps do.
        var quiet = 0;
        while (rig.Clock < until && quiet < 120)
        {
            var f = Feedback.instance!;
            // The overlay is asked for first, so a step in which both are up counts as the
            // overlay.
            var now = AnimatedOverlay.IsVisible() ? "overlay" : f.IsShowing ? Kind(f.Showing) : "";
            // Only a change of name is recorded. The steps A, A, nothing, A, overlay, A give A,
            // overlay, A: empty steps are not entered and so do not separate two showings of one
            // kind.
            if (now != "" && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
            quiet = now == "" ? quiet + 1 : 0;
            // The name was taken above, so a popup dismissed in its very first step is still in
            // the result. While the overlay is visible nothing is dismissed, and only the steps
            // move it on.
            if (f.IsShowing && !AnimatedOverlay.IsVisible()) Feedback.Next();
            rig.Step();
        }
        return seen;
    }

    // "(HolidayInfoFeedback, True)" for a page, "message(text)" for a message, the event's class for a popup.
    private static string Kind(string showing) =>
        showing.StartsWith('(') ? showing[1..].Split(',')[0] : showing.Split('(')[0].Trim();

    [Fact]
    public void An_achievement_with_rewards_and_a_rank_up_show_popup_overlay_popup_overlay_after_the_start_up()
    {
        var h = StartServer("""
            [{"$type": "achievementEvent", "achievement": {"acvId": 1, "stage": 1}}, {"$type": "rankUpEvent", "newRank": 3}]
            """);
        try
        {
            // Stays null if the handler never runs, which fails the assertion below just as false
            // does.
            bool? heldWhenRaised = null;
            // The events come in a frame of their own after the login's answer; the start-up's services wait for
            // them, so a launch quicker than that frame cannot end the hold first.
            var raised = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var rig = new StartupRig(h.Server.Endpoint, beforeStart: () =>
            {
                // The delegate is kept in a local first; the wrapper would otherwise call itself
                // without end.
                var services = Bootstrap.InitializeOnlineServices;
                Bootstrap.InitializeOnlineServices = async environment =>
                {
                    await services(environment);
                    await raised.Task;
                };
            });
            // The subscription must be in place before StartUp, since the event arrives during it.
            // It ends when StartUp returns, before the queue is played.
            using (tolvApp.core.serverEvent.ServerEvents.Subscribe<tolvApp.core.serverEvent.AchievementEvent>(_ =>
                   {
                       // The state is read inside the handler because only there is it the state
                       // at the moment of the event. Setting the result afterwards lets the
                       // start-up go on.
                       heldWhenRaised = Feedback.instance!.IsFeedbackPaused();
                       raised.TrySetResult();
                   }))
                rig.StartUp();
            // The events came while the start-up still held the queue; they waited for it.
            Assert.True(heldWhenRaised, "the events were not raised while the start-up held the queue");
            Assert.Equal(["AchievementEvent", "overlay", "RankUpEvent", "overlay"], PlayQueue(rig));
            Assert.DoesNotContain(rig.Log, e => e.Level >= Engine.Core.LogSeverity.Error);
        }
        finally { Stop(h); }
    }

    /// <summary>
    /// The times are worked out when the rows are built. In these strings doubled braces insert a
    /// value and single ones are plain JSON.
    /// </summary>
    public static TheoryData<string, string, bool> Reports => new()
    {
        // what, the battle (the player 1001 is the attacker unless said otherwise), shown
        { "old", $$"""{"battleID": 1, "winner": 1, "attacker": {"$type": "user", "userID": 1001}, "defender": {"$type": "npc", "faction": "lobos"}, "dtEnd": "{{Now(-300)}}"}""", true },
        { "recent", $$"""{"battleID": 2, "winner": 1, "attacker": {"$type": "user", "userID": 1001}, "defender": {"$type": "npc", "faction": "lobos"}, "dtEnd": "{{Now(-1)}}"}""", true },
        { "ending over 48 h ahead", $$"""{"battleID": 3, "winner": 1, "attacker": {"$type": "user", "userID": 1001}, "defender": {"$type": "npc", "faction": "lobos"}, "dtEnd": "{{Now(49)}}"}""", false },
        { "the player defended, defender won", $$"""{"battleID": 4, "winner": 2, "attacker": {"$type": "user", "userID": 7, "name": "Rex"}, "defender": {"$type": "user", "userID": 1001}, "dtEnd": "{{Now(-1)}}"}""", false },
        { "the player defended, attacker won", $$"""{"battleID": 5, "winner": 1, "attacker": {"$type": "user", "userID": 7, "name": "Rex"}, "defender": {"$type": "user", "userID": 1001}, "dtEnd": "{{Now(-1)}}"}""", true },
    };

    [Theory, MemberData(nameof(Reports))]
    public void Battle_reports_show_unless_far_ahead_or_lost_by_the_attacker_of_the_player(string what, string battle, bool shown)
    {
        // The second event shows a message whether or not the report does. A hidden report thus
        // gives exactly "message", which a queue that never ran could not.
        var h = StartServer($$"""[{"$type": "battleReportEvent", "battle": {{battle}}}, {"$type": "deleteGroupEvent", "name": "after"}]""");
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            var seen = PlayQueue(rig);
            Assert.True((shown ? new[] { "BattleReportEvent", "message" } : ["message"]).SequenceEqual(seen), what + ": " + string.Join(", ", seen));
        }
        finally { Stop(h); }
    }

    [Theory]
    [InlineData("durationItemExpiredEvent", "\"type\": \"rankBoost\", \"dtEnd\": \"2027-01-02T08:30:00Z\"")]
    [InlineData("askForEmailEvent", "")]
    public void The_button_of_an_expired_boost_and_of_the_e_mail_request_opens_its_page(string kind, string fields)
    {
        // A player without an e-mail address: with a verified one the form hands over to the address's page.
        var models = JsonNode.Parse(FixtureModelsWithoutOffer())!.AsObject();
        models["user"]!.AsObject().Remove("mail");
        // The comma is added only when there are fields, so the e-mail case becomes a single
        // object with nothing but its $type.
        var h = StartServer("[{\"$type\": \"" + kind + "\"" + (fields.Length > 0 ? ", " + fields : "") + "}]", models.ToJsonString());
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            if (kind == "durationItemExpiredEvent")
            {
                DurationItemExpiredFeedback? popup = null;
                // The pattern fails on null and on an inactive node, so pumping goes on until the
                // popup is really up. The same lambda stores it, which is why it can be used right
                // after.
                rig.PumpUntil(() => (popup = rig.Find<DurationItemExpiredFeedback>()) is { Node.ActiveInHierarchy: true }, "the expired boost's popup");
                popup!.shopButton!.OnClick.Invoke();
                // An active shop is not enough: pumping goes on until its current page is the
                // bonus tab.
                rig.PumpUntil(() => rig.Find<tolvApp.shop.pages.Shop>() is { Node.ActiveInHierarchy: true, CurrentPage: tolvApp.shop.pages.Shop.SubPageType.Bonus },
                    "the shop on its bonus tab");
            }
            else
            {
                AskForEmailFeedback? page = null;
                rig.PumpUntil(() => (page = rig.Find<AskForEmailFeedback>()) is { Node.ActiveInHierarchy: true }, "the e-mail request");
                page!.toSettingsButton!.OnClick.Invoke();
                rig.PumpUntil(() => rig.Find<tolvApp.social.email.EmailCreatePage>() is { Node.ActiveInHierarchy: true }, "the e-mail form");
            }
            Assert.DoesNotContain(rig.Log, e => e.Message.Contains("not found", StringComparison.Ordinal));
        }
        finally { Stop(h); }
    }

    [Theory]
    [InlineData("xmas", true)]
    [InlineData("easter", false)]
    public void The_holiday_page_is_queued_only_for_the_players_visible_holiday(string name, bool shown)
    {
        var h = StartServer($$"""[{"$type": "holidayInfoEvent", "name": "{{name}}"}]""");
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            var seen = PlayQueue(rig);
            // No event follows the holiday here, so for "easter" the whole run must stay empty
            // until the quiet steps end it.
            Assert.True((shown ? new[] { "HolidayInfoFeedback" } : []).SequenceEqual(seen), string.Join(", ", seen));
        }
        finally { Stop(h); }
    }

    [Fact]
    public void A_club_quest_reward_of_only_a_buff_the_club_lacks_queues_nothing()
    {
        // The buff is the only reward in the list. The event after it shows a message, which
        // proves that the queue went on past the quest.
        var h = StartServer("""
            [{"$type": "groupQuestClaimRewardEvent", "questID": 1, "rewards": [{"target": "group", "class": "groupBuff", "type": "speed", "amount": 1}]},
             {"$type": "deleteGroupEvent", "name": "after"}]
            """);
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            Assert.Equal(["message"], PlayQueue(rig));
        }
        finally { Stop(h); }
    }

    [Fact]
    public void The_advertised_offer_pops_up_once_per_offer_across_payment_changes()
    {
        // The only test that keeps the offer: removeOffer stays false and just the tips are marked
        // read.
        var h = StartServer("[]", WithTownTipsRead(FixtureModels()));
        try
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            var changes = 0;
            // Held in a variable so that the same delegate is taken off again; the event is static
            // and would otherwise keep it after the test.
            Action count = () => changes++;
            tolvApp.models.Payment.Changed += count;
            try
            {
                for (var i = 1; i <= 2; i++)
                {
                    // Read before the push, so a change that arrives while the push is still being
                    // awaited counts too. Each change is waited for before the next push goes out.
                    var before = changes;
                    ClientRig.Sync(() => h.Server.PushModelsEventAsync("payment"));
                    rig.PumpUntil(() => changes > before, "payment change " + i);
                }
            }
            finally { tolvApp.models.Payment.Changed -= count; }
            Assert.Equal(["PaymentOffers"], PlayQueue(rig));
        }
        finally { Stop(h); }
    }
}

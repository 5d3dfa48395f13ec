/*
 * Starts the client headless against a local server and checks what the start-up has wired
 * together: culture, gateway address, answer headers, binders, toggle colours and the ports
 * between modules. The tests run their bodies through WithServer, build a StartupRig on the
 * server's endpoint, call StartUp and then drive frames with Step or PumpUntil. Results are read
 * from static state such as Models, Dialog and the ports, and from the requests the server
 * recorded. That static state is filled during StartUp, so anything that must influence the login
 * has to be set before it.
 */
using System.Globalization;
using Engine.Core;
using LocalServer;
using tolvApp.app.services;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using Engine.UI;
using AssetUtility;
using tolvApp.app;
using tolvApp.hud;
using tolvApp.resources;
using tolvApp.social.account;

namespace EndToEnd;

/// <summary>What the shipped start-up puts together, seen through a whole headless start against the local server.</summary>
// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public sealed class ShippedStartupTests
{
    /// <summary>
    /// The tests declare their rig with using inside the lambda, so the client is disposed before
    /// the server it talks to, also when an assertion throws.
    /// </summary>
    private static void WithServer(Action<LocalServerScope> test)
    {
        using var h = LocalServerScope.Start();
        test(h);
    }

    /// <summary>Records, in its frames, what the main thread formats with.</summary>
    private sealed class CultureProbe : Component
    {
        public List<(string Culture, string UiCulture, string ShortNum)> Frames { get; } = new();
        /// <summary>
        /// A one-shot request: the first Update that sees it clears it, so the culture is borrowed
        /// in a single frame.
        /// </summary>
        public bool BorrowOnce;

        protected override void Update()
        {
            // Recorded before the borrowing below, so the borrowing frame shows the culture from
            // before it and the next frame shows whether ResetCulture brought it back.
            Frames.Add((CultureInfo.CurrentCulture.Name, CultureInfo.CurrentUICulture.Name, Utilities.ShortNum(1500)));
            if (!BorrowOnce) return;
            BorrowOnce = false;
            // What a purchase report does for its one call.
            ServicePorts.Current.SetCulture(CultureInfo.GetCultureInfo("en-US"));
            ServicePorts.Current.ResetCulture();
        }
    }

    [Fact]
    public void GermanFormatsEveryFrameABorrowedCultureChangesNothingAndTheLoginWritesTheDpiInvariant()
    {
        WithServer(h =>
        {
            using var rig = new StartupRig(h.Server.Endpoint, language: "de");
            // The fraction matters: formatted with the German culture it would read 96,5, while a
            // whole number would look the same in both. It is set before StartUp because the login
            // that carries it is sent there.
            rig.Backend.Window.Dpi = 96.5f;
            rig.StartUp();

            var probe = new Node("CultureProbe").AddComponent<CultureProbe>();
            probe.BorrowOnce = true;
            // Three frames cover one before the borrowing and two after it.
            rig.PumpUntil(() => probe.Frames.Count >= 3, "three frames of the probe");

            Assert.All(probe.Frames, f =>
            {
                Assert.Equal("de-DE", f.Culture);
                Assert.Equal("de-DE", f.UiCulture);
                // 1500 shortens to one and a half thousand; the comma is the German decimal
                // separator, and the unit after the digits is left open.
                Assert.StartsWith("1,50", f.ShortNum);
            });
            var login = h.Server.Requests.First(r => r.Action == "login");
            var infos = login.Fields.First(f => f.Key == "deviceInfos").Value;
            // The closing quote pins the end of the number, so 96.50 would fail as well as 96,5.
            Assert.Contains("@96.5\"", infos);
        });
    }

    [Fact]
    public void AnAddressWithoutAPathReachesTheGatewayAndLogsIn()
    {
        WithServer(h =>
        {
            // Takes over just the port of the server's endpoint and drops its path, which the
            // client then has to supply itself.
            var bare = new Uri("ws://127.0.0.1:" + h.Server.Endpoint.Port);
            using var rig = new StartupRig(bare);
            rig.StartUp();
            Assert.Equal(new Uri(bare, "/gateway/"), Request.SocketUri);
            Assert.Equal(1001, Models.user!.userID);
        });
    }

    [Fact]
    public void APOSTAnswerWithCacheHeadersIsTakenWithItsModelsAndTheCallersSuccessPath()
    {
        WithServer(h =>
        {
            // The login is a POST: with the headers on it the start-up would never see a login.
            h.Server.Script.WithHeaders("login", new Dictionary<string, string>
            {
                ["etag"] = "\"login-1\"",
                ["expires"] = DateTime.UtcNow.AddHours(1).ToString("R", CultureInfo.InvariantCulture),
            });
            // The headers are scripted before the rig starts, since the login goes out during
            // StartUp. The expiry lies an hour ahead, so the answer counts as still fresh.
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();

            Assert.Equal(1001, Models.user!.userID);
            Assert.True(rig.Logged("(login) carries etag or expires"), "no warning naming the action");
            // The headers may cause a warning but nothing graver, and the single login below shows
            // that the request was not repeated.
            Assert.DoesNotContain(rig.Log, e => e.Level >= LogSeverity.Error);
            Assert.Single(h.Server.Requests, r => r.Action == "login");
        });
    }

    [Fact]
    public void RankingRequestsShareOneBinderAndOneSerializer()
    {
        WithServer(h =>
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            // Creating an action is enough to give it a binder, so 80 are built for the comparison
            // and two are sent, to put the shared binder to work on real answers.
            var rankings = Enumerable.Range(0, 80).Select(i => new GetRanking(Ranking.Battle, i)).ToList();
            var answered = 0;
            foreach (var r in rankings.Take(2)) r.Run(_ => answered++, e => Assert.Fail("ranking failed: " + e.Message));
            rig.PumpUntil(() => answered == 2, "two ranking answers");

            var binder = rankings[0].Binder;
            // Without this check the next one would also pass if the rankings had all fallen back
            // to the default binder.
            Assert.NotSame(Binder.DEFAULT, binder);
            Assert.All(rankings, r => Assert.Same(binder, r.Binder));
            // The binders are already known to be one object, so this checks that asking
            // repeatedly for the same binder gives the same serializer.
            Assert.All(rankings, r => Assert.Same(JsonHelper.SerializerFor(binder), JsonHelper.SerializerFor(r.Binder)));
            // Another name set gets a binder of its own.
            Assert.NotSame(binder, new SearchGroups(null!, "Wolves", 0).Binder);
        });
    }

    [Fact]
    public void ColoursSetFromCodeShowInTheNextFrameWithoutThePointer()
    {
        WithServer(h =>
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            var node = new Node("Toggle", Fullscreen.GetInstance().Node);
            node.AddComponent<RectTransform>();
            var onGraphic = new Node("On", node).AddComponent<Image>();
            var offGraphic = new Node("Off", node).AddComponent<Image>();
            var button = node.AddComponent<Button>(b => b.TargetGraphic = offGraphic);
            var toggle = node.AddComponent<CustomToggle>(t =>
            {
                t.button = button;
                t.onTargetGraphic = onGraphic;
                t.offTargetGraphic = offGraphic;
            });
            rig.Step();

            // No pointer event is raised in this test; a single Step after each change has to be
            // enough for the colour to show.
            toggle.SetOn(true);
            rig.Step();
            Assert.Equal(Colors.MidBlue, onGraphic.TintColor);

            button.SetEnabledColors(Colors.Green, true);
            rig.Step();
            Assert.Equal(Colors.Green, onGraphic.TintColor);

            // The green on onGraphic shows that the button was tinting that one, so this is a real
            // change of target. The colours set earlier must reach the new target without being
            // set again.
            button.TargetGraphic = offGraphic;
            rig.Step();
            Assert.Equal(Colors.Green, offGraphic.TintColor);
        });
    }

    [Fact]
    public void TheSeamsWhoseOtherEndExistsReachItInTheShippedStartUp()
    {
        WithServer(h =>
        {
            using var rig = new StartupRig(h.Server.Endpoint);
            rig.StartUp();
            // Looks at the latest request of the action and gives null while none has arrived, so
            // it can be polled inside PumpUntil.
            string? Field(string action, string name) =>
                h.Server.Requests.LastOrDefault(r => r.Action == action)?.Fields.FirstOrDefault(f => f.Key == name).Value;

            // Icons come from the resource registry.
            Assert.Same(ResourceHolder.RanksNamed[1], Models.con!.GetRankSprite(1));
            // Positions count from one and the icon array from zero, so position 1 takes index 0,
            // while rank 1 above takes index 1.
            Assert.Same(ResourceHolder.PositionIconsNamed[0], Ranking.GetPositionSprite(1));

            IUserProfileable? profile = null;
            // The three requests are started without waiting in between, and the wait below
            // accepts their answers in any order. The tutorial call has no callback here, so its
            // arrival is read from the server's record.
            ModelPorts.Current.RunGetUser(1001, p => profile = p);
            HudPorts.Current.SendTutorialComplete("hint.town");
            var cancelled = false;
            AccountPorts.Current.CancelUserDeletion().Then(() => cancelled = true).Done();
            rig.PumpUntil(() => profile != null && cancelled && Field("modifyUser", "value") == "hint.town", "the three requests");
            Assert.Equal(1001, profile!.userID);
            Assert.Equal("tutorialComplete", Field("modifyUser", "field"));

            Assert.Equal(Models.con.game.ShouldUnloadAssets(), UiPorts.Current.ShouldUnloadAssets());

            // The sound controller lives in the scene that scene changes leave in place.
            var sounds = rig.Find<tolvApp.audio.SoundController>()!;
            Assert.Equal("(kept)", sounds.Node.Scene.Key);

            // A shop request confirmed in the purchase dialog.
            var bought = false;
            Dialog.ConfirmBuy(0, 0, new BuySkinItem(new ActionButton(), "chrome"), _ => bought = true);
            // The dialog may appear some frames after ConfirmBuy, so the button is pressed once it
            // is shown; the success callback then marks the purchase as done.
            rig.PumpUntil(() => rig.DialogShown != null, "the purchase dialog");
            Dialog.Instance!.btn1!.Press();
            rig.PumpUntil(() => bought, "the purchase");

            // The start-up put the game's atlas sprite provider in the standard one's place (what it does is in AtlasSpriteEndToEndTests).
            Assert.IsType<VarkAtlasSpriteProvider>(Assert.Single(Init.ResourceProviders));
        });
    }
}

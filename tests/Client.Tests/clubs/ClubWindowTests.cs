using System.Runtime.InteropServices;
using Client.Tests.TestSupport;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Storage;
using LocalServer;
using tolvApp.app;
using tolvApp.clubs.membership;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;
using TestSupport;

namespace Client.Tests.clubs;

/// <summary>
/// The club pages of the shipped client in a real window against the local server: search, another club,
/// the own club, a member's card, the rights and the edit page with the emblem editor. Screenshots are kept
/// in the temp folder under "club-window".
/// </summary>
[Trait("Category", "Window")]
public sealed class ClubWindowTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private static T? Shown<T>(Runtime runtime) where T : Component
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    private static string Plain(string text) => text.Replace("<noparse>", "").Replace("</noparse>", "");

    [WindowFact]
    public void The_search_a_club_the_own_club_a_member_the_rights_and_the_editor_draw()
    {
        var shots = Path.Combine(Path.GetTempPath(), "club-window");
        Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "club-" + Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, Log = _ => { } })).GetAwaiter().GetResult();
        using var x = new XvfbSession(1280, 720);
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetEnv("DISPLAY", x.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", x.Display);
        try
        {
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            DataPaths.SetPersistentDataPath(data);
            using var backend = new RaylibBackend(1280, 720, "club window", resizable: false);
            using var runtime = new Runtime(backend);
            ClientHost.Start(runtime, new ClientOptions { Endpoint = server.Endpoint.ToString(), Language = "en" }, null);
            void StepUntil(Func<bool> done, string what, double seconds = 20)
            {
                var deadline = DateTime.UtcNow.AddSeconds(seconds);
                while (!done())
                {
                    if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
                    runtime.Step(1f / 60f);
                }
            }
            Screenshot Shot(string name)
            {
                for (var i = 0; i < 20; i++) runtime.Step(1f / 60f);
                return x.Capture(Path.Combine(shots, name + ".png"));
            }
            StepUntil(() => runtime.Scenes.LoadedScenes.Any(s => s.FindComponent<tolvApp.town.TownStageView>() is { Node.ActiveInHierarchy: true }), "the home view");
            StepUntil(() => Models.group?.Exists() == true, "the own club model");

            ClubPages.OpenSearch();
            StepUntil(() => Shown<GroupListScroller>(runtime) is { Data.Length: > 0 }, "the club list");
            Shot("1-search");
            var search = Shown<GroupSearchPage>(runtime)!;
            Assert.False(search.foundButton!.Node.ActiveSelf);
            Assert.True(search.myGroupButton!.Node.ActiveSelf);

            ClubPages.OpenView(ClubWorld.FirstGeneratedId);
            StepUntil(() => Shown<GroupViewPageController>(runtime) is { Shown: not null }, "the club view");
            var view = Shown<GroupViewPageController>(runtime)!;
            Shot("2-club-view");
            Assert.Equal(ClubWorld.GeneratedName(ClubWorld.FirstGeneratedId), Plain(view.titleBar!.title!.Text));
            // A player in a club never sees the start button.
            Assert.False(view.applicationHandler!.applicationStart!.Node.ActiveSelf);

            ClubPages.OpenMyGroup();
            StepUntil(() => Shown<MyGroupPage>(runtime) is { membersInfo.ShownRows: > 0 }, "the own club page");
            var own = Shown<MyGroupPage>(runtime)!;
            Shot("3-own-club");
            var rows = own.membersInfo!.Rows.Where(r => r.Node.ActiveSelf).Select(r => Plain(r.memberName!.Text)).ToList();
            Assert.Equal(["Rider", "Mara", "Newbie"], rows);

            ClubPages.OpenMember(Models.group!.members[1002]);
            StepUntil(() => Shown<GroupMemberPageController>(runtime) is { Member: not null }, "the member card");
            Shot("4-member");
            ClubPages.OpenRights();
            StepUntil(() => Shown<GroupRightsInfoPage>(runtime) is { Rows.Count: > 0 }, "the rights page");
            Shot("5-rights");

            ClubPages.OpenEdit();
            StepUntil(() => Shown<GroupEditPage>(runtime) != null, "the edit page");
            Shot("6-editor");
            var editor = Shown<tolvApp.clubs.emblem.GroupLogoEditor>(runtime)!;
            editor.backgroundSelector!.Step(true);
            Assert.NotEqual(Models.group!.image, editor.GetCurrentImage());
            Assert.True(Shown<GroupEditPage>(runtime)!.saveButton!.Interactable, "changing the emblem did not enable the save button");
            Shot("7-editor-changed");

            WebSocketConnection.Disconnect();
            StepUntil(() => WebSocketConnection.CurrentSocket == null, "the socket closing", 5);
        }
        finally
        {
            SetEnv("DISPLAY", previous ?? "", 1);
            Environment.SetEnvironmentVariable("DISPLAY", previous);
            tolvApp.app.composition.ClientContext.Current?.Dispose();
            Task.Run(server.StopAsync).Wait(TimeSpan.FromSeconds(5));
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

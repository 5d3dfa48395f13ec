/*
 * Runs the client in a real window against a local server and checks by screenshot that the shop
 * tabs, showroom, garage and avatars are drawn. One long test walks through the screens in order,
 * and later steps reuse the shop and user found earlier. Pump steps frames until a condition on
 * the client's state holds, and Shot until a captured picture passes a colour test; both fail
 * after a time limit. AvatarSheet supplies the looks for the last picture.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.app.scene;
using tolvApp.app.ui;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop.bikes;
using tolvApp.shop.pages;
using tolvApp.social.avatar;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.shop;

/// <summary>The skins, bikes and inventory tabs, the garage, the showroom and a sheet of avatars in a real window.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public class ShopItemsWindowTests(ITestOutputHelper output)
{
    private static void Pump(Runtime runtime, Func<bool> done, string what, double seconds = 30)
    {
        // The limit is real time while the client advances a sixtieth of a second per step, so the
        // number of frames within it depends on the machine. The condition is tested before the
        // first step, so one that already holds costs no frame.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " did not happen within " + seconds + " s");
            runtime.Step(1f / 60f);
        }
    }

    private static Screenshot Shot(XvfbSession x, Runtime runtime, Func<Screenshot, bool> seen, string path, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // A few frames pass before each capture so a change of page can reach the screen.
            // Captures reuse one path, so on failure the last one remains to look at.
            for (var i = 0; i < 3; i++) runtime.Step(1f / 60f);
            var shot = x.Capture(path);
            if (seen(shot)) return shot;
            if (DateTime.UtcNow > deadline) Assert.Fail(what + " not seen (last picture: " + path + ")");
        }
    }

    /// <summary>
    /// Returns the first match in the loaded scenes, or null. Inactive nodes count as well, so a
    /// caller that needs something visible must check that itself.
    /// </summary>
    private static T? Find<T>(Runtime runtime) where T : class =>
        runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c != null);

    [WindowFact]
    public void The_item_tabs_the_garage_the_showroom_and_an_avatar_sheet_draw_in_the_running_client()
    {
        using var rig = WindowRig.Start("shop-items-window", server: new LocalGameServerOptions { FixtureDirectory = QuietFixture.Directory, StoreKey = "window-key", Log = _ => { } }, output: output, client: o => o with { StoreKey = "window-key" });
        // Both are needed before going on: the shop needs the payment controller, and the bike
        // text is read from Models.user further down.
        Pump(rig.Runtime, () => Controllers.payment?.IsInitialized() == true && Models.user != null, "the store's start");

        ShopEntry.Show(Shop.SubPageType.Skins);
        Shop? shop = null;
        // The condition also assigns shop, so it is set once Pump returns. Finding it is not
        // enough, as it could be inactive or on another tab.
        Pump(rig.Runtime, () => (shop = Find<Shop>(rig.Runtime)) is { Node.ActiveInHierarchy: true } && shop.CurrentPage == Shop.SubPageType.Skins, "the shop on its skins tab");
        // The buy buttons are green, the activate button blue.
        Shot(rig.X, rig.Runtime, s => s.Share(60, 160, 80, 40) > 0.005, Path.Combine(rig.Shots, "skins.png"), "the skins tab");

        shop!.ShowPage(Shop.SubPageType.Bikes);
        Shot(rig.X, rig.Runtime, s => s.Share(25, 25, 25, 10) > 0.003, Path.Combine(rig.Shots, "bikes.png"), "the bikes tab with its wheels");

        shop.ShowPage(Shop.SubPageType.Inventory);
        Shot(rig.X, rig.Runtime, s => s.Share(48, 54, 72, 6) > 0.05, Path.Combine(rig.Shots, "inventory.png"), "the inventory tab");
        // Down to the items with a choice: the building jobs and the avatar items, the first chosen (light blue).
        var inventory = shop.pageAndToggleByTypes.First(e => e.Type == Shop.SubPageType.Inventory).Page;
        inventory.Node.GetComponentInChildren<Engine.UI.ScrollRect>()!.VerticalNormalizedPosition = 0;
        Shot(rig.X, rig.Runtime, s => s.Share(173, 216, 252, 10) > 0.001, Path.Combine(rig.Shots, "inventory-choices.png"), "the inventory's choices");

        var bikes = BikeUtility.Parse(Models.user!.bike);
        // The last row has no second bike when the count is odd, and OfType drops that null. The
        // showroom needs at least one buyable bike, as it opens on the first.
        var buyable = ShopPageBikes.Rows(bikes).SelectMany(r => new[] { r.itemData1, r.itemData2 }).OfType<BikeModel>().ToArray();
        ViewUtility.ApplyState(new FullscreenItem<BikeShowroomPage>(p => p.SetBikeModel(buyable[0], buyable)), TransitionFlags.None);
        // Both colours must be in the same picture: the dark one the bikes tab is checked for as
        // well, and a green.
        Shot(rig.X, rig.Runtime, s => s.Share(25, 25, 25, 10) > 0.003 && s.Share(0, 140, 80, 30) > 0.002, Path.Combine(rig.Shots, "showroom.png"), "the showroom");

        ViewUtility.ApplyState(Garage.ItemFor(Models.user.bike, ""), TransitionFlags.None);
        Shot(rig.X, rig.Runtime, s => s.Share(25, 25, 25, 10) > 0.003, Path.Combine(rig.Shots, "garage.png"), "the garage");

        // A sheet of twelve looks on a canvas of its own, over everything.
        var canvas = PageKit.RootCanvas("AvatarSheet", 500);
        PageKit.Fill(PageKit.Stretched(canvas.Node, "Back"), new Engine.Color(90, 96, 110));
        var images = AvatarSheet.Looks.Select((look, i) =>
        {
            // Six avatars to a row, 200 apart, with rows 300 apart. Avatar 7 gets column 1 and row
            // 1, so it sits at x 320 and y -470.
            var rt = PageKit.At(canvas.Node, "Avatar" + i, new System.Numerics.Vector2(0, 1),
                new System.Numerics.Vector2(120 + i % 6 * 200, -170 - i / 6 * 300), new System.Numerics.Vector2(180, 180));
            var image = rt.Node.AddComponent<ProfileImage>();
            image.SetData(look);
            // ToList below creates the images once. Left lazy, the query would add new nodes
            // whenever the wait went through it.
            return image;
        }).ToList();
        Pump(rig.Runtime, () => images.All(i => i.IsComposed), "every avatar composed");
        Shot(rig.X, rig.Runtime, s => s.Share(236, 196, 160, 10) > 0.01, Path.Combine(rig.Shots, "avatars.png"), "the avatar sheet");
    }
}

/// <summary>Twelve looks that together wear every item of the shipped art.</summary>
internal static class AvatarSheet
{
    /// <summary>
    /// Body, hair, legs and shirt must be given; the optional slots default to 0, meaning no item.
    /// </summary>
    private static Look L(int body, int hair, int legs, int shirt, int glasses = 0, int mask = 0, int tattoo = 0, int accessory = 0, int vest = 0) =>
        new() { body = body, hair = hair, legs = legs, shirt = shirt, glasses = glasses, mask = mask, tattoo = tattoo, accessory = accessory, vest = vest };

    /// <summary>
    /// The first six looks use bodies 1 and 5 and the last six bodies 4 and 6, each with its own
    /// set of items, so each group fills one row of the sheet. A new item has to be added to a look
    /// here to be drawn in the test.
    /// </summary>
    public static readonly Look[] Looks =
    [
        L(1, 10, 20, 30), L(1, 11, 21, 31, glasses: 40), L(5, 10, 20, 31, vest: 70), L(5, 11, 21, 30, mask: 2, tattoo: 50),
        L(1, 11, 20, 30, accessory: 60, vest: 70), L(5, 10, 21, 31, mask: 3, glasses: 40),
        L(4, 12, 22, 32), L(4, 13, 23, 33, glasses: 41), L(6, 12, 23, 32, vest: 71), L(6, 13, 22, 33, mask: 80, tattoo: 51),
        L(4, 12, 22, 33, accessory: 61), L(6, 13, 23, 32, accessory: 61, vest: 71, glasses: 41),
    ];
}

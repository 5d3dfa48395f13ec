/*
 * Plays one long session in a real window: the barracks' and main building's menus and upgrade
 * pages, the job list, recruiting and the outposts. The test presses buttons through their click
 * events, then steps the rig until the models or the page show the server's answer, since results
 * arrive only while the runtime is stepped. The sections share one server world and build on each
 * other: the main building rises from level 5 to 7, and money and coins are compared with values
 * read just before each action. Reordering or removing a section therefore changes the numbers
 * that later ones expect.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.app;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.town;
using tolvApp.ui;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.economy;

/// <summary>
/// The town economy in a real window against the local server: a building's menu, its upgrade page, an upgrade
/// that starts at once and runs to its end on the server's clock. Screenshots go to this run's screenshot folder under
/// "economy-window".
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class EconomyWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void ABuildingsMenuLeadsToItsUpgradePageAndAnUpgradeRunsToItsEnd()
    {
        using var rig = WindowRig.Start("economy-window", output: output);
        var runtime = rig.Runtime;
        var x = rig.X;
        var shots = rig.Shots;
        var server = rig.Server;
        void StepUntil(Func<bool> done, string what, double seconds = 30) => rig.StepUntil(done, what, seconds);
        void Settle() => rig.Settle();
        // Does not ask for active nodes only, which is why the waits that use it also test
        // ActiveInHierarchy before relying on what they found.
        T? Find<T>() where T : class => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<T>()).FirstOrDefault(c => c != null);
        StepUntil(() => Find<MainResBar>() is { Node.ActiveInHierarchy: true, money.Text.Length: > 0 }, "the display over the town");
        var town = Find<TownController>()!;
        // The town can be on screen before it accepts taps, so each section that clicks a building
        // waits for this first.
        StepUntil(() => town.IsInteractable, "the town taking taps");

        town.OnBuildingClicked("barracks");
        var menu = Find<BuildingMenu>()!;
        StepUntil(() => menu.Node.ActiveInHierarchy, "the barracks' menu");
        // The menu is one object reused for each building type; the recruit and outpost buttons
        // are switched on or off to suit the building clicked.
        Assert.True(menu._btnBarracks!.Node.ActiveSelf, "the recruit button is missing from the barracks' menu");
        Assert.False(menu._btnOutpost!.Node.ActiveSelf, "the barracks' menu offers an outpost");
        Settle();
        x.Capture(Path.Combine(shots, "1-menu-barracks.png"));

        // The barracks is being upgraded in the fixture: its page shows the countdown and the finish button.
        menu._btnInfo!.OnClick.Invoke();
        StepUntil(() => Find<BuildingUpgradePage>() is { Node.ActiveInHierarchy: true, ShownReason: not null }, "the barracks' upgrade page");
        var page = Find<BuildingUpgradePage>()!;
        // A running upgrade is itself a failure reason: the page uses it to offer finishing
        // instead of starting.
        Assert.Equal(Town.FailureReason.Upgrading, page.ShownReason);
        Assert.True(page.btnFinishUpgrade!.Node.ActiveSelf, "no finish button during the upgrade");
        Settle();
        x.Capture(Path.Combine(shots, "2-upgrade-page-running.png"));

        // The main building costs 100 of 5,000 money and its location runs no job: sent at once, no dialog.
        ViewUtility.Home();
        StepUntil(() => town.IsInteractable, "the town taking taps again");
        town.OnBuildingClicked("main");
        // The menu instance was used for the barracks before, so its building type is checked
        // along with its visibility.
        StepUntil(() => menu.Node.ActiveInHierarchy && menu.BuildingType == "main", "the main building's menu");
        menu._btnInfo.OnClick.Invoke();
        // Looks at active pages only, so that a hidden upgrade page left over from the barracks is
        // not taken for the one just opened.
        BuildingUpgradePage? Shown() => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<BuildingUpgradePage>(includeInactive: false)).FirstOrDefault(p => p != null);
        // A reason of None means nothing stands in the way of the upgrade, so the press below can
        // go straight to the server.
        StepUntil(() => Shown() is { BuildingType: "main", ShownReason: Town.FailureReason.None }, "the main building's upgrade page");
        page = Shown()!;
        Settle();
        x.Capture(Path.Combine(shots, "3-upgrade-page-main.png"));
        // Read before the press, because the comparison further down needs the balance from before
        // the cost was taken.
        var moneyBefore = Models.town!.wares!.money;
        page.btnUpgrade!.Button!.OnClick.Invoke();
        // Waits for the model and the page together: the job has to exist in the town, and the
        // open page has to have redrawn from it.
        StepUntil(() => Models.town?.GetNextBuilding("main") != null && page.ShownReason == Town.FailureReason.Upgrading, "the main building's upgrade starting (dialog: " + Dialog.Instance?.Shown + ", jobs: " + string.Join(",", Models.town!.next.Values.Select(j => j.type)) + ", shown " + page.ShownReason + ")");
        Assert.True(Dialog.Instance?.Shown == null, "a dialog asked before an upgrade the town can pay");
        Settle();
        x.Capture(Path.Combine(shots, "4-upgrade-started.png"));
        Assert.Equal(moneyBefore - 100, Models.town!.wares!.money);

        // The upgrade in the job list, listed after the recruiting job, then finished for its coins.
        ViewUtility.Home();
        var toggler = Find<NextlistToggler>()!;
        // The three jobs are the trooper recruiting, the barracks' upgrade from the fixture and
        // the main building's upgrade started above.
        StepUntil(() => toggler._buttonNextlist!.Node.ActiveInHierarchy && toggler._nextItemCount!.Text == "3", "the job button with three jobs");
        toggler._buttonNextlist!.OnClick.Invoke();
        NextListPage? List() => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<NextListPage>(includeInactive: false)).FirstOrDefault(p => p != null);
        StepUntil(() => List() is { Rows.Count: 3 }, "the job list");
        // The order checked next matters for the steps after it, which pick the main building's
        // job by its index.
        var jobs = List()!;
        // Units first even though they end later; then the buildings by end time.
        Assert.Equal(["trooper", "main", "barracks"], jobs.Rows.Select(r => r.Job!.type));
        Settle();
        x.Capture(Path.Combine(shots, "5-job-list.png"));
        // Taken before the finish is confirmed, so that the 2 coins in the dialog can be checked
        // against the balance afterwards.
        var coins = Models.user!.coin;
        // Row 1 is the main building, between the trooper and the barracks. Completing it only
        // opens the dialog; the coins are spent once its first button is pressed.
        jobs.Rows[1].Complete();
        StepUntil(() => Dialog.Instance?.Shown != null, "the finish dialog");
        Assert.Equal(2, Dialog.Instance!.Shown!.coins);
        Dialog.Instance.btn1!.OnClick.Invoke();
        StepUntil(() => Dialog.Instance?.Shown == null, "the finish dialog closing");
        // The finished row is hidden rather than removed, so active rows are counted: three become
        // two. The level goes from 5 to 6 in the same wait.
        StepUntil(() => Models.town!.buildings["main"].level == 6 && jobs.Rows.Count(r => r.Node.ActiveSelf) == 2, "the finished job leaving the list");
        Assert.Equal(coins - 2, Models.user!.coin);

        // Another upgrade, and the server's clock passes its end: the pushed town redraws the page one level up.
        ViewUtility.Home();
        StepUntil(() => town.IsInteractable, "the town taking taps after the job list");
        town.OnBuildingClicked("main");
        StepUntil(() => menu.Node.ActiveInHierarchy && menu.BuildingType == "main", "the main building's menu again");
        menu._btnInfo.OnClick.Invoke();
        StepUntil(() => Shown() is { BuildingType: "main", ShownReason: Town.FailureReason.None }, "the main building's page again");
        // Fetched again, since the page held from the first upgrade need not be the one now
        // showing.
        page = Shown()!;
        page.btnUpgrade!.Button!.OnClick.Invoke();
        StepUntil(() => page.ShownReason == Town.FailureReason.Upgrading, "the second upgrade starting");
        // Moves the server's time past the end of the upgrade, so the test does not have to wait
        // for it in real time.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        StepUntil(() => page.ShownReason == Town.FailureReason.None && Models.town!.buildings["main"].level == 7, "the upgrade completing on the server's clock");
        // Level 7 follows from the coin finish to 6 and this second upgrade; the text shows it
        // next to the highest level, 20.
        Assert.Contains("7 / 20", page.buildingLevel!.Text);

        // The barracks' recruit button: a typed number beyond the free places is cut to them; three are recruited.
        ViewUtility.Home();
        StepUntil(() => town.IsInteractable, "the town taking taps before recruiting");
        var refill = Find<InstantRecruit>()!;
        // The refill button belongs to the town display and is only checked for being visible; the
        // recruiting itself goes through the barracks' menu.
        StepUntil(() => refill._button!.Node.ActiveInHierarchy, "the refill button");
        town.OnBuildingClicked("barracks");
        StepUntil(() => menu.Node.ActiveInHierarchy && menu.BuildingType == "barracks", "the barracks' menu again");
        menu._btnBarracks.OnClick.Invoke();
        RecruitUnitsPage? Recruit() => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<RecruitUnitsPage>(includeInactive: false)).FirstOrDefault(p => p != null);
        StepUntil(() => Recruit() is { Shown: not null }, "the recruiting window");
        var recruit = Recruit()!;
        // The number of free places is both the upper limit for the input and the starting point
        // for the count after recruiting.
        var free = Models.town!.recruitableUnits["battle"];
        // Setting the text runs the same limit as typing: 250 is more than the free places, so the
        // field rewrites itself to that number.
        recruit.inputNum!.Text = "250";
        Assert.Equal(free.ToString(System.Globalization.CultureInfo.InvariantCulture), recruit.inputNum.Text);
        recruit.inputNum.Text = "3";
        // The page's own state is checked as well as the text, because it has to follow the field
        // before the recruit button is pressed.
        Assert.Equal(3, recruit.Shown!.Value.Num);
        Settle();
        x.Capture(Path.Combine(shots, "6-recruit.png"));
        var moneyBeforeUnits = Models.town.wares!.money;
        recruit.btnRecruit!.Button!.OnClick.Invoke();
        StepUntil(() => Models.town!.recruitableUnits["battle"] == free - 3, "the three units being recruited");
        // Three units at 15 money each take 45 from the balance read before the press.
        Assert.Equal(moneyBeforeUnits - 3 * 15, Models.town!.wares!.money);
        Settle();
        x.Capture(Path.Combine(shots, "7-recruit-running.png"));

        // The outposts: a travelling jewel transport, a locked car outpost, a jewel sale.
        ViewUtility.ApplyState(new FullscreenItem<Outposts>(o => o.SetType("jewel")), TransitionFlags.None);
        // Again active windows only; the state pushed above has told it to open on the jewel
        // outpost.
        Outposts? Trade() => runtime.Scenes.LoadedScenes.Select(s => s.FindComponent<Outposts>(includeInactive: false)).FirstOrDefault(p => p != null);
        StepUntil(() => Trade() is { Shown: not null }, "the outposts window");
        var trade = Trade()!;
        Assert.Equal(OutpostView.Unlocked, trade.Shown!.Value.View);
        Settle();
        x.Capture(Path.Combine(shots, "8-outpost-jewel.png"));
        // The footer buttons switch the outpost inside the same window: the first leads to the
        // locked car outpost, the second back to the jewels. The view changes at once, so no
        // stepping is needed in between.
        trade.footerButtons[0].Button!.OnClick.Invoke();
        Assert.Equal(OutpostView.Locked, trade.Shown!.Value.View);
        Settle();
        x.Capture(Path.Combine(shots, "9-outpost-car-locked.png"));
        // Going back to the jewels has to come before the sale, because the sell button acts on
        // the outpost being shown.
        trade.footerButtons[1].Button!.OnClick.Invoke();
        trade.sellButton!.OnClick.Invoke();
        // The sale is done when the town holds no jewels and the page, redrawn from that, no
        // longer allows selling.
        StepUntil(() => Models.town!.wares!.jewel == 0 && trade.Shown is { CanSell: false }, "the jewels being sold");
        Settle();
        x.Capture(Path.Combine(shots, "10-outpost-sold.png"));
    }
}

using AssetUtility;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.battle;
using tolvApp.battle.guide;
using tolvApp.hud;
using tolvApp.resources;

namespace Client.Tests.battle;

/// <summary>The battle guide: paging through chapters, the intro's wait, boosters made anew, and the small battle restarted mid-way.</summary>
public sealed class BattleGuideTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();
    private readonly BattleGuide _guide;

    public BattleGuideTests()
    {
        ModelTestSupport.LoadFixture();
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
        _guide = BattleGuideBuilder.Build(new Node("pages"));
    }

    public void Dispose()
    {
        BattlePorts.Current.GuideIntroPromise = null;
        ResourceHolder.ResetForTests();
        _m.Dispose();
        _f.Dispose();
    }

    private (string Chapter, int Step) Where() => (_guide.CurrentChapter?.unitType ?? "", _guide.CurrentStep);

    [Theory]
    [InlineData("trooper", "trooper")]
    [InlineData("trooper2", "trooper")]
    [InlineData("gunner", "engineer")]
    [InlineData("engineer", "engineer")]
    [InlineData("support2", "support")]
    [InlineData("assault2", "assault")]
    [InlineData("sniper", "recon")]
    [InlineData("response", "specops")]
    [InlineData("specops", "specops")]
    [InlineData("medic", null)]
    [InlineData("", null)]
    public void DefenceTypesMapToTheirBattlePartner(string given, string? expected) =>
        Assert.Equal(expected, BattleGuideUnit.FindTypeByOffenseAndDefense(given));

    [Fact]
    public void NextAndBackPageThroughTheChapterAndAnotherTypeHidesTheShownChapter()
    {
        _guide.ShowUnitChapter("trooper");
        var trooper = _guide.CurrentChapter!;
        _guide.ShowUnitChapter("gunner");
        Assert.Equal(("engineer", 0), Where());
        Assert.False(trooper.Node.ActiveSelf, "the trooper chapter stays shown under the engineer one");

        var steps = new List<(string, int)>();
        foreach (var press in new[] { "next", "next", "back", "next" })
        {
            if (press == "next") _guide.OnEnterClick();
            else _guide.BackButtonCallback();
            steps.Add(Where());
        }
        Assert.Equal([("engineer", 1), ("engineer", 2), ("engineer", 1), ("engineer", 2)], steps);
        Assert.True(_guide.CurrentChapter!.steps[2].Node.ActiveSelf);
        Assert.False(_guide.CurrentChapter.steps[1].Node.ActiveSelf);
    }

    [Fact]
    public void OnTheIntroTheLastNextResolvesTheWaitAndThePageStays()
    {
        var wait = new Promise();
        BattlePorts.Current.GuideIntroPromise = wait;
        _guide.ShowUnitChapter("trooper");
        _guide.OnEnterClick();
        _guide.OnEnterClick();
        Assert.Equal(PromiseState.Pending, wait.CurState);
        _guide.OnEnterClick();
        Assert.Equal(PromiseState.Resolved, wait.CurState);
        Assert.Null(BattlePorts.Current.GuideIntroPromise);
        Assert.Equal(("trooper", 2), Where());
        Assert.True(_guide.CurrentChapter!.steps[2].Node.ActiveSelf, "the last step was hidden when the intro's wait ended");
    }

    [Fact]
    public void ATypeWithoutAChapterKeepsTheShownOneOrShowsTheFirst()
    {
        _guide.ShowUnitChapter("medic");
        Assert.Equal(("trooper", 0), Where());
        _guide.ShowUnitChapter("sniper");
        _guide.OnEnterClick();
        _guide.ShowUnitChapter("medic");
        Assert.Equal(("recon", 1), Where());
        Assert.True(_f.Logged("no chapter for unit type medic"), "the missing chapter was not logged");
    }

    [Fact]
    public void AGuideWithoutChaptersStaysPutOnNextAndBackLeavesIt()
    {
        var empty = new Node("empty").AddComponent<BattleGuide>();
        empty.ShowUnitChapter("trooper");
        empty.OnEnterClick();
        Assert.Null(empty.CurrentChapter);
        Assert.True(_f.Logged("next does nothing"), "no warning for next without a chapter");
        // With no step to go back to, back leaves the page: Escape never traps the player on it.
        var before = new tolvApp.ui.ViewUtilityState();
        tolvApp.ui.ViewUtility.ApplyState(before, tolvApp.ui.TransitionFlags.None);
        tolvApp.ui.ViewUtility.ApplyState(new tolvApp.ui.ViewUtilityState(), tolvApp.ui.TransitionFlags.None);
        empty.BackButtonCallback();
        Assert.Same(before, tolvApp.ui.ViewUtility.CurrentState);
    }

    [Fact]
    public void AChaptersDamageRowIsTheSetUpsMatrixForItsUnit()
    {
        _guide.Node.SetActive(true);
        _guide.ShowUnitChapter("trooper");
        var steps = _guide.CurrentChapter!.steps;
        var at = Array.FindIndex(steps, st => st.modules.OfType<BattleGuideDamageMatrixModule>().Any());
        Assert.True(at >= 0, "the trooper chapter has no damage row");
        for (var i = 0; i < at; i++) _guide.OnEnterClick();
        var module = steps[at].modules.OfType<BattleGuideDamageMatrixModule>().Single();
        var shown = module.damageMatrix!.Icons.Where(i => i.Node.ActiveSelf).Select(i => i.ratioText.Text).ToList();
        var pairs = tolvApp.battle.setup.DamageMatrix.GetUnitRatios(tolvApp.models.Models.con!.units["trooper"], out var min, out var max);
        Assert.Equal(pairs.Select(p => tolvApp.battle.setup.DamageMatrix.Look(p.Ratio, min, max).Text), shown);
        Assert.Equal(tolvApp.models.Models.con.defenseUnits.Length, shown.Count);
    }

    [Fact]
    public void LeavingABoosterStepDestroysItsItemsAndComingBackBuildsThemAnew()
    {
        _guide.Node.SetActive(true);
        _guide.ShowUnitChapter("assault");
        _guide.OnEnterClick();
        _guide.OnEnterClick();
        var module = _guide.CurrentChapter!.steps[2].modules.OfType<BattleGuideBoosterModule>().Single();
        var first = module.Items.ToList();
        Assert.Equal(["Power booster\n+10% power", "Health booster\n+10% health"], first.Select(i => i.description!.Text));
        _guide.BackButtonCallback();
        _f.Step();
        Assert.Empty(module.Items);
        Assert.All(first, i => Assert.False(i.IsAlive, "a booster item outlived its step"));
        _guide.OnEnterClick();
        Assert.Equal(2, module.Items.Count);
        Assert.All(module.Items, i => Assert.DoesNotContain(i, first));
    }

    [Fact]
    public void AnUnknownAnimationStateIsAnArgumentError()
    {
        var unit = new Node("unit").AddComponent<BattleGuideUnit>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => unit.UpdateAnimationState((BattleGuideUnit.State)4));
        Assert.Equal("state", e.ParamName);
    }

    [Fact]
    public void ARefreshMidWayLeavesNoStrayUnitsAndNoLateStateChanges()
    {
        var timer = new PromiseTimer();
        var content = new Node("content3D").AddComponent<BattleGuideContent3D>(c => c.timer = timer);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        void StepUntil(Func<bool> done, string what)
        {
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, what + " did not happen");
                _f.Step();
            }
        }

        content.Refresh(new BattleGuide3DParty("trooper", 3, 1), new BattleGuide3DParty("assault", 3, 3));
        StepUntil(() => content.Units.Count == 6, "the first parties appearing");
        var first = content.Units.ToList();
        timer.Update(5f);
        Assert.All(first, u => Assert.Equal(BattleGuideUnit.State.Attacks, u.Last));

        // A refresh before anyone fell: the old figures go, their pending falls and cheers never come.
        content.Refresh(new BattleGuide3DParty("recon", 2, 0), new BattleGuide3DParty("support", 1, 1));
        // A refresh that follows at once replaces the loads just started: their figures must never appear.
        content.Refresh(new BattleGuide3DParty("recon", 2, 0), new BattleGuide3DParty("support", 1, 1));
        StepUntil(() => content.Units.Count == 3, "the second parties appearing");
        _f.Step(2);
        Assert.Equal(3, content.Units.Count);
        Assert.All(first, u => Assert.False(u.IsAlive, "a figure of the first parties is still there"));
        var figures = content.leftPositions.Concat(content.rightPositions).Sum(p => p.Children.Count(c => c.IsAlive));
        Assert.Equal(3, figures);
        timer.Update(30);
        Assert.All(first, u => Assert.Equal(BattleGuideUnit.State.Attacks, u.Last));
        var left = content.Units.Where(u => u.unitType == "recon").ToList();
        Assert.All(left, u => Assert.Equal(BattleGuideUnit.State.Cheer, u.Last));
        Assert.Equal(BattleGuideUnit.State.Die, content.Units.Single(u => u.unitType == "support").Last);

        content.CleanUp();
        Assert.Equal(0, content.PendingTimers);
        Assert.Equal(0, timer.PendingCount);
    }
}

/*
 * Checks how DamageMatrix turns two units' powers into a ratio, a colour and a text, and how its
 * icons show them. Each test starts from freshly run fixture loading, because xUnit builds a new
 * instance per test and the constructor reloads the models. Look and Blend are tested on bare
 * numbers, GetUnitRatios on the loaded units, and the icons on a matrix built under a test canvas.
 * Number texts depend on the thread's culture, so it is pinned for the test and put back in
 * Dispose.
 */
using System.Globalization;
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.battle.setup;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace Client.Tests.battle.setup;

/// <summary>Ratios against the other side, their colour scale and texts, and the icons drawn from a pool.</summary>
public sealed class DamageMatrixTests : IDisposable
{
    private readonly ClientFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to en-US.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public DamageMatrixTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ModelTestSupport.LoadFixture();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// Columns are ratio, lowest and highest ratio of the scale, name of a Colors field, and text.
    /// A ratio below 1 is written inverted: 20/30 becomes "1 : 1.5".
    /// </summary>
    public static TheoryData<float, float, float, string, string> Looks => new()
    {
        { 1f, 1f, 1f, "White", "1 : 1" },
        { 1.5f, 1f, 1.5f, "UnitGreen", "1.5 : 1" },
        { 20f / 30f, 20f / 30f, 1f, "UnitRed", "1 : 1.5" },
        // With ratios 0.5, 1 and 2 the ends are the pure colours.
        { 0.5f, 0.5f, 2f, "UnitRed", "1 : 2.0" },
        { 2f, 0.5f, 2f, "UnitGreen", "2.0 : 1" },
        // A single ratio 0.8: t = 0.8 - 0.8, pure red although close to 1.
        { 0.8f, 0.8f, 1f, "UnitRed", "1 : 1.2" },
        // A pair without a usable power.
        { float.NaN, 1f, 1f, "White", "–" },
        { float.PositiveInfinity, 1f, 1f, "White", "–" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void ARatioHasItsColourAndText(float ratio, float min, float max, string color, string text)
    {
        // The name is looked up as a static field, hence the null target; a name Colors lacks
        // fails here, before Look is called.
        var expected = (Color)typeof(Colors).GetField(color)!.GetValue(null)!;
        var (c, t) = DamageMatrix.Look(ratio, min, max);
        Assert.Equal(expected, c);
        Assert.Equal(text, t);
    }

    [Fact]
    public void BetweenTheEndsTheColourBlendsByTheDistance()
    {
        var (c, _) = DamageMatrix.Look(0.75f, 0.5f, 2f);
        // The blend weight is the plain distance from the low end, 0.75 - 0.5 = 0.25, not the
        // share of the way from 0.5 to 1, which would be 0.5.
        Assert.Equal(DamageMatrix.Blend(Colors.UnitRed, Colors.UnitYellow, 0.25f), c);
        var (g, _) = DamageMatrix.Look(1.5f, 0.5f, 2f);
        Assert.Equal(DamageMatrix.Blend(Colors.UnitYellow, Colors.UnitGreen, 0.5f), g);
    }

    [Fact]
    public void AnAttackUnitMeetsTheDefenceListAndADefenceUnitTheAttackListInConfigurationOrder()
    {
        var con = Models.con!;
        var attack = DamageMatrix.GetUnitRatios(con.units["engineer"], out var min, out var max);
        Assert.Equal(con.defenseUnits.Select(u => u.type), attack.Select(p => p.Opponent.type));
        // A ratio is the unit's power against the opponent divided by the opponent's power against
        // the unit; the cast keeps the division from dropping the fraction.
        Assert.Equal(con.units["engineer"].power["trooper2"] / (float)con.units["trooper2"].power["engineer"], attack[0].Ratio);
        Assert.Equal(attack.Min(p => p.Ratio), min);
        Assert.Equal(attack.Max(p => p.Ratio), max);
        var defence = DamageMatrix.GetUnitRatios(con.units["sniper"], out _, out _);
        Assert.Equal(con.battleUnits.Select(u => u.type), defence.Select(p => p.Opponent.type));
    }

    [Fact]
    public void AZeroOrMissingPowerGivesNoRatioAndStaysOutOfTheScaleWithOneLogLine()
    {
        var con = Models.con!;
        var unit = con.units["trooper"];
        unit.power["gunner"] = 0;
        unit.power.Remove("sniper");
        // The opponent's power is the divisor, so a large one pushes this pair's ratio towards 0
        // and stretches the low end of the scale.
        con.units["support2"].power["trooper"] = 1000;
        var log = new tolvApp.battle.reports.OnceLog();
        var pairs = DamageMatrix.GetUnitRatios(unit, out var min, out var max, log);
        Assert.True(float.IsNaN(pairs.Single(p => p.Opponent.type == "gunner").Ratio));
        Assert.True(float.IsNaN(pairs.Single(p => p.Opponent.type == "sniper").Ratio));
        // The scale also takes in 1, so min is at most 1 and max at least 1 even when the usable
        // ratios lie on one side.
        var usable = pairs.Where(p => !float.IsNaN(p.Ratio)).Select(p => p.Ratio).Append(1f).ToList();
        Assert.Equal(usable.Min(), min);
        Assert.Equal(usable.Max(), max);
        // A second pass with the same log must not repeat the message.
        DamageMatrix.GetUnitRatios(unit, out _, out _, log);
        Assert.Single(_f.Log, e => e.Message.Contains("no power between trooper and gunner"));
    }

    private DamageMatrix Matrix()
    {
        var canvas = tolvApp.ui.PageKit.RootCanvas("test", 1);
        return BattleSetupBuilder.BuildMatrix(canvas.Node, Vector2Half, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 70));
    }

    private static readonly System.Numerics.Vector2 Vector2Half = new(0.5f, 0.5f);

    [Fact]
    public void ProgressiveAlphaFadesTheIconsAfterTheOwnPairedTypeAndThePoolIsReused()
    {
        var m = Matrix();
        m.ShowWithProgressiveAlpha(Models.con!.units["support"]);
        var alphas = m.Icons.Select(i => i.unitIcon.Color.A).ToList();
        Assert.Equal([255, 255, 255, 64, 64, 64], alphas);
        // A copy, so that the comparison below is with the icons as they were before the second
        // show.
        var first = m.Icons.ToList();
        m.ShowWith(Models.con.units["sniper"]);
        Assert.Equal(first, m.Icons);
        // Reused icons still carry the 64 of the faded show, so a plain show has to set the alpha
        // back.
        Assert.All(m.Icons, i => Assert.Equal(255, i.unitIcon.Color.A));
        Assert.All(m.Icons, i => Assert.True(i.Node.ActiveSelf));
    }
}

/*
 * Checks the arithmetic, the text and the stored form of TalentVector, an ordered map from talents
 * to numbers. Plus and minus work on the talents of both sides, a product with another vector
 * keeps to those of the left side, and Accumulate completes a child with its parent's values. V
 * builds the operands and AssertEntries compares order, count and values of a result.
 */
using System.Globalization;
using Client.Tests.app.utilities;
using Engine.Core;
using tolvApp.models.survival;

namespace Client.Tests.model.survival;

public class TalentVectorTests
{
    /// <summary>
    /// Entries keep the order in which they are written. Add throws on a repeated talent, so a slip
    /// in a test's operands shows at once; without arguments the vector is empty.
    /// </summary>
    private static TalentVector V(params (TalentType t, float v)[] entries)
    {
        var map = new OrderedDictionary<TalentType, float>();
        foreach (var (t, v) in entries) map.Add(t, v);
        return new TalentVector(map);
    }

    /// <summary>
    /// The callback returns no text for the numbers, so the first check sees only names and order,
    /// as in "[Damage: ], [MaxHealth: ]". Values are compared to five decimals, because float sums
    /// such as 0.1 + 0.2 are not exact.
    /// </summary>
    private static void AssertEntries(TalentVector actual, params (TalentType t, float v)[] expected)
    {
        // The text form shows the entry order.
        Assert.Equal(string.Join(", ", expected.Select(e => $"[{e.t}: ]")), actual.ToString(_ => ""));
        Assert.Equal(expected.Length, actual.Count);
        foreach (var (t, v) in expected) Assert.Equal(v, actual[t], 5);
    }

    [Fact]
    public void SumAndDifferenceTakeTheUnionAndLeaveOperandsAlone()
    {
        var a = V((TalentType.Damage, 10));
        var b = V((TalentType.Damage, 5), (TalentType.MaxHealth, 3));
        AssertEntries(a + b, (TalentType.Damage, 15), (TalentType.MaxHealth, 3));
        AssertEntries(a, (TalentType.Damage, 10));
        AssertEntries(b, (TalentType.Damage, 5), (TalentType.MaxHealth, 3));

        // A talent that only the right side has counts as 0 on the left: 0 − 3 = −3.
        AssertEntries(a - V((TalentType.Damage, 4), (TalentType.MaxHealth, 3)), (TalentType.Damage, 6), (TalentType.MaxHealth, -3));
    }

    [Fact]
    public void MultipliersScaleOnlyTalentsTheBaseHas()
    {
        // A multiplier adds to 1, so 10 × (1 + 0.5) = 15. MaxHealth has no multiplier and stays at
        // 100, and MovementSpeed, which the base lacks, is left out.
        var scaled = V((TalentType.Damage, 10), (TalentType.MaxHealth, 100)) * V((TalentType.Damage, 0.5f), (TalentType.MovementSpeed, 1));
        AssertEntries(scaled, (TalentType.Damage, 15), (TalentType.MaxHealth, 100));
        Assert.False(scaled.HasTalent(TalentType.MovementSpeed));

        var noDamage = V((TalentType.MaxHealth, 1)) * V((TalentType.Damage, 3));
        Assert.False(noDamage.HasTalent(TalentType.Damage));
        Assert.Equal(0, noDamage[TalentType.Damage]);
    }

    [Fact]
    public void ScalingByANumberKeepsTheTalents()
    {
        // A plain number multiplies directly, without the added 1: 2 × −1.5 = −3. The talent whose
        // value is 0 must stay present.
        var v = V((TalentType.Damage, 2), (TalentType.Faction, 0)) * -1.5f;
        AssertEntries(v, (TalentType.Damage, -3), (TalentType.Faction, 0));
    }

    [Theory]
    [MemberData(nameof(AccumulateCases))]
    public void AccumulateSumsCritAndSlowDownAndOtherwiseLetsTheChildWin(TalentVector child, TalentVector parent, (TalentType, float)[] expected)
    {
        AssertEntries(child.Accumulate(parent), expected);
    }

    /// <summary>
    /// In the first row CritChance is summed to 0.1 + 0.2 = 0.3, Damage keeps the child's 5 against
    /// the parent's 8, and MaxHealth comes from the parent because the child has none.
    /// </summary>
    public static TheoryData<TalentVector, TalentVector, (TalentType, float)[]> AccumulateCases => new()
    {
        {
            V((TalentType.CritChance, 0.1f), (TalentType.Damage, 5)),
            V((TalentType.CritChance, 0.2f), (TalentType.Damage, 8), (TalentType.MaxHealth, 50)),
            [(TalentType.CritChance, 0.3f), (TalentType.Damage, 5), (TalentType.MaxHealth, 50)]
        },
        { V(), V((TalentType.SlowDownFactor, 0.5f)), [(TalentType.SlowDownFactor, 0.5f)] },
        { V((TalentType.SlowDownFactor, 0.5f)), V((TalentType.SlowDownFactor, 0.5f)), [(TalentType.SlowDownFactor, 1f)] },
        { V((TalentType.CritDamage, 1)), V((TalentType.CritDamage, 0.5f)), [(TalentType.CritDamage, 1.5f)] },
    };

    [Fact]
    public void PresentZeroAndAbsentTalentReadAlike()
    {
        var v = new TalentVector(TalentType.Pierce, 0);
        Assert.True(v.HasTalent(TalentType.Pierce));
        Assert.False(v.HasTalent(TalentType.Ricochet));
        Assert.Equal(0, v[TalentType.Pierce]);
        Assert.Equal(0, v[TalentType.Ricochet]);
    }

    [Fact]
    public void AsDictionaryIsACopy()
    {
        var v = V((TalentType.Damage, 1));
        var d = v.AsDictionary();
        d[TalentType.Damage] = 99;
        d[TalentType.MaxHealth] = 1;
        Assert.Equal(1, v[TalentType.Damage]);
        Assert.False(v.HasTalent(TalentType.MaxHealth));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void TextFormListsEntriesInOrderTheSameInEveryCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // German and French write 1,50, so a text that followed the current culture would fail
        // here. The finally block puts the culture back even when an assertion throws.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal("[Damage: 1.50], [Faction: 1.00]", V((TalentType.Damage, 1.5f), (TalentType.Faction, 1)).ToString());
            Assert.Equal("", new TalentVector().ToString());
            Assert.Equal("[Damage: x]", V((TalentType.Damage, 2)).ToString(_ => "x"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void StoredFormRoundTripsInOrderAndFirstDuplicateWins()
    {
        var v = V((TalentType.MaxHealth, 3), (TalentType.Damage, 1));
        // The list is filled by this call, so it has to come before the list is read.
        v.OnBeforeSerialize();
        Assert.Equal(new[] { TalentType.MaxHealth, TalentType.Damage }, v.serializableList!.Select(kv => kv.TalentDef));

        var loaded = new TalentVector { serializableList = [new(TalentType.Damage, 1), new(TalentType.Damage, 2), new(TalentType.Pierce, 4)] };
        using var log = new LogCapture();
        // The second Damage entry is logged and skipped, so the first value, 1, stays and loading
        // goes on to Pierce.
        loaded.OnAfterDeserialize();
        Assert.Equal(1, loaded[TalentType.Damage]);
        Assert.Equal(4, loaded[TalentType.Pierce]);
        Assert.Single(log.Lines(LogSeverity.Error), l => l.StartsWith("Error while deserializing talent type Damage"));

        // A missing list must load as an empty vector and not throw.
        var empty = new TalentVector { serializableList = null };
        empty.OnAfterDeserialize();
        Assert.Equal(0, empty.Count);
    }
}

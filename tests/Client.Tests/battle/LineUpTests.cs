/*
 * Covers the data behind a battle line-up: unit models and their events, teams and setups, and the
 * mapping from faction and unit type texts to figure templates. Values from the server may be
 * unknown, so the tests fix which lookups fall back, which leave an entry out and which throw. The
 * fixture's captured log shows whether a fallback was reported. A second class checks how unit
 * images are dimmed by availability.
 */
using Client.Tests.TestSupport;
using tolvApp.battle;
using tolvApp.models;

namespace Client.Tests.battle;

public sealed class LineUpTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Five less 8 is kept as -3 and not cut to zero, while startAmount stays at 5. AmountChanged
    /// comes first, so a DamageEvent handler already sees the new amount. The damage reported is
    /// the full 8, not the 5 that were left.
    /// </summary>
    [Fact]
    public void DamageBeyondTheAmountGoesNegativeAndRaisesAmountThenDamage()
    {
        var m = new UnitModel(BattlePartyType.OPPONENT, "recon", 5, 2);
        var seen = new List<string>();
        m.AmountChanged += (o, n) => seen.Add($"amount {o}->{n}");
        m.DamageEvent += (u, d) => seen.Add($"damage {u.type} {d}");
        m.ApplyDamage(new Constants.Unit { type = "sniper" }, 8);
        Assert.Equal(["amount 5->-3", "damage sniper 8"], seen);
        Assert.Equal(-3, m.amount);
        Assert.Equal(5, m.startAmount);
        Assert.Equal(2, m.PositionIndex);
    }

    [Fact]
    public void TeamsAnswerTheirQueries()
    {
        var a = new UnitModel(BattlePartyType.OWN, "assault", 10, 0);
        var b = new UnitModel(BattlePartyType.OWN, "recon", 4, 3);
        // The models stand at positions 0 and 3, so position 1 is a real gap and the lookup goes
        // by PositionIndex, not by place in the list.
        var team = new SetupTeam([a, b]);
        Assert.True(team.IsTypeAssigned("recon"));
        Assert.False(team.IsTypeAssigned("support"));
        Assert.True(team.TryGetAssignedUnitType("assault", out var found) && found == a);
        Assert.False(team.TryGetAssignedUnitType("support", out _));
        Assert.True(team.TryGetUnitAtPositionIndex(3, out var at) && at == b);
        Assert.False(team.TryGetUnitAtPositionIndex(1, out _));
        // Adds up the amounts, 10 + 4, rather than counting the two models.
        Assert.Equal(14, team.GetAssignedUnitCount());
        Assert.Equal(0, new SetupTeam().GetAssignedUnitCount());
    }

    [Fact]
    public void ASetupIsIndexedByRoleAndRejectsOtherRoles()
    {
        var empty = new SetupModel();
        // A setup made without teams still has empty ones, so callers can read AssignedUnits
        // without a null check.
        Assert.Empty(empty[BattleRole.Attacker].AssignedUnits);
        Assert.Same(empty.Defender, empty[BattleRole.Defender]);
        var att = new SetupTeam();
        var def = new SetupTeam();
        var s = new SetupModel(att, def);
        Assert.Same(att, s[BattleRole.Attacker]);
        Assert.Same(def, s[BattleRole.Defender]);
        // The cast makes a value that is neither Attacker nor Defender; it must throw rather than
        // pass for one of the two.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s[(BattleRole)2]);
        Assert.Equal("role", e.ParamName);
    }

    [Theory]
    [InlineData("players", BattleUnitsDef.FactionType.Player)]
    [InlineData("lobos", BattleUnitsDef.FactionType.NpcLobos)]
    [InlineData("barzinis", BattleUnitsDef.FactionType.NpcBarzinis)]
    [InlineData("hustlers", BattleUnitsDef.FactionType.NpcHustlers)]
    [InlineData("maras", BattleUnitsDef.FactionType.NpcMaras)]
    [InlineData("sirens", BattleUnitsDef.FactionType.NpcSirens)]
    [InlineData("sonoras", BattleUnitsDef.FactionType.NpcSonoras)]
    [InlineData("vorys", BattleUnitsDef.FactionType.NpcVorys)]
    public void FactionTextsMapExactly(string text, BattleUnitsDef.FactionType expected)
    {
        Assert.Equal(expected, text.ToFactionType());
        // The absence of an error line tells a real match from the fallback, which matters for
        // "lobos": its result is the same either way.
        Assert.DoesNotContain(_f.Log, e => e.Level == Engine.Core.LogSeverity.Error);
    }

    /// <summary>
    /// Matching is case-sensitive, so "Sirens" is unknown although "sirens" is not. Null is allowed
    /// as well, since ToFactionType is an extension method and can be called on it.
    /// </summary>
    [Theory]
    [InlineData("Sirens")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("guide")]
    public void AnUnknownFactionFallsBackToLobosWithALogLine(string? text)
    {
        Assert.Equal(BattleUnitsDef.FactionType.NpcLobos, text.ToFactionType());
        Assert.True(_f.Logged("Couldn't find Faction "), "the fallback was not logged");
        Assert.True(_f.Logged(", returning NpcLobos instead."));
    }

    /// <summary>
    /// The text holds a line break and is padded to 500 characters. Logged as it is, it would split
    /// the entry and flood the log.
    /// </summary>
    [Fact]
    public void AFactionTextIsLoggedEscapedAndCut()
    {
        "evil\nline".PadRight(500, 'x').ToFactionType();
        // Exactly one entry may come from the call, and the limit of 150 characters includes the
        // message around the text.
        var line = Assert.Single(_f.Log, e => e.Message.StartsWith("Couldn't find Faction ", StringComparison.Ordinal)).Message;
        Assert.DoesNotContain('\n', line);
        Assert.True(line.Length < 150, "the server text was not cut");
    }

    /// <summary>
    /// Twelve unit types share six templates, so several differently named types must lead to the
    /// same figure, such as gunner to engineer.
    /// </summary>
    public static TheoryData<string, string> TemplateTable => new()
    {
        { "assault", "assault" }, { "assault2", "assault" },
        { "engineer", "engineer" }, { "gunner", "engineer" },
        { "recon", "recon" }, { "sniper", "recon" },
        { "specops", "specops" }, { "response", "specops" },
        { "support", "support" }, { "support2", "support" },
        { "trooper", "trooper" }, { "trooper2", "trooper" },
    };

    [Theory, MemberData(nameof(TemplateTable))]
    public void UnitTypesMapToTheirTemplates(string type, string template)
    {
        var def = BattleFigures.CreateDefinition(BattleUnitsDef.FactionType.NpcMaras);
        // The template's name carries the faction too, so this also shows that the definition uses
        // its own faction's figures.
        Assert.Equal($"unit_{template}_NpcMaras", def.GetUnitTemplate(type)!.Name);
    }

    /// <summary>
    /// The direct lookup throws on an unknown type, which would break off a whole battle.
    /// PlaceableModels therefore filters server data first, keeping the known models and logging
    /// the others.
    /// </summary>
    [Fact]
    public void AnUnknownUnitTypeRaisesButServerDataLeavesItOutWithALogLine()
    {
        var def = BattleFigures.CreateDefinition(BattleUnitsDef.FactionType.Player);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => def.GetUnitTemplate("tank"));
        Assert.Equal("unitModelType", e.ParamName);
        Assert.Equal("tank", e.ActualValue);

        var models = new[] { new UnitModel(BattlePartyType.OWN, "tank", 3, 0), new UnitModel(BattlePartyType.OWN, "sniper", 3, 1) };
        var kept = def.PlaceableModels(models);
        Assert.Equal(["sniper"], kept.Select(m => m.type));
        Assert.True(_f.Logged("unknown unit type tank"), "the unknown type was not named in the log");
    }

    [Fact]
    public void EveryFactionHasADefinitionWithAllSixTemplates()
    {
        var defs = BattleFigures.CreateDefinitions();
        // Compares with the enum itself, including its order, so a faction added without a
        // definition makes this fail.
        Assert.Equal(Enum.GetValues<BattleUnitsDef.FactionType>(), defs.Select(d => d.Faction));
        Assert.All(defs, d => Assert.All(new[] { d.assaultRef, d.engineerRef, d.reconRef, d.specopsRef, d.supportRef, d.trooperRef }, Assert.NotNull));
    }
}

public sealed class UnitImageTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AvailabilityDimsMissingTypesAndSumsTheCounts()
    {
        // The starting alpha of 100 is neither of the two expected results, so an image that was
        // left untouched would be noticed.
        UnitImage Make(string type)
        {
            var n = new Engine.Core.Node(type);
            var img = n.AddComponent<Engine.UI.Image>();
            img.Color = new Engine.Color(10, 20, 30, 100);
            var u = n.AddComponent<UnitImage>();
            u.image = img;
            u.type = type;
            return u;
        }
        var images = new[] { Make("assault"), Make("recon"), Make("sniper") };
        // Recon has a count of 0 and sniper no entry at all; both count as missing and get alpha
        // 48. Colour channels other than alpha must stay as they were.
        var sum = UnitImage.SetAvailability(images, new Dictionary<string, int> { ["assault"] = 4, ["recon"] = 0 });
        Assert.Equal(4, sum);
        Assert.Equal([255, 48, 48], images.Select(i => (int)i.image.Color.A));
        Assert.All(images, i => Assert.Equal((10, 20, 30), (i.image.Color.R, i.image.Color.G, i.image.Color.B)));
    }
}

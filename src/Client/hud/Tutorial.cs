/*
 * Holds the tutorial hints and the condition under which each one is offered. The first lookup in
 * a run builds the whole set and keeps it in that run's state, so callers of Step or of the named
 * shortcuts share the same instances. Each hint passes its name and text key to ATutorialStep, and
 * most override Init, where true means the hint applies now. Many do this through CompleteWhen,
 * which completes the step only when its condition holds, while others complete first or leave
 * completion to someone else.
 */
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.hud;

/// <summary>The tutorial hints by step name; each is built once, on first use, so its text keeps that moment's language.</summary>
public static class Tutorial
{
    // Per run: a new run reads the texts of its own language.
    private sealed class RunState { public Dictionary<string, ATutorialStep>? Steps; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>
    /// Looking up any one step builds them all, so every hint's constructor runs at that moment.
    /// </summary>
    private static Dictionary<string, ATutorialStep> Steps => S.Steps ??= Build();

    public static ATutorialStep Step(string stepName)
    {
        // An unknown name is a programming error and throws; names are compared ordinally, so case
        // matters.
        return Steps.TryGetValue(stepName, out var step) ? step : throw new InvalidOperationException("illegal tutorial step called: " + stepName);
    }

    private static Dictionary<string, ATutorialStep> Build()
    {
        ATutorialStep[] all =
        [
            new GroupWarSectorSolo(), new GroupWarSectorGrouped(), new ShopHint(), new EnergyHint(), new NoGymHint(), new TrainingHint(),
            new OutpostHint(), new ChurchReadyHint(), new GroupNoChurchHint(), new PVPHint(), new AvatarHint(), new ProfileHint(), new SelectUnitPageHint(),
        ];
        // ToDictionary throws on a repeated name, so two hints sharing one would break every
        // lookup, not just their own. A new hint must be added to the array above to be found.
        return all.ToDictionary(s => s.name, StringComparer.Ordinal);
    }

    /// <summary>Forgets the device's done flags (not the server's list).</summary>
    public static void Reset()
    {
        // The step name doubles as the key in DataStore.User, so renaming a step also changes
        // which flag is cleared here. Calling this before any lookup builds the steps first.
        foreach (var name in Steps.Keys) DataStore.User.DeleteKey(name);
    }

    /// <summary>
    /// The shortcuts use the same constant that the hint's constructor passes on as its name, so
    /// lookup and registration cannot drift apart.
    /// </summary>
    public static ATutorialStep AvatarStep() => Step(AvatarHint.Name);
    public static ATutorialStep ChurchReadyStep() => Step(ChurchReadyHint.Name);
    public static ATutorialStep EnergyStep() => Step(EnergyHint.Name);
    public static ATutorialStep GroupNoChurchStep() => Step(GroupNoChurchHint.Name);
    public static ATutorialStep GroupWarSectorGroupedStep() => Step(GroupWarSectorGrouped.Name);
    public static ATutorialStep GroupWarSectorSoloStep() => Step(GroupWarSectorSolo.Name);
    public static ATutorialStep NoGymStep() => Step(NoGymHint.Name);
    public static ATutorialStep OutpostStep() => Step(OutpostHint.Name);
    public static ATutorialStep ProfileStep() => Step(ProfileHint.Name);
    public static ATutorialStep PVPStep() => Step(PVPHint.Name);
    public static ATutorialStep SelectUnitPageStep() => Step(SelectUnitPageHint.StepName);
    public static ATutorialStep ShopStep() => Step(ShopHint.Name);
    public static ATutorialStep TrainingStep() => Step(TrainingHint.Name);

    /// <summary>A building's level in the player's town; a town without that building answers 0 and says so.</summary>
    internal static int Level(string building)
    {
        // A town that is not loaded takes the same path as a missing building: a warning and level
        // 0.
        if (Models.town?.buildings.GetValueOrDefault(building) is { } b) return b.level;
        Debug.LogWarning("tutorial hint: the town has no building " + building);
        return 0;
    }

    /// <summary>Completes and shows when the condition holds; else offered again next time.</summary>
    internal static bool CompleteWhen(ATutorialStep step, bool condition)
    {
        // Returning before Complete keeps the step unspent, so a later Init can still succeed.
        if (!condition) return false;
        step.Complete();
        return true;
    }
}

public sealed class AvatarHint : ATutorialStep
{
    public const string Name = "avatar";
    public AvatarHint() : base(Name, "tutorial.step.avatar") => useFemaleSpeaker = true;
    public override bool Init() => Tutorial.CompleteWhen(this, true);
}

public sealed class ProfileHint : ATutorialStep
{
    public const string Name = "profile";
    public ProfileHint() : base(Name, "tutorial.step.profile") => useFemaleSpeaker = true;
    public override bool Init() => Tutorial.CompleteWhen(this, true);
}

public sealed class ChurchReadyHint : ATutorialStep
{
    public const string Name = "churchReady";
    public ChurchReadyHint() : base(Name, "tutorial.step.churchReady") { }
    public override bool Init() => Tutorial.CompleteWhen(this, Tutorial.Level("church") > 0);
}

public sealed class TrainingHint : ATutorialStep
{
    public const string Name = "training";
    public TrainingHint() : base(Name, "tutorial.step.training") { }
    public override bool Init() => Tutorial.CompleteWhen(this, Tutorial.Level("gym") != 0);
}

public sealed class EnergyHint : ATutorialStep
{
    public const string Name = "energy";
    public EnergyHint() : base(Name, "tutorial.step.energy") { }
    /// <summary>
    /// Without a town the pattern fails and the hint stays open; with one, an energy level of 0 or
    /// below triggers it.
    /// </summary>
    public override bool Init() => Tutorial.CompleteWhen(this, Models.town is { } t && t.GetEnergyLevel() < 1);
}

public sealed class GroupNoChurchHint : ATutorialStep
{
    public const string Name = "groupNoChurch";
    public GroupNoChurchHint() : base(Name, "tutorial.step.groupNoChurch") { }

    public override bool Init()
    {
        // Completes before the check, unlike CompleteWhen: with a church at level 1 Init returns
        // false, yet the step is completed all the same.
        Complete();
        return Tutorial.Level("church") < 1;
    }
}

public sealed class NoGymHint : ATutorialStep
{
    public const string Name = "noGym";
    public NoGymHint() : base(Name, "tutorial.step.noGym") { }

    public override bool Init()
    {
        // Spent on the first Init whatever the gym's level; only a level below 1 makes it return
        // true.
        Complete();
        return Tutorial.Level("gym") < 1;
    }
}

public sealed class GroupWarSectorSolo : ATutorialStep
{
    public const string Name = "groupWarSector.solo";
    public GroupWarSectorSolo() : base(Name, "tutorial.step.groupWarSector.solo") { }
    /// <summary>
    /// Compared with false rather than negated, because a missing user gives null, which equals
    /// neither false nor true; then neither this hint nor the grouped one completes.
    /// </summary>
    public override bool Init() => Tutorial.CompleteWhen(this, Models.user?.hasGroup == false);
}

public sealed class GroupWarSectorGrouped : ATutorialStep
{
    public const string Name = "groupWarSector.grouped";
    public GroupWarSectorGrouped() : base(Name, "tutorial.step.groupWarSector.grouped") { }
    public override bool Init() => Tutorial.CompleteWhen(this, Models.user?.hasGroup == true);
}

public sealed class OutpostHint : ATutorialStep
{
    public const string Name = "outpostMenu";
    public OutpostHint() : base(Name, "tutorial.step.outpostMenu") { }
    /// <summary>
    /// The first iteration that passes is 3; a missing user compares as false.
    /// </summary>
    public override bool Init() => Tutorial.CompleteWhen(this, Models.user?.iteration > 2);
}

public sealed class PVPHint : ATutorialStep
{
    public const string Name = "pvp";
    public PVPHint() : base(Name, "tutorial.step.pvp") { }
    public override bool Init() => Tutorial.CompleteWhen(this, Models.user?.rankPoints > 0);
}

/// <summary>Shown whenever coins run short; never used up.</summary>
public sealed class ShopHint : ATutorialStep
{
    public const string Name = "shop";
    /// <summary>
    /// Has no Init of its own, so the one inherited from ATutorialStep decides.
    /// </summary>
    public ShopHint() : base(Name, "tutorial.step.shopView") { }
}

/// <summary>Shown at the 1st, 2nd, 4th, 9th, 16th... offer; the unit select page completes it.</summary>
public sealed class SelectUnitPageHint : ATutorialStep
{
    public const string StepName = "unitSelectPage";
    public const string InitCountDatastoreKey = "unitSelectPageTutorialInitCount";
    public SelectUnitPageHint() : base(StepName, "tutorial.step.unitselectpage") { }

    public override bool Init()
    {
        // The count is stored before the test, so offers that return false count too and the gaps
        // grow across them.
        var count = DataStore.User.GetInt(InitCountDatastoreKey) + 1;
        DataStore.User.SetInt(InitCountDatastoreKey, count);
        if (count < 3) return true;
        var root = MathF.Sqrt(count);
        // True only for square counts: 4 has root 2 and passes, 5 has about 2.24 and does not. The
        // check above lets 1 and 2 through, and 3 is the first count refused. Complete is not
        // called here, so the step stays open for later offers.
        return root == MathF.Floor(root);
    }
}

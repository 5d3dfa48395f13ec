/*
 * Gives battle and defense units one shared interface for titles, queue entries and counts. The
 * private constructor and the two lazy properties keep one object of each kind in the run's state,
 * which lets GetUnitCount compare by reference. The counts are computed from Models.town on each
 * call, so the town must be loaded first.
 */
namespace tolvApp.models;

/// <summary>The two unit classes, offence and defence, counting units over the current town.</summary>
public sealed class UnitClass
{
    private sealed class RunState
    {
        public UnitClass? Battle, Defense;
    }

    private static RunState S => tolvApp.core.RunStates.Of<RunState>();

    public readonly string name;
    public readonly string titleID;
    public readonly Town.NextEntry.Clazz nextClass;
    /// <summary>
    /// Fixed when the object is made; a configuration loaded later does not change it.
    /// </summary>
    public readonly Constants.Unit? firstUnit;

    private UnitClass(string name, string titleID, Town.NextEntry.Clazz nextClass, Constants.Unit? firstUnit)
    {
        this.name = name;
        this.titleID = titleID;
        this.nextClass = nextClass;
        this.firstUnit = firstUnit;
    }

    /// <summary>Made on first use from the configuration held then.</summary>
    public static UnitClass BATTLE => S.Battle ??=
        new UnitClass("battle", "title.offense", Town.NextEntry.Clazz.unitBattle, Models.con?.battleUnits.FirstOrDefault());

    public static UnitClass DEFENSE => S.Defense ??=
        new UnitClass("defense", "title.defense", Town.NextEntry.Clazz.unitDefense, Models.con?.defenseUnits.FirstOrDefault());

    public static UnitClass FromString(string name) => name switch
    {
        "battle" => BATTLE,
        "defense" => DEFENSE,
        _ => throw new ArgumentException("name = " + name),
    };

    /// <summary>
    /// Building types are not class names: "barracks" stands for BATTLE, while "defense" happens to
    /// be the same in both.
    /// </summary>
    public static UnitClass FromBuildingType(string type) => type switch
    {
        "barracks" => BATTLE,
        "defense" => DEFENSE,
        _ => throw new ArgumentException("name = " + type),
    };

    public override string ToString() => name;
    public string GetTitle() => Localization.Text(titleID);
    public Constants.Unit? GetFirstUnit() => firstUnit;

    /// <summary>
    /// Turns a missing town into a clear exception for the count methods and GetNext.
    /// </summary>
    private static Town Town => Models.town ?? throw new InvalidOperationException("town model not available");

    public int GetRecruitableUnitCount() => Town.recruitableUnits[name];

    /// <summary>
    /// Battle units go through GetBattleUnits, which corrects for the running recruitment; defense
    /// units are summed as stored.
    /// </summary>
    public int GetUnitCount() => this == BATTLE ? Town.GetBattleUnits().Values.Sum() : Town.defenseUnits.Values.Sum();

    /// <summary>
    /// Sums the units still to come over every queued entry of this class, while GetNext returns
    /// just the first entry.
    /// </summary>
    public int GetNextUnitCount()
    {
        var n = 0;
        foreach (var e in Town.next.Values)
            if (e.clazz == nextClass) n += e.num - e.completed;
        return n;
    }

    /// <summary>
    /// With 10 units counted, 5 recruitable and 3 still in the queue, the maximum is 18.
    /// </summary>
    public int GetMaxUnitCount() => GetUnitCount() + GetRecruitableUnitCount() + GetNextUnitCount();

    public Town.NextEntry? GetNext() => Town.GetNext(nextClass);

    /// <summary>
    /// Clearing both makes the next access build new objects from the configuration loaded at that
    /// time. References kept from before no longer equal BATTLE or DEFENSE.
    /// </summary>
    internal static void ResetForTests()
    {
        var s = S;
        s.Battle = null;
        s.Defense = null;
    }
}

/*
 * Holds the state of a town and answers questions about it: stock, energy, upgrades, partner
 * missions, unit counts and training. The data is filled from JSON, and most answers are computed
 * on demand from it, the configuration in Models.con and the server clock. Building and unit jobs
 * share the next queue, which the lookups search by class. NextModelManager moves the completed
 * count of the running battle recruitment, and GetBattleUnits reads that count. Reading wares or
 * maxWares first applies a deduction held back until its inputs are present, so go through the
 * properties and not the backing fields.
 */
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.models;

/// <summary>The player's town: buildings, partners, wares and limits, units and training, and the job queue.</summary>
public sealed class Town : ChangeEventSource<Town>
{
    public Dictionary<string, Building> buildings = new(StringComparer.Ordinal);
    public Dictionary<string, Partner> partners = new(StringComparer.Ordinal);
    public RightHandWares? rightHandWares;
    public Dictionary<string, int> battleUnits = new(StringComparer.Ordinal);
    public Dictionary<string, int> defenseUnits = new(StringComparer.Ordinal);
    public Dictionary<string, int> defensePositions = new(StringComparer.Ordinal);
    public string[] defenseBoosters = [];
    public Dictionary<string, int> recruitableUnits = new(StringComparer.Ordinal);
    /// <summary>
    /// Building, battle and defense jobs sit here together, so a reader has to filter on clazz. The
    /// lookups scan the values and do not use the key.
    /// </summary>
    public Dictionary<int, NextEntry> next = [];
    public Dictionary<string, double> maxProduction = new(StringComparer.Ordinal);
    public Dictionary<string, UnitTraining> training = new(StringComparer.Ordinal);

    private Ware? _wares;
    private Ware? _maxWares;
    /// <summary>
    /// Remembers that the deduction was made, so repeated reads do not take the money off again.
    /// </summary>
    private bool _transformed;

    public override Models.Types type => Models.Types.town;

    /// <summary>Wares in store, less the money the collector carries.</summary>
    [JsonProperty("wares")]
    public Ware? wares
    {
        get { Transform(); return _wares; }
        // A newly set amount has no deduction yet, so the flag is cleared and the next read runs
        // Transform.
        set { _wares = value; _transformed = false; }
    }

    [JsonProperty("maxWares")]
    public Ware? maxWares
    {
        get { Transform(); return _maxWares; }
        set { _maxWares = value; _transformed = false; }
    }

    private void Transform()
    {
        // The properties can be filled in any order; until both wares and rightHandWares are
        // there, the getters return the amounts as set.
        if (_transformed || rightHandWares == null || _wares == null || _maxWares == null) return;
        _transformed = true;
        var m = rightHandWares.money;
        if (m == 0) return;
        // Stock and limit drop by the same money, so the free space stays equal: 500 of 1000 with
        // 120 carried becomes 380 of 880, still 500 free. New Ware objects are made, which leaves
        // the ones given to the setters unchanged.
        _wares = new Ware(_wares.money - m, _wares.jewel, _wares.car, _wares.tech, _wares.arms);
        _maxWares = new Ware(_maxWares.money - m, _maxWares.jewel, _maxWares.car, _maxWares.tech, _maxWares.arms);
    }

    public enum FailureReason
    {
        None = 0,
        Outpost = 1,
        MaxLevel = 2,
        Requirements = 3,
        Upgrading = 4,
    }

    public sealed class Building
    {
        public string type = "";
        public int level;
        public int upgradeDuration;
        public Ware upgradeCosts = new(0);
        public Dictionary<string, int> buildingRequirements = new(StringComparer.Ordinal);
        public int energy;
        public float primaryEffect;
        public float nextPrimaryEffect;
        public int shelfEffect;
        public int nextShelfEffect;

        /// <summary>
        /// Reads the separate wares model by building type; a missing model or entry counts as 0.
        /// </summary>
        [JsonIgnore] public int wares => Models.wares?.buildings.GetValueOrDefault(type) ?? 0;
        [JsonIgnore] public int maxWares => shelfEffect;
        public string GetName() => Localization.Text("building." + type + ".name");
        public string GetDescription() => Localization.Text("building." + type + ".info");
        public string GetEffectText(string valueString) => Localization.Text("building." + type + ".effect", "value", valueString);
        public Constants.Building GetCon() => Models.con!.buildings[type];
        public NextEntry? GetNext() => Models.town?.GetNextBuilding(type);
    }

    public sealed class Partner
    {
        public enum MissionState
        {
            Available = 0,
            Active = 1,
            Claimable = 2,
            Cooldown = 3,
            NoInteraction = 4,
        }

        public string type = "";
        public int trust;
        public DateTime cooldownDtStart;
        public int cooldownDuration;
        public int protectionLevel;
        public int stash;
        public int savings;
        public Mission? mission;

        /// <summary>
        /// Trust is stored in ten-thousandths: 2500 gives 0.25.
        /// </summary>
        [JsonIgnore] public float CurrentTrustFactor => trust / 10000f;
        [JsonIgnore] public TimeSpan TsCooldownDuration => TimeSpan.FromSeconds(cooldownDuration);

        /// <summary>
        /// Turns negative once the cooldown is over; callers compare it with zero or pass it to
        /// Progress, which cuts it off.
        /// </summary>
        public TimeSpan RemainingCooldownDuration(DateTime now) => cooldownDtStart + TsCooldownDuration - now;

        public float GetCooldownProgress(DateTime now) => Progress(RemainingCooldownDuration(now), cooldownDuration);

        /// <summary>
        /// The order of the tests sets the priority: too little trust hides even a started mission,
        /// and a started mission hides a cooldown. A mission without dtStart is only an offer and
        /// falls through to the cooldown test. Models.con must be loaded.
        /// </summary>
        public MissionState GetMissionState(DateTime now)
        {
            if (trust < Models.con!.partners[type].minTrustForInteraction) return MissionState.NoInteraction;
            if (mission is { dtStart: { } start } m)
                return start + m.TsDuration <= now ? MissionState.Claimable : MissionState.Active;
            if (RemainingCooldownDuration(now) > TimeSpan.Zero) return MissionState.Cooldown;
            return MissionState.Available;
        }

        /// <summary>
        /// Only Active and Cooldown end by the clock alone, so only they have a time to report; the
        /// other states return false.
        /// </summary>
        public bool TryGetDtMissionStateChange(out DateTime time)
        {
            switch (GetMissionState(Clock.ServerNow))
            {
                case MissionState.Active:
                    // GetMissionState returns Active only for a mission with a start, so neither
                    // value is null here.
                    time = mission!.dtStart!.Value + mission.TsDuration;
                    return true;
                case MissionState.Cooldown:
                    time = cooldownDtStart + TsCooldownDuration;
                    return true;
                default:
                    time = default;
                    return false;
            }
        }
    }

    public sealed class Mission
    {
        public int missionId;
        public string blockedUnit = "";
        public int duration;
        public Reward[] rewards = [];
        public DateTime? dtStart;

        [JsonIgnore] public bool IsActive => dtStart.HasValue;
        [JsonIgnore] public TimeSpan TsDuration => TimeSpan.FromSeconds(duration);
        /// <summary>
        /// A mission not yet started is treated as starting now, so its full duration remains and
        /// its progress is 0.
        /// </summary>
        public TimeSpan RemainingDuration(DateTime now) => (dtStart ?? now) + TsDuration - now;

        public float GetDurationProgress(DateTime now) => Progress(RemainingDuration(now), duration);
    }

    public sealed class RightHandWares
    {
        public int money;
        public int tax;
        public Dictionary<string, int> types = new(StringComparer.Ordinal);
    }

    public sealed class NextEntry
    {
        public enum Clazz
        {
            building = 0,
            unitBattle = 1,
            unitDefense = 2,
        }

        public int nextID;
        public Clazz clazz;
        public string type = "";
        public int num;
        public int total;
        public DateTime dtStart;
        public DateTime dtEnd;
        public int completed;

        /// <summary>
        /// Json.NET calls this after the entry's fields are filled, which the calculation needs for
        /// num and both dates. For battle recruitment the clock's count replaces the completed
        /// value that was read; other classes keep theirs.
        /// </summary>
        [System.Runtime.Serialization.OnDeserialized]
        private void OnRead(System.Runtime.Serialization.StreamingContext _)
        {
            if (clazz == Clazz.unitBattle) NextModelManager.UpdateCompleted(this);
        }

        /// <summary>
        /// Identity is nextID alone, so a freshly read entry equals the earlier one even when its
        /// completed count differs. GetHashCode must stay on the same field.
        /// </summary>
        public bool Equals(NextEntry? other) => other != null && other.nextID == nextID;
        public override bool Equals(object? obj) => Equals(obj as NextEntry);
        public override int GetHashCode() => nextID;
        public int GetCompletionCoins() => ModelPorts.Current.GetCoinsForTime(dtEnd - Clock.ServerNow);
        public int GetNumLeft() => num - completed;
    }

    public sealed class UnitTraining
    {
        public readonly int power, health, medEvac;

        /// <summary>
        /// Json.NET fills the readonly fields by matching these parameter names to the JSON
        /// properties, so renaming a parameter changes what is read.
        /// </summary>
        [JsonConstructor]
        public UnitTraining(int power, int health, int medEvac)
        {
            this.power = power;
            this.health = health;
            this.medEvac = medEvac;
        }

        [JsonIgnore] public int total => power + health + medEvac;
        public UnitTraining Clone() => new(power, health, medEvac);
    }

    public NextEntry? GetNext(NextEntry.Clazz clazz)
    {
        foreach (var e in next.Values)
            if (e.clazz == clazz) return e;
        return null;
    }

    public NextEntry? GetNextBuilding(string buildingType)
    {
        foreach (var e in next.Values)
            if (e.clazz == NextEntry.Clazz.building && e.type == buildingType) return e;
        return null;
    }

    /// <summary>
    /// Adjusts the held count of the type being recruited: 10 held, a total of 5 and 2 completed
    /// gives 7. With no battle job the live dictionary itself is returned, otherwise a copy, so
    /// callers should not change the result.
    /// </summary>
    public Dictionary<string, int> GetBattleUnits()
    {
        var e = GetNext(NextEntry.Clazz.unitBattle);
        if (e == null) return battleUnits;
        var copy = new Dictionary<string, int>(battleUnits, StringComparer.Ordinal);
        // A running recruit of a type the town holds none of yet counts from 0.
        copy[e.type] = copy.GetValueOrDefault(e.type) + e.completed - e.total;
        return copy;
    }

    public Dictionary<string, int> GetDefenseUnits() => defenseUnits;

    /// <summary>
    /// The sign of energy splits the buildings: zero or more is production, below zero is
    /// consumption.
    /// </summary>
    public float GetEnergyGain()
    {
        var sum = 0f;
        foreach (var b in buildings.Values)
            if (b.energy >= 0) sum += b.energy;
        return sum;
    }

    public float GetEnergyLoss()
    {
        var sum = 0f;
        // The sign is flipped so that the loss is a positive number that can be compared with the
        // gain.
        foreach (var b in buildings.Values)
            if (b.energy < 0) sum += -b.energy;
        return sum;
    }

    public float GetEnergyLevel() => GetEnergyLevel(GetEnergyGain());

    /// <summary>1 when nothing is short (no consumption at all counts as no shortage), else gain over loss.</summary>
    public float GetEnergyLevel(float gain)
    {
        var loss = GetEnergyLoss();
        // With gain and loss both 0 the first test fails, and the second keeps 0 / 0 from giving
        // NaN. A gain of 80 against a loss of 100 gives 0.8.
        if (loss < gain || loss == 0) return 1f;
        return gain / loss;
    }

    /// <summary>
    /// The float 0.01 is slightly under 0.01 once widened to double, so 50000 gives just below 500.
    /// Dropping the float step would move the threshold.
    /// </summary>
    public double GetStashTransferThreshold(string wareType) => maxProduction[wareType] * (double)0.01f;

    /// <summary>
    /// False while either amount is missing. Both properties carry the same money deduction, so it
    /// does not affect the comparison.
    /// </summary>
    public bool IsStorageFull(string resource) => wares is { } w && maxWares is { } m && w[resource] >= m[resource];

    public static void ShowStorageFull(string resource)
    {
        // Money has its own depot; other resources are stored in the shop that the table gives for
        // them.
        var building = resource == Ware.Money ? "moneyDepot" : Constants.Outpost.WARETYPE_TO_SHOP[resource];
        ModelPorts.Current.DialogOk(
            Localization.Text("town.storage.full.title", "building", Localization.Text("building." + building + ".name")),
            Localization.Text("town.storage.full.text", "resourcename", Localization.Text(resource)));
    }

    /// <summary>
    /// Returns the first reason that applies, so a building that fails several tests reports the
    /// earliest one. The required buildings must be present in buildings, and Models.con must be
    /// loaded.
    /// </summary>
    public FailureReason MayUpgrade(Building b)
    {
        // Only shops tied to a ware need an outpost. A map that is not loaded counts as locked,
        // because null is not true.
        if (Constants.Outpost.SHOP_TO_WARETYPE.TryGetValue(b.type, out var ware) && Models.map?.IsOutpostUnlocked(ware) != true)
            return FailureReason.Outpost;
        foreach (var (req, level) in b.buildingRequirements)
            if (buildings[req].level < level) return FailureReason.Requirements;
        if (b.level >= Models.con!.buildings[b.type].maxLevel) return FailureReason.MaxLevel;
        if (GetNextBuilding(b.type) != null) return FailureReason.Upgrading;
        return FailureReason.None;
    }

    /// <summary>
    /// Names only the first unmet requirement, using the same test as MayUpgrade; null means they
    /// are all met.
    /// </summary>
    public string? GetRequirementText(Building b)
    {
        foreach (var (req, level) in b.buildingRequirements)
            if (buildings[req].level < level)
                return Localization.Text("building.requires", "building", Localization.Text("building." + req + ".name"), "level", level);
        return null;
    }

    public int GetJobCoins(Building b)
    {
        // One job per location is free, plus the slots of the effect. With no effect and one job
        // running there, 1 <= 1 and the coin price applies; an effect of 1 makes it 2 <= 1, so the
        // price is 0.
        var slots = 1 + (Models.effects?.GetEffectValue(Effects.EffectJobExtra) ?? 0f);
        return slots <= GetLocationCount(GetBuildingLocation(b.type)) ? Models.con!.game.nextJobCoins : 0;
    }

    /// <summary>
    /// Needs both enough wares and a free job slot; unknown wares give false.
    /// </summary>
    public bool IsCoinLessUpgrade(Building b) => wares is { } w && b.upgradeCosts <= w && GetJobCoins(b) == 0;

    public string GetBuildingLocation(string buildingType) => Models.con!.buildings[buildingType].location;

    public int GetLocationCount(string location)
    {
        var n = 0;
        // Unit jobs are skipped, so they take no building slot.
        foreach (var e in next.Values)
            if (e.clazz == NextEntry.Clazz.building && GetBuildingLocation(e.type) == location) n++;
        return n;
    }

    public UnitTraining GetUnitTraining(string unitType) => training.TryGetValue(unitType, out var t) ? t : new UnitTraining(0, 0, 0);

    /// <summary>
    /// Takes the gym from the current town when one is set, else from this object. Halves round to
    /// the even number: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    [JsonIgnore]
    public int trainingPointsTotal => (int)Math.Round((double)(Models.town ?? this).buildings["gym"].primaryEffect, MidpointRounding.ToEven);

    [JsonIgnore] public int trainingPointsSpent => training.Values.Sum(t => t.total);
    [JsonIgnore] public int trainingPointsFree => trainingPointsTotal - trainingPointsSpent;

    /// <summary>1 - remaining / total, within 0 to 1; a span of no length is complete rather than NaN.</summary>
    private static float Progress(TimeSpan remaining, int totalSeconds)
    {
        if (totalSeconds <= 0) return 1f;
        // Time past the end counts as 0 left, giving 1, and more time than the total gives 0. With
        // 30 of 120 seconds left the result is 0.75.
        var v = (float)(Math.Max(remaining.TotalSeconds, 0) / totalSeconds);
        return 1f - (v < 0 ? 0 : v > 1 ? 1 : v);
    }
}

using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models.survival;
using tolvApp.models.types;
using tolvApp.models.types.Survival;

namespace tolvApp.models;

public sealed partial class Constants
{
    /// <summary>
    /// The Survival section of the constants: level curve, waves, objectives, maps, actor kinds, buffs and
    /// affixes. A run plays on a private copy made by <see cref="CopyWithAffixes"/>, never on this instance.
    /// </summary>
    public sealed class Survival
    {
        public BaseStats baseStats = new();
        public PlayerLevel[] playerLevels = [];
        public Wave[] waves = [];
        public Dictionary<ObjectiveType, SurvivalObjective> objectives = [];
        public Dictionary<string, MapDefinition> maps = new(StringComparer.Ordinal);
        public Dictionary<string, ConActor> actors = new(StringComparer.Ordinal);
        public Dictionary<string, ConBuff> buffs = new(StringComparer.Ordinal);
        public Dictionary<string, ConAffix> affixes = new(StringComparer.Ordinal);

        /// <summary>Why this section cannot run a battle; none when it can.</summary>
        [JsonIgnore] public string? Unavailable { get; internal set; }

        [JsonIgnore] public bool IsAvailable => Unavailable == null;

        /// <summary>The section came in a form that could not be read; the cache keeps nothing of it.</summary>
        [JsonIgnore] internal bool WasUnreadable { get; set; }

        // Actors look their entries up on every stat change: the names are made once.
        private static readonly Dictionary<ActorType, string> ActorTypeNames =
            Enum.GetValues<ActorType>().Distinct().ToDictionary(t => t, t => t.ToString());

        private static string ActorTypeName(ActorType type) =>
            ActorTypeNames.TryGetValue(type, out var n) ? n : type.ToString();

        // Likewise for buffs: an enemy's sight buff comes and goes all fight long.
        private static readonly Dictionary<BuffType, string> BuffTypeNames =
            Enum.GetValues<BuffType>().Distinct().ToDictionary(t => t, t => t.ToString());

        /// <summary>The actor kind's entry. A kind the configuration lacks is a lookup error naming it.</summary>
        public ConActor GetActor(ActorType type)
        {
            var name = ActorTypeName(type);
            if (actors != null && actors.TryGetValue(name, out var actor) && actor != null) return actor;
            throw new KeyNotFoundException("Survival actor kind " + name + " is not in the configuration");
        }

        /// <summary>The buff kind's entry; a missing kind is a lookup error naming it.</summary>
        public ConBuff GetBuff(BuffType type)
        {
            var name = BuffTypeNames.TryGetValue(type, out var n) ? n : type.ToString();
            if (buffs != null && buffs.TryGetValue(name, out var buff) && buff != null) return buff;
            throw new KeyNotFoundException("Survival buff " + name + " is not in the configuration");
        }

        /// <summary>The map of that id; a missing id is a lookup error naming it.</summary>
        public MapDefinition GetMap(string mapId)
        {
            if (maps != null && maps.TryGetValue(mapId ?? "", out var map) && map != null) return map;
            throw new KeyNotFoundException("Survival map " + mapId + " is not in the configuration");
        }

        /// <summary>The objective of that kind; a missing kind is a lookup error naming it.</summary>
        public SurvivalObjective GetObjective(ObjectiveType type)
        {
            if (objectives != null && objectives.TryGetValue(type, out var o) && o != null) return o;
            throw new KeyNotFoundException("Survival objective " + type + " is not in the configuration");
        }

        /// <summary>Energy needed to go from <paramref name="level"/> to the next; past the table the last entry.</summary>
        public int GetEnergyNeeded(int level)
        {
            if (playerLevels == null || playerLevels.Length == 0)
                throw new InvalidOperationException("the Survival configuration has no player levels");
            return playerLevels[Math.Clamp(level, 0, playerLevels.Length - 1)].energyNeeded;
        }

        /// <summary>
        /// The enemy faction's multipliers at a wave. Past the table they grow linearly by the step between the
        /// last two waves; with a single wave that wave's values hold for every later index.
        /// </summary>
        public TalentVector GetWaveMultiplierTalents(int waveIndex)
        {
            if (waves == null || waves.Length == 0) throw new InvalidOperationException("the Survival configuration has no waves");
            if (waveIndex < waves.Length) return waves[Math.Max(0, waveIndex)].GetMultiplierTalents();
            var last = waves[^1].GetMultiplierTalents();
            if (waves.Length < 2) return last;
            var step = last - waves[^2].GetMultiplierTalents();
            return last + step * (waveIndex - waves.Length + 1);
        }

        /// <summary>
        /// A deep copy with the named affixes folded into the actors' talents, in the given order (an affix named
        /// twice counts twice). This instance is never changed. An unknown affix, or an affix naming an actor kind
        /// the configuration lacks, is an error that names it.
        /// </summary>
        public Survival CopyWithAffixes(IEnumerable<string>? affixNames)
        {
            var copy = JsonHelper.Deserialize<Survival>(JsonHelper.Serialize(this))
                       ?? throw new InvalidOperationException("the Survival configuration could not be copied");
            copy.Unavailable = Unavailable;
            foreach (var name in affixNames ?? [])
            {
                if (name == null || copy.affixes == null || !copy.affixes.TryGetValue(name, out var affix) || affix == null)
                    throw new KeyNotFoundException("Survival affix " + name + " is not in the configuration");
                if (affix.actorTalents == null) continue;
                foreach (var (actorName, talents) in affix.actorTalents)
                {
                    if (copy.actors == null || !copy.actors.TryGetValue(actorName, out var actor) || actor == null)
                        throw new KeyNotFoundException("Survival affix " + name + " names actor kind " + actorName +
                                                       ", which is not in the configuration");
                    actor.talents ??= [];
                    if (talents == null) continue;
                    foreach (var (talent, values) in talents)
                        actor.talents[talent] = actor.talents.TryGetValue(talent, out var have) && have != null
                            ? have + values
                            : values;
                }
            }
            return copy;
        }

        public sealed class BaseStats
        {
            public int maxEnemies;
            public int maxSpawnTimeFactor;
            public float powerUpSpawnRadius;
            public float powerUpMinSeparation;
            public float objectiveDestroySpawnRadiusMin;
            public float objectiveDestroySpawnRadiusMax;
            public float zoomStart;
            public float zoomEnd;
            public float zoomSeconds;
            public float enemySpawnIndicatorSeconds;
            public bool showActivityHubContentSpotlight;
        }

        public sealed class PlayerLevel
        {
            /// <summary>Energy needed to advance from this level to the next.</summary>
            public int energyNeeded;
            /// <summary>This level adds one ability upgrade the player may take.</summary>
            public bool grantsAbility;
            /// <summary>How many offers may be abilities when an ability is due at this level.</summary>
            public int maxAbilityChoices;
        }

        public sealed class Wave
        {
            public EnemyQuality[] enemyQuality = [];
            public EnemySelectionType[] enemySelectionType = [];
            public SpawnType[] spawnType = [];
            public SpawnDirection[] spawnDirection = [];
            public float enemyPoints;
            public int spawnRounds;
            public float waveDuration;
            public float enemyPointThreshold;
            public int powerUps;
            /// <summary>The display announces the wave as stronger.</summary>
            public bool alert;
            /// <summary>Multipliers given to the enemy faction during the wave (only the multiplier parts count).</summary>
            public Dictionary<TalentType, TalentValues> talents = [];

            public TalentVector GetMultiplierTalents()
            {
                var map = new OrderedDictionary<TalentType, float>();
                foreach (var (t, v) in talents ?? [])
                    if (v != null && v.multiplierValue != 0) map[t] = v.multiplierValue;
                return new TalentVector(map);
            }
        }

        public sealed class SurvivalObjective
        {
            /// <summary>Carried, not read: the map key gives the kind.</summary>
            public string objectiveType = "";
            public float scorePerUnit;
            /// <summary>In ascending order of score.</summary>
            public ObjectiveStage[] stages = [];
        }

        public sealed class ObjectiveStage
        {
            public int score;
            public Reward[] rewards = [];
        }

        public sealed class MapDefinition
        {
            public string mapId = "";
            /// <summary>The view type number of the map's scene (the desert maps are 9 and 10, the intro 11).</summary>
            public int viewType;
            public ActorType[] normalEnemies = [];
            public ActorType[] eliteEnemies = [];
            /// <summary>The power-up spawner kinds placed on this map.</summary>
            public ActorType[] powerUps = [];
        }

        public sealed class ConActor
        {
            private TalentVector? _baseTalents;
            private TalentVector? _multiplierTalents;

            public ActorType type;
            public Dictionary<TalentType, TalentValues> talents = [];
            public ConUpgradeChoice[]? possibleChoices;

            /// <summary>The talents with a base value, built once.</summary>
            public TalentVector GetBaseTalents() => _baseTalents ??= Filter(talents, baseValues: true);

            /// <summary>The talents with a multiplier, built once.</summary>
            public TalentVector GetMultiplierTalents() => _multiplierTalents ??= Filter(talents, baseValues: false);
        }

        public sealed class ConUpgradeChoice
        {
            /// <summary>The ability the upgrade adds; <see cref="ActorType.None"/> for a talent upgrade.</summary>
            public ActorType actorType;
            public TalentType talentType;
            public TalentValues talentValues = new();
            public int weight;
            /// <summary>Most times it may be taken in a run; 0 or less is no limit.</summary>
            public int limit;

            [JsonIgnore] public bool IsAbility => actorType != ActorType.None;
        }

        public sealed class TalentValues
        {
            public float baseValue;
            /// <summary>A fraction: 0.3 is plus 30 %.</summary>
            public float multiplierValue;

            public static TalentValues operator +(TalentValues a, TalentValues b) => new()
            {
                baseValue = (a?.baseValue ?? 0) + (b?.baseValue ?? 0),
                multiplierValue = (a?.multiplierValue ?? 0) + (b?.multiplierValue ?? 0),
            };
        }

        public sealed class ConBuff
        {
            public BuffType type;
            public Dictionary<TalentType, TalentValues> talents = [];

            // Built once: buffs come and go many times a second in a fight.
            private TalentVector? _baseTalents, _multiplierTalents;

            public TalentVector GetBaseTalents() => _baseTalents ??= Filter(talents, baseValues: true);
            public TalentVector GetMultiplierTalents() => _multiplierTalents ??= Filter(talents, baseValues: false);
        }

        public sealed class ConAffix
        {
            /// <summary>Carried, not read.</summary>
            public string affixType = "";
            /// <summary>Its sign picks the colour of the affix title.</summary>
            public int weight;
            /// <summary>Actor kind name → talents added to that kind while the affix is active.</summary>
            public Dictionary<string, Dictionary<TalentType, TalentValues>> actorTalents = new(StringComparer.Ordinal);
        }

        private static TalentVector Filter(Dictionary<TalentType, TalentValues>? talents, bool baseValues)
        {
            var map = new OrderedDictionary<TalentType, float>();
            foreach (var (t, v) in talents ?? [])
            {
                if (v == null) continue;
                var value = baseValues ? v.baseValue : v.multiplierValue;
                if (value != 0) map[t] = value;
            }
            return new TalentVector(map);
        }
    }
}

/*
 * Prepares and launches the intro's tutorial fight. StartSurvivalBattle has GetIntroCon derive the
 * tutorial configuration from the shared one, packs it with the caller's promise into IntroData,
 * and applies a view state made of a control item and a map item. RegisterScenes supplies the
 * scene factories for those two view types, and IsLevelShown looks for the control item in the
 * current state. When the start fails in an expected way, the promise is resolved so that the
 * waiting intro goes on.
 */
using Engine.Promises;
using Engine.Scenes;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types.Survival;
using tolvApp.survival.run;
using tolvApp.ui;

namespace tolvApp.survival.intro;

/// <summary>
/// The scripted first Survival level of the intro: a tutorial copy of the configuration, its own two scenes, and
/// a promise the intro waits on. The level sends nothing to the server.
/// </summary>
public static class IntroSurvival
{
    public const int NumChoices = 3;
    public const int NumLevelsWithGuaranteedAbility = 2;
    public const ActorType PlayerType = ActorType.PlayerPistol;
    public const float ZoomOutSeconds = 4.0f;
    public const float ZoomOutRatio = 0.25f;

    /// <summary>What one play of the level starts from.</summary>
    public sealed class IntroData
    {
        public IntroData(Promise survivalCompletionPromise, ActorType playerType, Constants.Survival con)
        {
            this.survivalCompletionPromise = survivalCompletionPromise;
            this.playerType = playerType;
            this.con = con;
            // The enemy lists come from the first map the configuration yields. With no map, or a
            // map without lists, they become empty arrays, so readers need no null check.
            var map = con.maps.Values.FirstOrDefault();
            normalEnemies = map?.normalEnemies?.ToArray() ?? [];
            eliteEnemies = map?.eliteEnemies?.ToArray() ?? [];
        }

        public readonly Promise survivalCompletionPromise;
        public readonly ActorType playerType;
        public readonly Constants.Survival con;
        public readonly ActorType[] normalEnemies;
        public readonly ActorType[] eliteEnemies;
    }

    /// <summary>The tutorial configuration: tougher-then-weaker enemies, guaranteed abilities, no shield, a short zoom.</summary>
    public static Constants.Survival GetIntroCon(Constants.Survival shared)
    {
        var con = shared.CopyWithAffixes([]);
        // Both keys are checked before either is written, so a clash throws without replacing a
        // server buff. StartSurvivalBattle catches this exception and resolves the promise.
        foreach (var key in new[] { BuffType.IntroEnemyInvincible.ToString(), BuffType.IntroEnemyDefeatable.ToString() })
            if (con.buffs.ContainsKey(key)) throw new InvalidDataException("the server's Survival buffs already hold " + key);
        // Each entry is talent, base value, multiplier value: damage reduction sets a base of 0.8
        // and no multiplier, while movement speed leaves the base at 0 and sets a multiplier of
        // -0.5.
        con.buffs[BuffType.IntroEnemyInvincible.ToString()] = Buff(BuffType.IntroEnemyInvincible,
            (TalentType.DamageReduction, 0.8f, 0), (TalentType.MovementSpeed, 0, -0.5f), (TalentType.ProjectileSpeed, 0, -0.3f),
            (TalentType.AttackFrequency, 0, 0.3f), (TalentType.Damage, 0, -0.6f), (TalentType.EnergyDrop, 0, 0.8f));
        con.buffs[BuffType.IntroEnemyDefeatable.ToString()] = Buff(BuffType.IntroEnemyDefeatable, (TalentType.EnergyDrop, 0, -0.7f));
        // The smaller bound keeps a configuration with fewer than two player levels from running
        // past the array.
        for (var i = 0; i < Math.Min(NumLevelsWithGuaranteedAbility, con.playerLevels.Length); i++)
        {
            con.playerLevels[i].grantsAbility = true;
            con.playerLevels[i].maxAbilityChoices = NumChoices;
        }
        // A missing actor entry or one without choices is left as it is; otherwise the choice list
        // is replaced by a filtered array.
        if (con.actors.TryGetValue(PlayerType.ToString(), out var pistol) && pistol?.possibleChoices != null)
            pistol.possibleChoices = pistol.possibleChoices.Where(c => c.actorType != ActorType.AbilityShield).ToArray();
        var stats = con.baseStats;
        // Keeps the start and a quarter of the way to the end: from 10 to 20 becomes from 10 to
        // 12.5. The old zoomEnd is read before it is overwritten, so running this twice on the
        // same stats would shrink the range again.
        stats.zoomEnd = stats.zoomStart + (stats.zoomEnd - stats.zoomStart) * ZoomOutRatio;
        stats.zoomSeconds = ZoomOutSeconds;
        return con;
    }

    private static Constants.Survival.ConBuff Buff(BuffType type, params (TalentType Talent, float Base, float Multiplier)[] talents)
    {
        var buff = new Constants.Survival.ConBuff { type = type };
        // Assigning by key means that a talent listed twice keeps its last values instead of
        // throwing.
        foreach (var (t, b, m) in talents) buff.talents[t] = new Constants.Survival.TalentValues { baseValue = b, multiplierValue = m };
        return buff;
    }

    /// <summary>Plays a fresh level; the promise resolves when the level is completed or left.</summary>
    public static void StartSurvivalBattle(Promise survivalCompletionPromise)
    {
        ArgumentNullException.ThrowIfNull(survivalCompletionPromise);
        var shared = Models.con?.survival;
        // Declared outside the try so that the catch block can dispose a session created before a
        // later step failed.
        SurvivalSession? session = null;
        try
        {
            if (shared is not { IsAvailable: true }) throw new InvalidDataException("Survival is unavailable");
            session = new SurvivalSession();
            var data = new IntroData(survivalCompletionPromise, PlayerType, GetIntroCon(shared));
            var mapItem = new SurvivalMapViewHistoryItem<SurvivalMapIntroView>(ViewType.SurvivalMapIntro);
            // The control item carries the map item, which ties the two views of one play
            // together, and the data that the control view's Init receives.
            var controlItem = new SurvivalHistoryItem<IntroData, SurvivalMapIntroView>(ViewType.SurvivalIntroControl, mapItem, data);
            ((IHistoryItem)mapItem).RemovedFromHistory += session.Dispose;
            // Applied last, once the session's disposal is tied to the map item leaving the
            // history.
            ViewUtility.ApplyState(new ViewUtilityState(controlItem, mapItem), TransitionFlags.None);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            // The intro goes on without the level rather than stopping.
            session?.Dispose();
            Debug.LogError("Survival intro level cannot start: " + e.Message);
            // The promise may already be settled when the failure arrives, so it is resolved only
            // while pending.
            if (survivalCompletionPromise.CurState == PromiseState.Pending) survivalCompletionPromise.Resolve();
        }
    }

    /// <summary>Registers the level's control and map scenes under their view types.</summary>
    /// <summary>Whether the level's views make the current view state.</summary>
    public static bool IsLevelShown()
    {
        foreach (var item in ViewUtility.CurrentState.Items)
            if (item is SurvivalHistoryItem<IntroData, SurvivalMapIntroView>) return true;
        return false;
    }

    public static void RegisterScenes(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var control = AViewLoader.ViewSceneKey(ViewType.SurvivalIntroControl);
        // The check makes repeated calls harmless, and the factory defers building the scene until
        // the scene manager asks for it.
        if (!scenes.IsRegistered(control)) scenes.Register(control, _ => SurvivalIntroBuilder.BuildControlScene());
        var map = AViewLoader.ViewSceneKey(ViewType.SurvivalMapIntro);
        if (!scenes.IsRegistered(map)) scenes.Register(map, _ => SurvivalIntroBuilder.BuildMapScene());
    }
}

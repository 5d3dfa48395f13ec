/*
 * Runs an endless coroutine over a StageRig while Update works beside it on every frame. Each lap
 * of Loop spawns fresh parties, fills the plates, and goes through the run, the two volleys, a
 * death and the cheer. Hold stops two clocks, the scaled time and the app's promise timer, so that
 * a picture stands still. The rig has to be assigned before Start.
 */
using System.Collections;
using Engine.Core;
using Engine.Routines;
using Newtonsoft.Json;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace BattleStage;

/// <summary>
/// Plays the stage in a loop: both parties run in, shoot, take hits, one figure of each side dies with the
/// flash, the rest cheer. Every second loop frames into the left half. At each moment worth a look it prints
/// "phase NAME" and holds the picture still for a while.
/// </summary>
public sealed class StageScript : Component
{
    /// <summary>
    /// Set by Program right after the component is added; Update and Loop use it without a null
    /// check.
    /// </summary>
    public StageRig rig = null!;
    public float holdSeconds = 1.6f;
    /// <summary>
    /// While true, Update does not advance the promise timer. That timer is fed with unscaled time,
    /// so a time scale of 0 alone would not stop it.
    /// </summary>
    private bool _holding;

    public static void InstallTexts(string assets)
    {
        var path = Path.Combine(assets, "i18n_en.json");
        // A missing file, or one holding only a JSON null, gives an empty table; malformed JSON
        // throws. The sirens' name is set afterwards and wins over the file's.
        var texts = File.Exists(path)
            ? JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path)) ?? new()
            : new Dictionary<string, string>();
        texts["npc.sirens"] = "Sirens";
        Localization.MaybeUpdate(new Localization(texts, 1));
    }

    protected override void Start() => StartRoutine(Loop());

    protected override void Update()
    {
        if (!_holding) App.PromiseTimer.Update(Time.UnscaledDeltaTime);
        // Not tied to the hold, so displays keep facing the camera while the picture stands.
        rig.RotateDisplays();
    }

    private static void Phase(string name)
    {
        Console.WriteLine("phase " + name);
        // Flushed at once, so a program reading the output through a pipe learns of the phase
        // while the picture is still held.
        Console.Out.Flush();
    }

    private IEnumerator Hold(string name)
    {
        Phase(name);
        _holding = true;
        Time.TimeScale = 0;
        // The wait must count real time: with the time scale at 0, a scaled wait would not end.
        yield return new WaitForSecondsRealtime(holdSeconds);
        Time.TimeScale = 1;
        _holding = false;
    }

    private IEnumerator Loop()
    {
        var lap = 0;
        var sirens = new NpcProfile("sirens");
        var rider = new UserProfile { userID = 4711, name = "Rider <b>Ana</b>" };
        while (true)
        {
            // Lap 0 uses the whole picture, lap 1 the left half, lap 2 the whole again.
            var leftHalf = lap % 2 == 1;
            rig.FrameLeftHalf(leftHalf);
            rig.Spawn();
            var team = new GetBattleInfo.BattleTeam { boosters = ["attack", "medic"] };
            rig.OwnPlate.SetData(rider, rig.Attackers, team);
            rig.OpponentPlate.SetData(sirens, rig.Defenders, new GetBattleInfo.BattleTeam());
            for (var i = 0; i < rig.PerSide; i++)
            {
                // The runs are started without waiting for them, so all figures move at once.
                rig.Attackers[i].RunToPosition(rig.AttackerPositions[i]).Done();
                rig.Defenders[i].RunToPosition(rig.DefenderPositions[i]).Done();
            }
            yield return null;
            // After six seconds the lap goes on even if a figure is still running, so a blocked
            // one cannot stall the loop.
            var deadline = Time.TimeSinceStart + 6;
            while (Time.TimeSinceStart < deadline && (rig.Attackers.Exists(u => u.running) || rig.Defenders.Exists(u => u.running))) yield return null;
            for (var i = 0; i < rig.PerSide; i++)
            {
                rig.Attackers[i].FaceTo(rig.Defenders[i].Node);
                rig.Defenders[i].FaceTo(rig.Attackers[i].Node);
            }
            yield return new WaitForSeconds(0.3f);
            yield return Hold(leftHalf ? "left-half" : "lined-up");

            // The attackers open fire; the first defender takes three hits in one frame.
            for (var i = 0; i < rig.PerSide; i++) rig.Attackers[i].ShootAt(rig.Defenders[i], 2.5f).Done();
            yield return new WaitForSeconds(0.4f);
            // The first attacker's type stands as the origin of every hit on the defenders. Index
            // 0 exists because Program keeps the count at 1 or more.
            var origin = new Constants.Unit { type = rig.Attackers[0].model!.type };
            // The three hits are 3, 4 and 5. The other defenders get one hit each, 7 for index 1
            // and 8 for index 2.
            for (var k = 0; k < 3; k++) rig.Defenders[0].model!.ApplyDamage(origin, 3 + k);
            for (var i = 1; i < rig.PerSide; i++) rig.Defenders[i].model!.ApplyDamage(origin, 6 + i);
            yield return new WaitForSeconds(0.75f);
            yield return Hold("damage");
            yield return new WaitForSeconds(1.4f);

            for (var i = 0; i < rig.PerSide; i++) rig.Defenders[i].ShootAt(rig.Attackers[i], 2.5f).Done();
            yield return new WaitForSeconds(0.5f);
            var back = new Constants.Unit { type = rig.Defenders[0].model!.type };
            for (var i = 0; i < rig.PerSide; i++) rig.Attackers[i].model!.ApplyDamage(back, 5 + i);
            yield return new WaitForSeconds(2.2f);

            // Beyond the count: the figure dies, the count shows 0.
            var victim = rig.Defenders[1 % rig.PerSide];
            // The index 1 % PerSide picks the second defender, or the only one when there is one a
            // side.
            victim.model!.ApplyDamage(origin, victim.model.amount + 4);
            // Real time again, as the death flash runs on the unscaled promise timer; the hold
            // then catches it partway.
            yield return new WaitForSecondsRealtime(0.14f);
            yield return Hold("flash");
            yield return new WaitForSeconds(1.8f);
            yield return Hold("dead");

            // Only the attackers are asked to cheer.
            foreach (var u in rig.Attackers) u.MaybeCheer();
            yield return new WaitForSeconds(0.55f);
            yield return Hold("cheer");
            yield return new WaitForSeconds(1.2f);
            lap++;
        }
    }
}

using System.Text.Json.Nodes;
using Engine.Core;
using LocalServer;
using tolvApp.battle;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.ui;

namespace BattleStage;

/// <summary>
/// Replays a battle the local server's battle maker made, on a non-player town's location stage with the
/// replay overlay, and prints "phase NAME" when the figures have lined up, mid-turn, after each pan and at the cheer.
/// </summary>
public sealed class ReplayScript : Component
{
    private GenericTownController _view = null!;
    private BattlePlayController _play = null!;
    private readonly HashSet<string> _said = new();
    private double _shotAt = -1;

    public static JsonObject MakeRecord()
    {
        var attacker = new BattleSide(
            new Dictionary<string, int> { ["trooper"] = 10, ["engineer"] = 4, ["recon"] = 3, ["assault"] = 3, ["support"] = 2, ["specops"] = 2 },
            new Dictionary<string, int> { ["trooper"] = 0, ["engineer"] = 1, ["recon"] = 2, ["assault"] = 3, ["support"] = 4, ["specops"] = 5 },
            ["attack"], new JsonObject { ["$type"] = "user", ["userID"] = 4711, ["name"] = "Rider <b>Ana</b>", ["rank"] = 3 });
        var defender = new BattleSide(
            new Dictionary<string, int> { ["trooper2"] = 7, ["gunner"] = 3, ["sniper"] = 2, ["assault2"] = 2, ["support2"] = 2, ["response"] = 1 },
            new Dictionary<string, int> { ["trooper2"] = 0, ["gunner"] = 1, ["sniper"] = 2, ["assault2"] = 3, ["support2"] = 4, ["response"] = 5 },
            [], new JsonObject { ["$type"] = "npc", ["faction"] = "sirens" });
        // Battle 7 of sector 3 fights four turns, so the lines move twice.
        var end = DateTime.UtcNow.AddMinutes(-5);
        return BattleMaker.Make(7, 3, attacker, defender, end.AddMinutes(-1), end);
    }

    public void Begin()
    {
        // The rider is the player, so the own plate shows the attackers.
        tolvApp.models.User.MaybeUpdate(new tolvApp.models.User { version = 1, userID = 4711, name = "Rider" });
        _view = BattleStageBuilder.BuildLocation(ViewType.TownNpc);
        var overlayRoot = new Node("overlayHost");
        var ui = BattlePlayUiBuilder.Build(overlayRoot);
        var record = JsonHelper.DeserializeWithBinder<GetBattleInfo.Result>(MakeRecord().ToJsonString(), Binder.DEFAULT)!;
        Console.WriteLine("turns " + record.battle!.turns.Count);
        _view.battleController.Node.SetActive(true);
        _view.Node.SetActive(true);
        ui.Node.SetActive(true);
        _view.battleController.ShowPlay(record, ui);
        _view.battleController.SetProfiles(record.attacker, record.defender);
        _view.cameraController.SetCamera(_view.battleController.CamStart).Done();
        _play = _view.battleController.battlePlay;
    }

    private void Phase(string name)
    {
        if (!_said.Add(name)) return;
        Console.WriteLine("phase " + name + " at " + Time.TimeSinceStart.ToString("F1"));
        Console.Out.Flush();
    }

    protected override void Update()
    {
        // The client's app clock drives the death flash; this rig has no app.
        App.PromiseTimer.Update(Time.UnscaledDeltaTime);
        if (_play == null) return;
        var stage = _view.battleController;
        var units = stage.PositionedUnits;
        var all = units.Values.SelectMany(l => l).ToList();
        if (all.Count > 0 && all.All(u => !u.running && !u.entering)) Phase("start");
        if (all.Any(u => u.animator.GetBool("IsShooting")) && _shotAt < 0) _shotAt = Time.TimeSinceStart;
        if (_shotAt > 0 && Time.TimeSinceStart > _shotAt + 1.2) Phase("mid-turn");
        if (_play.StageIndex == 1 && !stage.CameraController.IsBlending()) Phase("middle");
        if (_play.StageIndex == 2 && !stage.CameraController.IsBlending() && all.All(u => !u.running)) Phase("end-shot");
        if (all.Any(u => u.animator.CurrentStateName?.Contains("ictory", StringComparison.Ordinal) == true && u.animator.NormalizedTime > 0.4f)) Phase("cheer");
    }
}

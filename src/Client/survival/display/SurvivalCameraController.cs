/*
 * Moves the camera node along its local z from the configured zoomStart to zoomEnd. Init takes the
 * node and sets the start position, and must run before StartZoomOut, which otherwise returns
 * without doing anything.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using tolvApp.survival.config;

namespace tolvApp.survival.display;

/// <summary>Starts the run's camera close to the player and pulls it back to the playing distance.</summary>
public sealed class SurvivalCameraController : Component
{
    private Node? _camTx;
    private Routine? _zoom;

    public bool IsZooming => _zoom is { IsRunning: true };

    public void Init()
    {
        _camTx = Node;
        _camTx.LocalPosition = Vector3.UnitZ * SurvivalBattleController.Con.baseStats.zoomStart;
    }

    public void StartZoomOut()
    {
        if (_camTx == null) return;
        StopRoutine(_zoom);
        _zoom = StartRoutine(ZoomOut());
    }

    private IEnumerator ZoomOut()
    {
        var stats = SurvivalBattleController.Con.baseStats;
        var progress = 0f;
        var start = Vector3.UnitZ * stats.zoomStart;
        var end = Vector3.UnitZ * stats.zoomEnd;
        var seconds = stats.zoomSeconds;
        while (true)
        {
            yield return null;
            // With 2 seconds configured, a frame of 0.5 s adds 0.25. A zero or negative duration
            // gives infinity, which clamps to 1, so the camera lands on the end position in one
            // frame.
            progress += seconds > 0 ? Time.DeltaTime / seconds : float.PositiveInfinity;
            _camTx!.LocalPosition = start + (end - start) * Math.Min(Math.Max(progress, 0), 1);
            if (progress > 1) yield break;
        }
    }
}

using Engine.Core;
using Engine.Rendering.PostProcessing;

namespace tolvApp.battle;

/// <summary>
/// Puts the death flash together for a scene: a global volume with the overlay component and the runner on
/// the main camera's node, and the full-screen feature in the render pipeline (once per runtime).
/// </summary>
public static class DeathOverlaySetup
{
    public static DeathOverlayRunner Install(Node mainCameraNode)
    {
        var volume = mainCameraNode.AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        volume.Profile.Add<DeathOverlayComponent>();
        var runner = mainCameraNode.AddComponent<DeathOverlayRunner>();
        runner.volume = volume;
        var rt = Runtime.Current;
        foreach (var f in rt.Rendering.Features.Features)
            if (f is DeathOverlayRenderer) return runner;
        rt.Rendering.Features.Add(new DeathOverlayRenderer { passMaterial = DeathOverlayShader.CreateMaterial(rt.Backend.Graphics) });
        return runner;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.World2D;
using tolvApp.survival.map;

namespace tolvApp.survival.display;

/// <summary>
/// The run's camera rig: a node that follows the player, a mount set back from the ground by
/// <see cref="MountDistance"/>, and the camera inside it, which the zoom controller moves forward along +z. The
/// configured zoom values are offsets towards the ground, so the opening's 30 → 15 pulls the camera back from
/// 15 to 30 units and the view widens; the lens makes 30 units show 18 world units high, where the player's
/// weapon range fits with room around it.
/// </summary>
public static class SurvivalCameraRig
{
    public const float MountDistance = 45;
    public const float HeightPerDistance = 0.6f;

    public sealed record Parts(FollowPlayer Follow, WorldCamera2D Camera, SurvivalCameraController Zoom);

    public static Parts Build(Node parent)
    {
        var rig = new Node("CameraRig", parent);
        var follow = rig.AddComponent<FollowPlayer>();
        var mount = new Node("CameraMount", rig) { LocalPosition = new Vector3(0, 0, -MountDistance) };
        var camNode = new Node("Camera", mount);
        var camera = camNode.AddComponent<WorldCamera2D>(c => c.HeightPerDistance = HeightPerDistance);
        World2DSystem.Ensure().Camera = camera;
        rig.AddComponent<CameraTransparencySortMode>(c => c.cam = camera);
        var zoom = camNode.AddComponent<SurvivalCameraController>();
        return new Parts(follow, camera, zoom);
    }
}

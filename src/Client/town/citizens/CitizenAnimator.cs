using System.Numerics;
using Engine.Core;
using Engine.Rig;

namespace tolvApp.town;

/// <summary>
/// The citizen's animation state machine: named parameters, and a walk cycle that swings the leg and arm
/// bones at a pace set by "speed" (men stride a little wider, by "isMen").
/// </summary>
public sealed class CitizenAnimator : Component
{
    // Sized ahead: a pooled figure's first walk sets "speed" in a frame of steady town life.
    private readonly Dictionary<string, float> _floats = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(4, StringComparer.Ordinal);
    private float _phase;

    public Node? leftLeg, rightLeg, leftArm, rightArm;
    public float strideDegrees = 28f;
    public float cyclesPerSecond = 2.2f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    protected override void Update()
    {
        var speed = GetFloat(CitizenController.AnimatorSpeedParameter);
        _phase += Time.DeltaTime * cyclesPerSecond * speed * MathF.Tau;
        var stride = strideDegrees * (GetBool(CharacterGenerator.AnimatorIsMenParameter) ? 1.15f : 1f) * MathF.Min(1, speed * 1.5f);
        var a = MathF.Sin(_phase) * stride;
        Swing(leftLeg, a);
        Swing(rightLeg, -a);
        Swing(leftArm, -a * 0.8f);
        Swing(rightArm, a * 0.8f);
    }

    private static void Swing(Node? bone, float degrees)
    {
        if (bone != null) bone.LocalRotation = Rotations.FromEulerDegrees(new Vector3(degrees, 0, 0));
    }
}

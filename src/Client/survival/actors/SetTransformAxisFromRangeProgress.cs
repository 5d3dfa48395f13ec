/*
 * Moves a node along one local axis every frame, by adding the curve's value at the current range
 * progress to the coordinate that axis had at Start.
 */
using Engine.Animation;
using Engine.Core;

namespace tolvApp.survival.actors;

/// <summary>Lifts one local axis by a curve over the flight's progress (a height for thrown objects).</summary>
public sealed class SetTransformAxisFromRangeProgress : Component
{
    public RangeProgressComponent? rangeProgress;
    public AnimationCurve? heightAnimationCurve;
    public int axisIndex = 2;

    /// <summary>
    /// Read once in Start. Update adds to this and not to the current coordinate, so offsets don't
    /// pile up: base 1 and curve value 0.5 give 1.5 on every frame.
    /// </summary>
    private float _basePosition;

    protected override void Start() => _basePosition = Get(axisIndex);

    protected override void Update()
    {
        if (rangeProgress == null || heightAnimationCurve == null) return;
        Set(axisIndex, _basePosition + heightAnimationCurve.Evaluate(rangeProgress.Progress));
    }

    private float Get(int i)
    {
        var p = Node.LocalPosition;
        return i switch
        {
            0 => p.X,
            1 => p.Y,
            2 => p.Z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
    }

    private void Set(int i, float v)
    {
        // Starts from the position of the moment, so the other two axes keep their current values.
        var p = Node.LocalPosition;
        switch (i)
        {
            case 0: p.X = v; break;
            case 1: p.Y = v; break;
            case 2: p.Z = v; break;
            default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
        }
        Node.LocalPosition = p;
    }
}

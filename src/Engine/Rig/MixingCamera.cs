using System.Numerics;

namespace Engine.Rig;

/// <summary>
/// A virtual camera whose state is the weighted blend of its child virtual cameras' states (the virtual
/// cameras on its node's direct children, in order; at most <see cref="MaxCameras"/>).
/// </summary>
public class MixingCamera : AVirtualCamera
{
    public const int MaxCameras = 8;
    private readonly float[] _weights = new float[MaxCameras];
    private readonly AVirtualCamera?[] _children = new AVirtualCamera?[MaxCameras];

    public MixingCamera()
    {
        for (var i = 0; i < MaxCameras; i++) _weights[i] = i == 0 ? 1 : 0;
    }

    public float GetWeight(int index) => _weights[index];
    public void SetWeight(int index, float weight) => _weights[index] = weight;

    /// <summary>The child virtual cameras, in order.</summary>
    public IReadOnlyList<AVirtualCamera> ChildCameras
    {
        get
        {
            var list = new List<AVirtualCamera>();
            var n = CollectChildren();
            for (var i = 0; i < n; i++) list.Add(_children[i]!);
            return list;
        }
    }

    private int CollectChildren()
    {
        var n = 0;
        var kids = Node.Children;
        for (var i = 0; i < kids.Count && n < MaxCameras; i++)
        {
            var c = kids[i].GetComponent<AVirtualCamera>();
            if (c != null) _children[n++] = c;
        }
        for (var i = n; i < MaxCameras; i++) _children[i] = null;
        return n;
    }

    public AVirtualCamera? GetChild(int index)
    {
        CollectChildren();
        return (uint)index < MaxCameras ? _children[index] : null;
    }

    /// <summary>Marks this camera's and its children's previous states invalid.</summary>
    public void InvalidateChildren()
    {
        PreviousStateIsValid = false;
        var n = CollectChildren();
        for (var i = 0; i < n; i++) _children[i]!.PreviousStateIsValid = false;
    }

    public override void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        var n = CollectChildren();
        var state = CameraState.Default;
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = _children[i]!;
            if (!c.IsActiveAndEnabled) continue;
            c.UpdateCameraState(worldUp, deltaTime);
            var w = _weights[i];
            if (w <= 0) continue;
            total += w;
            state = total == w ? c.State : CameraState.Lerp(state, c.State, w / total);
        }
        State = state;
        PreviousStateIsValid = true;
    }
}

/*
 * Copies a sort mode and axis to a camera once, in Awake, so later changes to the fields have no
 * effect; without a camera nothing happens.
 */
using System.Numerics;
using Engine.Core;
using Engine.World2D;

namespace tolvApp.survival.map;

/// <summary>Sets the camera's sorting of see-through sprites when created.</summary>
public sealed class CameraTransparencySortMode : Component
{
    public WorldCamera2D? cam;
    public TransparencySortMode sortMode = TransparencySortMode.CustomAxis;
    public Vector3 axis = new(0, 1, 0);

    protected override void Awake()
    {
        if (cam == null) return;
        cam.SortMode = sortMode;
        cam.SortAxis = axis;
    }
}

/*
 * Builds each shape by filling parallel lists of positions, normals and UVs plus one index list,
 * which `Build` turns into a new `Mesh`. Vertices are duplicated wherever a normal or a UV must
 * differ at the same point, such as box edges, cap rims and the seam where a round shape closes.
 * Cylinder and cone share `Frustum`. No state is kept between calls, and too fine a tessellation
 * throws in the `Vertices` setter, since the meshes keep 16-bit indices.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Primitive meshes centred on the origin, with normals, UVs (both sets) and one sub-mesh; every triangle is
/// counter-clockwise seen from outside (right-handed), so back faces can be culled.
/// </summary>
public static class MeshGenerator
{
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Adds four vertices of its own, so the edges stay hard: 24 vertices and 36 indices for
        // the six faces. The winding faces outward only if u × v = n, as in Z × X = Y.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Works for the negative sides too: n's sign moves the centre to the other side, and
            // its zeros drop the other two axes.
            var c = n * h;
            var b = pos.Count;
            var du = u * h;
            var dv = v * h;
            pos.Add(c - du - dv); pos.Add(c + du - dv); pos.Add(c + du + dv); pos.Add(c - du + dv);
            for (var i = 0; i < 4; i++) nrm.Add(n);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return Build(name, pos, nrm, uv, idx);
    }

    /// <summary>A flat grid in the x-z plane facing up, <paramref name="segments"/> cells a side.</summary>
    public static Mesh Plane(Vector2 size, int segments = 1, string name = "Plane")
    {
        // With n segments there are (n + 1)² vertices: 254 gives 65025, which fits, while 255
        // gives 65536 and throws.
        segments = Math.Max(1, segments);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var z = 0; z <= segments; z++)
        for (var x = 0; x <= segments; x++)
        {
            var u = x / (float)segments;
            var v = z / (float)segments;
            pos.Add(new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y));
            nrm.Add(Vector3.UnitY);
            uv.Add(new Vector2(u, v));
        }
        var row = segments + 1;
        for (var z = 0; z < segments; z++)
        for (var x = 0; x < segments; x++)
        {
            var a = z * row + x;
            // Runs towards +z before +x, because Z × X = +Y makes the face look up. One segment
            // gives 0, 2, 1 and 1, 2, 3.
            idx.AddRange([a, a + row, a + 1, a + 1, a + row, a + row + 1]);
        }
        return Build(name, pos, nrm, uv, idx);
    }

    /// <summary>A capped cylinder along y from -height/2 to height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12, string name = "Cylinder") =>
        Frustum(radius, radius, height, sides, name);

    /// <summary>A cone along y: base at -height/2, tip at height/2.</summary>
    public static Mesh Cone(float radius, float height, int sides = 12, string name = "Cone") =>
        Frustum(radius, 0, height, sides, name);

    private static Mesh Frustum(float bottom, float top, float height, int sides, string name)
    {
        sides = Math.Max(3, sides);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        var hy = height / 2;
        // The normal's rise per unit of radial length, which makes it perpendicular to the side:
        // radius 1 and height 2 give 0.5. The floor avoids division by zero for a flat shape.
        var slope = (bottom - top) / MathF.Max(height, 1e-6f);
        // One column more than there are sides: the last repeats the first position with u = 1, so
        // the texture does not run backwards across the closing side.
        for (var i = 0; i <= sides; i++)
        {
            var a = i / (float)sides * MathF.Tau;
            var c = MathF.Cos(a);
            var s = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            pos.Add(new Vector3(c * bottom, -hy, s * bottom)); nrm.Add(n); uv.Add(new Vector2(i / (float)sides, 0));
            pos.Add(new Vector3(c * top, hy, s * top)); nrm.Add(n); uv.Add(new Vector2(i / (float)sides, 1));
        }
        for (var i = 0; i < sides; i++)
        {
            var b = i * 2;
            // Even indices are the bottom ring, odd ones the top. On a cone the second triangle
            // has no area, as both its top corners are the tip.
            idx.AddRange([b, b + 1, b + 2, b + 2, b + 1, b + 3]);
        }
        Cap(-hy, bottom, -1);
        if (top > 0) Cap(hy, top, 1);
        return Build(name, pos, nrm, uv, idx);

        // Has its own rim vertices because the side's normals point outward, not along y. Reads
        // the clamped `sides`.
        void Cap(float y, float r, int dir)
        {
            var centre = pos.Count;
            pos.Add(new Vector3(0, y, 0)); nrm.Add(new Vector3(0, dir, 0)); uv.Add(new Vector2(0.5f, 0.5f));
            for (var i = 0; i <= sides; i++)
            {
                var a = i / (float)sides * MathF.Tau;
                pos.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r)); nrm.Add(new Vector3(0, dir, 0));
                uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            // Counter-clockwise seen from outside: the top cap runs the other way round.
            for (var i = 0; i < sides; i++)
                idx.AddRange(dir < 0 ? [centre, centre + 1 + i, centre + 2 + i] : [centre, centre + 2 + i, centre + 1 + i]);
        }
    }

    public static Mesh Sphere(float radius, int rings = 8, int slices = 12, string name = "Sphere")
    {
        rings = Math.Max(2, rings);
        slices = Math.Max(3, slices);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            // Runs from the +y pole (0) to the -y pole (π).
            var phi = r / (float)rings * MathF.PI;
            for (var s = 0; s <= slices; s++)
            {
                var th = s / (float)slices * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                pos.Add(n * radius); nrm.Add(n); uv.Add(new Vector2(s / (float)slices, 1 - r / (float)rings));
            }
        }
        var row = slices + 1;
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < slices; s++)
        {
            var a = r * row + s;
            // At each pole one triangle of the pair collapses, because a whole ring of vertices
            // meets there; they stay separate to keep their own u.
            idx.AddRange([a, a + 1, a + row, a + 1, a + row + 1, a + row]);
        }
        return Build(name, pos, nrm, uv, idx);
    }

    private static Mesh Build(string name, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx)
    {
        var m = new Mesh(name) { Vertices = pos.ToArray() };
        m.Normals = nrm.ToArray();
        m.Uv = uv.ToArray();
        m.Uv2 = uv.ToArray();
        // Must follow `Vertices`, since each index is checked against the current vertex count.
        m.SetTriangles(idx.ToArray(), 0);
        m.RecalculateBounds();
        return m;
    }
}

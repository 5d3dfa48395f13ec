using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: local position (relative to the pivot, y up), texture coordinates (v up), colour.</summary>
public struct UIVertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}

/// <summary>The vertex stream of a graphic; a mesh modifier may rewrite it before it is drawn.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new(16);
    private readonly List<int> _indices = new(24);

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;
    public List<UIVertex> Vertices => _vertices;
    public List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv) => _vertices.Add(new UIVertex(position, uv, color));
    public void AddVert(UIVertex v) => _vertices.Add(v);

    public UIVertex GetVertex(int index) => _vertices[index];
    public void SetVertex(int index, UIVertex v) => _vertices[index] = v;

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>The mesh as a plain triangle list: three vertices per triangle, shared vertices repeated.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (var i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh with a plain triangle list (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        for (var i = 0; i + 2 < stream.Count; i += 3)
        {
            var n = _vertices.Count;
            _vertices.Add(stream[i]);
            _vertices.Add(stream[i + 1]);
            _vertices.Add(stream[i + 2]);
            AddTriangle(n, n + 1, n + 2);
        }
    }

    /// <summary>Adds a quad from its local rectangle and UV rectangle (v up).</summary>
    public void AddQuad(Rect rect, Rect uv, Color color)
    {
        var i = _vertices.Count;
        AddVert(new Vector2(rect.X, rect.Y), color, new Vector2(uv.X, uv.Y));
        AddVert(new Vector2(rect.X, rect.YMax), color, new Vector2(uv.X, uv.YMax));
        AddVert(new Vector2(rect.XMax, rect.YMax), color, new Vector2(uv.XMax, uv.YMax));
        AddVert(new Vector2(rect.XMax, rect.Y), color, new Vector2(uv.XMax, uv.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}

/// <summary>A component that rewrites the vertex stream of the graphic on its node.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// A component that replaces the material of the graphic on its node for drawing (the graphic then draws from
/// its mesh, so the material sees texture coordinates 0..1 over the rectangle).
/// </summary>
public interface IMaterialModifier
{
    Material? GetModifiedMaterial(Material? baseMaterial);
}

/*
 * Draws camera passes with meshes, billboards and canvases placed in the world. BeginCamera sets
 * viewport, matrices and culling, the draw calls follow, and EndCamera restores the state for 2D.
 * Meshes go to the GPU through Upload, which keeps the result in the mesh's BackendData and reuses
 * it until the mesh's version changes. World canvases switch depth testing and culling off lazily,
 * and LeaveCanvasState switches them back before the next mesh, billboards or the end of the pass.
 * Since rlgl queues vertices, the batch is flushed before each change of state that queued
 * vertices depend on.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using Mesh = Engine.Rendering.Mesh;
using Material = Engine.UI.Material;

namespace Engine.Backends.Raylib;

/// <summary>
/// The 3D pass through rlgl: our camera's matrices go straight into rlgl's projection and model-view, so the
/// camera decides the projection (a custom one included) and the viewport. One shader serves the lit,
/// unlit and texture-scrolling materials; meshes upload on first draw, one GPU mesh per sub-mesh.
/// </summary>
internal sealed partial class RaylibGraphics : IGraphics3D
{
    /// <summary>
    /// The vertex attributes and the mvp, matModel and matNormal uniforms use the names raylib
    /// binds by itself, so renaming one cuts it off from its data. uvOffset is ours and is looked
    /// up in Ensure3D.
    /// </summary>
    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main() {
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lighting scales colour from 0.5 facing away to 1.1 facing the light. Void fog grows with the
    /// distance outside a rectangle centred on the world origin, with half sizes voidValues.yz:
    /// with (0.1, 50, 50), a point at x 53, z 54 is 5 outside and half fogged. A zero half size
    /// turns fog off. Nearly transparent pixels are discarded, so they write no depth either.
    /// </summary>
    internal const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec4 voidValues;
        uniform vec4 fogColor;
        uniform int lit;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit == 1) {
                float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
                c.rgb *= 0.5 + 0.6 * d;
            }
            if (voidValues.y > 0.0 && voidValues.z > 0.0) {
                vec2 o = max(abs(fragWorld.xz) - voidValues.yz, 0.0);
                c.rgb = mix(c.rgb, fogColor.rgb, clamp(length(o) * voidValues.x, 0.0, 1.0));
            }
            if (c.a < 0.01) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// The GPU copy of one mesh, reached from the mesh through BackendData and from _meshEntries,
    /// so that Dispose3D can free what is still loaded.
    /// </summary>
    private sealed class MeshEntry(int vertexCount) : IDisposable
    {
        public RMesh[] Parts = [];
        /// <summary>
        /// For each part, the index of its first vertex in the mesh's own arrays; UpdateDynamic
        /// refills from there.
        /// </summary>
        public int[] First = [];
        public int Version = -1;
        public readonly int VertexCount = vertexCount;
        public bool Disposed;

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            foreach (var p in Parts) RL.UnloadMesh(p);
            // With no parts left, DrawMesh's range check turns a disposed entry away.
            Parts = [];
        }
    }

    private Shader _shader3D;
    private RMaterial _material3D;
    /// <summary>
    /// At most one is true. A failed compile is remembered, so it is neither retried nor logged
    /// again on later frames.
    /// </summary>
    private bool _ready3D, _failed3D;
    private int _locUv, _locLight, _locVoid, _locFog, _locLit;
    private Texture2D _white;
    /// <summary>
    /// NaN differs from every value, itself included, so the first comparison in DrawMesh sends the
    /// offset. For _lastLit, -1 does the same job, as real values are 0 and 1.
    /// </summary>
    private Vector2 _lastUv = new(float.NaN);
    private int _lastLit = -1;
    private readonly List<MeshEntry> _meshEntries = new();

    /// <summary>
    /// Compiles the shader and sets up the shared material on the first call, and afterwards just
    /// reports the outcome. BeginCamera and Prepare both call it, whichever comes first.
    /// </summary>
    private unsafe bool Ensure3D()
    {
        if (_ready3D) return true;
        if (_failed3D) return false;
        _shader3D = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        // As in CreateShader, raylib's default shader coming back counts as a failure.
        if (!RL.IsShaderValid(_shader3D) || _shader3D.Id == Rlgl.GetShaderIdDefault())
        {
            Core.EngineLog.Error("the 3D shader did not compile; the 3D pass draws nothing");
            _failed3D = true;
            return false;
        }
        _locUv = RL.GetShaderLocation(_shader3D, "uvOffset");
        _locLight = RL.GetShaderLocation(_shader3D, "lightDir");
        _locVoid = RL.GetShaderLocation(_shader3D, "voidValues");
        _locFog = RL.GetShaderLocation(_shader3D, "fogColor");
        _locLit = RL.GetShaderLocation(_shader3D, "lit");
        _material3D = RL.LoadMaterialDefault();
        _material3D.Shader = _shader3D;
        // Wraps raylib's own default texture for materials without one. It is not entered in
        // _textures, so Dispose does not unload it.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _ready3D = true;
        return true;
    }

    public void BeginCamera(in CameraPass pass)
    {
        // Vertices queued so far belong to the old matrices and viewport, so they are drawn before
        // either changes.
        Rlgl.DrawRenderBatchActive();
        CurrentPass = pass;
        var v = pass.Viewport;
        int x = (int)v.X, y = (int)v.Y, w = (int)MathF.Ceiling(v.Width), h = (int)MathF.Ceiling(v.Height);
        if (pass.ClearColor is { } c)
        {
            // A GL clear ignores the viewport but obeys the scissor, so the scissor keeps the
            // clear inside this camera's rectangle.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the current projection for EndCamera to pop. World canvases push onto the same
        // stack, so each one must be closed before EndCamera.
        Rlgl.PushMatrix();
        // Matrices are transposed wherever they pass to raylib or rlgl, here and for view, world
        // and canvas alike; a new call has to do the same.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rlgl.EnableDepthTest();
        // The camera's view turns the world's counter-clockwise triangles clockwise on screen (x right, looking
        // along +z): the faces turned away are the "front" ones to GL.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        if (Ensure3D())
        {
            // Forgets the last values sent, so the first mesh of each pass sends its offset and
            // lit flag again.
            _lastUv = new Vector2(float.NaN);
            _lastLit = -1;
            // The direction the light travels, mostly downwards; the shader negates it. A floor
            // facing straight up gets a dot product of about 0.83 and so a factor of about 1.0.
            var light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
            RL.SetShaderValue(_shader3D, _locLight, light, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader3D, _locVoid, Material.GetGlobalVector("_VoidValues"), ShaderUniformDataType.Vec4);
            var fog = pass.FogColor;
            RL.SetShaderValue(_shader3D, _locFog, new Vector4(fog.R / 255f, fog.G / 255f, fog.B / 255f, 1), ShaderUniformDataType.Vec4);
        }
    }

    public unsafe void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world)
    {
        if (!_ready3D || mesh.IsDestroyed) return;
        // Meshes need the depth test and culling that a preceding world canvas may have switched
        // off.
        LeaveCanvasState();
        var entry = Upload(mesh);
        // The unsigned cast also rejects a negative index. A part with no vertices is either empty
        // or was refused by Build for its size.
        if (entry == null || (uint)subMesh >= (uint)entry.Parts.Length || entry.Parts[subMesh].VertexCount == 0) return;
        var tex = material.MainTextureHandle;
        // One material is shared by all meshes and rewritten before each draw. Without a known
        // texture it gets white, so the material's colour shows unchanged.
        _material3D.Maps[0].Texture = tex.IsValid && _textures.TryGetValue(tex.Id, out var t) ? t : _white;
        var col = material.Color;
        _material3D.Maps[0].Color = new Raylib_cs.Color(col.R, col.G, col.B, col.A);
        var offset = material.MainTextureOffset;
        // The same amount is added to u and v: time 10 with speed 0.05 shifts both by 0.5.
        if (material.Kind == ShaderKind.TextureScroll) offset += new Vector2(material.GetFloatOrGlobal("_VarkTime") * material.GetFloat("_ScrollSpeed"));
        // Uniforms keep their values between draws: send only changes.
        if (offset != _lastUv) { RL.SetShaderValue(_shader3D, _locUv, offset, ShaderUniformDataType.Vec2); _lastUv = offset; }
        var lit = material.Kind == ShaderKind.Lit ? 1 : 0;
        if (lit != _lastLit) { RL.SetShaderValue(_shader3D, _locLit, lit, ShaderUniformDataType.Int); _lastLit = lit; }
        RL.DrawMesh(entry.Parts[subMesh], _material3D, Matrix4x4.Transpose(world));
    }

    public void Prepare(Mesh mesh)
    {
        // The shader compiles with the first mesh prepared, not in the first frame that draws.
        if (!mesh.IsDestroyed && Ensure3D()) Upload(mesh);
    }

    /// <summary>
    /// Takes the cheapest of three ways: reuse when the version matches, rewrite the buffers in
    /// place for a dynamic mesh with unchanged vertex and sub-mesh counts, or else free everything
    /// and build again.
    /// </summary>
    private MeshEntry? Upload(Mesh mesh)
    {
        var entry = mesh.BackendData as MeshEntry;
        if (entry != null && entry.Version == mesh.Version) return entry;
        if (entry != null && mesh.IsDynamic && entry.VertexCount == mesh.VertexCount && entry.Parts.Length == mesh.SubMeshCount)
        {
            for (var i = 0; i < entry.Parts.Length; i++) UpdateDynamic(entry.Parts[i], mesh, entry.First[i]);
            entry.Version = mesh.Version;
            return entry;
        }
        entry?.Dispose();
        // On a first upload entry is null, and the list simply finds nothing to remove.
        _meshEntries.Remove(entry!);
        entry = new MeshEntry(mesh.VertexCount) { Parts = new RMesh[mesh.SubMeshCount], First = new int[mesh.SubMeshCount] };
        for (var i = 0; i < mesh.SubMeshCount; i++) entry.Parts[i] = Build(mesh, i, out entry.First[i]);
        entry.Version = mesh.Version;
        mesh.BackendData = entry;
        _meshEntries.Add(entry);
        return entry;
    }

    /// <summary>
    /// Copies one sub-mesh into raylib's own arrays and uploads them. An empty or oversized
    /// sub-mesh gives a default mesh with zero vertices, which DrawMesh and UpdateDynamic skip
    /// while its siblings still draw.
    /// </summary>
    private static RMesh Build(Mesh mesh, int subMesh, out int first)
    {
        var (f, count) = mesh.SubMeshVertexRange(subMesh);
        // Set before the early returns, since an out parameter needs a value on each path.
        first = f;
        var tri = mesh.GetTriangles(subMesh);
        if (count == 0) return default;
        if (count > Mesh.MaxVertices)
        {
            Core.EngineLog.Error($"mesh '{mesh.Name}' sub-mesh {subMesh} spans {count} vertices; the window draws 16-bit sub-meshes only");
            return default;
        }
        var rm = new RMesh(count, tri.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocTexCoords2();
        rm.AllocColors();
        rm.AllocIndices();
        Fill(rm, mesh, f, count);
        var uv2 = rm.TexCoords2As<Vector2>();
        var src2 = mesh.Uv2;
        for (var i = 0; i < count; i++) uv2[i] = f + i < src2.Length ? src2[f + i] : Vector2.Zero;
        var col = rm.ColorsAs<Raylib_cs.Color>();
        var srcC = mesh.Colors;
        for (var i = 0; i < count; i++)
        {
            // Missing colours become white because the shader multiplies by the vertex colour, and
            // white leaves the result unchanged.
            var c = f + i < srcC.Length ? srcC[f + i] : Color.White;
            col[i] = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        }
        var idx = rm.IndicesAs<ushort>();
        // Indices are made relative to the part's first vertex so that they fit 16 bits: in a part
        // starting at vertex 70000, index 70042 becomes 42.
        for (var i = 0; i < tri.Length; i++) idx[i] = (ushort)(tri[i] - f);
        // Passed by ref because raylib writes the GPU buffer ids into it; a copy taken earlier
        // would lack them.
        RL.UploadMesh(ref rm, mesh.IsDynamic);
        return rm;
    }

    /// <summary>
    /// The mesh struct comes by value but holds pointers, so writes land in the caller's buffers.
    /// Missing normals point up and missing texture coordinates are zero, while positions must
    /// cover the whole range.
    /// </summary>
    private static void Fill(RMesh rm, Mesh mesh, int f, int count)
    {
        var pos = rm.VerticesAs<Vector3>();
        var nrm = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var sp = mesh.Vertices;
        var sn = mesh.Normals;
        var su = mesh.Uv;
        for (var i = 0; i < count; i++)
        {
            var s = f + i;
            pos[i] = sp[s];
            nrm[i] = s < sn.Length ? sn[s] : Vector3.UnitY;
            uv[i] = s < su.Length ? su[s] : Vector2.Zero;
        }
    }

    private static void UpdateDynamic(RMesh rm, Mesh mesh, int first)
    {
        if (rm.VertexCount == 0) return;
        Fill(rm, mesh, first, rm.VertexCount);
        // Buffer 0 holds positions and buffer 2 normals in raylib's order. These two are sent; the
        // GPU keeps the texture coordinates, colours and indices that Build uploaded.
        RL.UpdateMeshBuffer(rm, 0, (ReadOnlySpan<Vector3>)rm.VerticesAs<Vector3>(), 0);
        RL.UpdateMeshBuffer(rm, 2, (ReadOnlySpan<Vector3>)rm.NormalsAs<Vector3>(), 0);
    }

    /// <summary>
    /// Draws camera-facing squares in the order given, using the right and up axes of the pass set
    /// by BeginCamera. They go through rlgl's batch and not _shader3D, so its lighting and void fog
    /// do not touch them.
    /// </summary>
    public void DrawBillboards(ReadOnlySpan<Billboard> billboards, TextureHandle texture, Rect sourceUv)
    {
        if (billboards.Length == 0) return;
        LeaveCanvasState();
        var pass = CurrentPass;
        var texId = texture.IsValid && _textures.TryGetValue(texture.Id, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        // Billboards are still hidden by nearer meshes, but without depth writes they do not cut
        // holes in one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texId);
        float u0 = sourceUv.X, v0 = sourceUv.Y, u1 = sourceUv.XMax, v1 = sourceUv.YMax;
        foreach (var b in billboards)
        {
            // Half the size each way: size 2 at the origin, with right along x and up along y,
            // spans -1 to 1 on both axes.
            var r = pass.Right * (b.Size * 0.5f);
            var u = pass.Up * (b.Size * 0.5f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(b.Color.R, b.Color.G, b.Color.B, b.Color.A);
            Rlgl.TexCoord2f(u0, v1); V(b.Position - r - u);
            Rlgl.TexCoord2f(u1, v1); V(b.Position + r - u);
            Rlgl.TexCoord2f(u1, v0); V(b.Position + r + u);
            Rlgl.TexCoord2f(u0, v0); V(b.Position - r + u);
            Rlgl.End();
        }
        // Draws the queued quads while depth writes and culling are still off; restoring first
        // would apply the wrong state to them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private CameraPass CurrentPass { get; set; }

    public void EndCamera()
    {
        // Clears the canvas flag as well, so the next pass does not start by believing a canvas is
        // open.
        LeaveCanvasState();
        // The last queued vertices need this camera's matrices, so they are drawn before the
        // projection is popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.DisableDepthTest();
        // Puts back the culling side raylib uses by default, which DrawTriangles counts on when it
        // orders its corners.
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// True while depth test and culling are off for canvases. It outlives EndWorldCanvas, which
    /// only pops the matrix, so neighbouring canvases need no flush between them.
    /// </summary>
    private bool _canvasState;

    public void BeginWorldCanvas(in Matrix4x4 canvasToWorld)
    {
        // rlgl applies a pushed matrix to the vertices as they are sent, so canvases in a row share one batch;
        // only the switch of depth test and culling flushes it.
        if (!_canvasState)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            // The canvas's y runs down, which turns its faces round.
            Rlgl.DisableBackfaceCulling();
            _canvasState = true;
        }
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(canvasToWorld));
    }

    public void EndWorldCanvas() => Rlgl.PopMatrix();

    /// <summary>Back to the 3D pass's depth test and culling after world canvases.</summary>
    private void LeaveCanvasState()
    {
        if (!_canvasState) return;
        // Queued canvas vertices must be drawn before the depth test returns, or meshes in front
        // would hide them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        _canvasState = false;
    }

    public void SetTextureSampling(TextureHandle texture, bool pointFilter, bool repeat)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        // Filter and wrap belong to the texture and not to a draw, so they last until changed, and
        // quads still waiting in the batch take them too.
        RL.SetTextureFilter(t, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Runs first in Dispose. Clearing _ready3D makes later DrawMesh calls return at once.
    /// </summary>
    private void Dispose3D()
    {
        foreach (var e in _meshEntries) e.Dispose();
        _meshEntries.Clear();
        if (_ready3D) RL.UnloadShader(_shader3D);
        _ready3D = false;
    }
}

/// <summary>The 3D pass's shader sources, for a bare loop that draws the same way.</summary>
internal static class RaylibGraphicsShaders
{
    /// <summary>
    /// Both constants refer to the strings RaylibGraphics compiles, so an edit there reaches both
    /// users. A loop that leaves the custom uniforms unset gets unlit, unfogged and unscrolled
    /// output, as GL starts uniforms at zero.
    /// </summary>
    public const string Vertex = RaylibGraphics.VertexShader;
    public const string Fragment = RaylibGraphics.FragmentShader;
}

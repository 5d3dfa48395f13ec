using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// The rounded-rectangle gradient shader of the panels (GLSL 330 over raylib's default vertex stage): a
/// distance field of a rectangle "_Width" x "_Height" with corners of radius "_CornerRoundness", filled from
/// "_Color1" at the top to "_Color2" at the bottom with a blend "_GradientStrength" units wide around the middle,
/// and a border "_BorderWidth" wide in "_BorderColor" inside the edge.
/// </summary>
public static class GradientShader
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Width;
        uniform float _Height;
        uniform vec4 _Color1;
        uniform vec4 _Color2;
        uniform float _GradientStrength;
        uniform float _CornerRoundness;
        uniform float _BorderWidth;
        uniform vec4 _BorderColor;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 size = max(vec2(_Width, _Height), vec2(1.0));
            vec2 p = (fragTexCoord - 0.5) * size;
            float r = clamp(_CornerRoundness, 0.0, 0.5 * min(size.x, size.y));
            float d = roundedBox(p, 0.5 * size, r);
            float inside = clamp(0.5 - d, 0.0, 1.0);
            float t = clamp(p.y / max(_GradientStrength, 0.001) + 0.5, 0.0, 1.0);
            vec4 fill = mix(_Color2, _Color1, t);
            float border = _BorderWidth > 0.0 ? clamp(d + _BorderWidth + 0.5, 0.0, 1.0) : 0.0;
            vec4 c = mix(fill, _BorderColor, border);
            finalColor = vec4(c.rgb, c.a * inside) * texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private sealed class RunState { public Runtime? Runtime; public Material? Default; }

    /// <summary>The shared base material of the running backend, made on first use; components copy it, never change it.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            var state = RunStates.Of<RunState>();
            var runtime = Runtime.Current;
            if (state.Default == null || state.Runtime != runtime)
            {
                state.Runtime = runtime;
                state.Default = new Material(runtime.Backend.Graphics.CreateShader(null, FragmentSource), "gradient");
            }
            return state.Default;
        }
    }
}

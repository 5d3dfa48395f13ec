using Engine.Core;
using Engine.UI;
using tolvApp.core;

namespace tolvApp.clubs.economy;

/// <summary>
/// The one grey-scale material of the locked level rows, made once per running backend: every locked row
/// shares it, so scrolling the list makes no new shader objects.
/// </summary>
public static class GreyScaleMaterial
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(grey), c.a);
        }
        """;

    private sealed class RunState { public Runtime? Runtime; public Material? Shared; }
    private static RunState S => RunStates.Of<RunState>();

    public static Material Shared
    {
        get
        {
            var runtime = Runtime.Current;
            var s = S;
            if (s.Shared == null || s.Runtime != runtime)
            {
                s.Runtime = runtime;
                s.Shared = new Material(runtime.Backend.Graphics.CreateShader(null, FragmentSource), "greyScale");
            }
            return s.Shared;
        }
    }
}

using Engine.Backends;
using Material = Engine.UI.Material;

namespace tolvApp.battle;

/// <summary>The flash's look: the picture desaturates and a dark red vignette closes in as "_Intensity" grows (0..2).</summary>
public static class DeathOverlayShader
{
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _BlitTexture;
        uniform float _Intensity;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(_BlitTexture, fragTexCoord);
            float k = clamp(_Intensity * 0.5, 0.0, 1.0);
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            vec3 col = mix(c.rgb, vec3(grey), 0.6 * k);
            col *= mix(vec3(1.0), vec3(0.9, 0.42, 0.42), 0.75 * k);
            vec2 d = (fragTexCoord - 0.5) * vec2(1.3, 1.0);
            float edge = smoothstep(0.2, 0.85, length(d));
            vec3 blood = vec3(0.3, 0.0, 0.02);
            col = mix(col, blood, clamp(edge * k, 0.0, 0.85));
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>The pass material; its shader is invalid (and the pass then warns and draws nothing) when compiling fails.</summary>
    public static Material CreateMaterial(IGraphics graphics) => new(graphics.CreateShader(null, Fragment), "DeathOverlay");
}

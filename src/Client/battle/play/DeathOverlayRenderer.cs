/*
 * Tints a camera's picture while the death flash has strength. AddRenderPasses hands the material
 * to the one pass made by Create and queues it. The pass reads the strength from the volume stack,
 * so whatever changes DeathOverlayComponent drives it without a reference to this class. Setup has
 * to come before Execute, because it provides the texture that the picture is copied into.
 */
using Engine.Backends;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using tolvApp.core;
using Material = Engine.UI.Material;

namespace tolvApp.battle;

/// <summary>The render pipeline's feature that draws the death flash over every camera's 3D view while it lasts.</summary>
public sealed class DeathOverlayRenderer : ARendererFeature
{
    public Material? passMaterial;
    private DeathOverlayRenderPass? _deathOverlayPass;
    private bool _warnedMissingMaterial;

    public DeathOverlayRenderPass? Pass => _deathOverlayPass;

    public override void Create() => _deathOverlayPass = new DeathOverlayRenderPass();

    public override void AddRenderPasses(Camera camera, List<AFullScreenPass> queue)
    {
        var pass = _deathOverlayPass;
        if (pass == null) return;
        // A material whose shader is invalid counts as none, so a failed compile and an unset
        // field end in the same warning.
        var material = passMaterial is { Shader.IsValid: true } m ? m : null;
        if (material == null && !_warnedMissingMaterial)
        {
            // Once per feature: a missing material would otherwise be reported every frame.
            _warnedMissingMaterial = true;
            Debug.LogWarning("Missing Post Processing effect Material. " + nameof(DeathOverlayRenderer) +
                " Fullscreen pass will not execute. Check for missing reference in the assigned renderer.");
        }
        // Queued even with a null material: IsActive then answers false, and a material assigned
        // later is picked up on the next call.
        pass.SetMaterial(material);
        queue.Add(pass);
    }

    public override void Dispose()
    {
        _deathOverlayPass?.Dispose();
        _deathOverlayPass = null;
    }

    /// <summary>Copies the camera's image aside and draws it back through the flash shader.</summary>
    public sealed class DeathOverlayRenderPass : AFullScreenPass
    {
        public const string ColorTargetName = "DeathOverlayRenderPassColor";
        public const string BufferName = "DeathOverlayRenderPass";
        public static readonly string BlitTextureShaderID = "_BlitTexture";
        public static readonly string IntensityShaderID = "_Intensity";

        private Material? _passMaterial;
        private RenderTextureHandle _copiedColor;
        private IGraphics? _graphics;

        public RenderTextureHandle CopiedColor => _copiedColor;

        internal void SetMaterial(Material? material) => _passMaterial = material;

        /// <summary>
        /// Without a volume manager the strength reads as 0, which means no flash.
        /// </summary>
        private static float CurrentIntensity() =>
            VolumeManager.Current is { } vm ? vm.Stack.GetComponent<DeathOverlayComponent>().intensity.Value : 0;

        public override bool IsActive(Camera camera) => _passMaterial != null && CurrentIntensity() > 0;

        public override void Setup(Camera camera, int width, int height)
        {
            var g = Engine.Core.Runtime.Current.Backend.Graphics;
            // The copy is kept between frames and made anew only when the size differs, say
            // 1280x720 against 1920x1080. The old texture is unloaded first because its handle is
            // about to be overwritten.
            if (_copiedColor.IsValid && _copiedColor.Texture.Width == width && _copiedColor.Texture.Height == height) return;
            if (_copiedColor.IsValid) g.UnloadRenderTexture(_copiedColor);
            // Remembered so that Dispose, which is given no context, unloads through the backend
            // that created the texture.
            _graphics = g;
            _copiedColor = g.CreateRenderTexture(width, height);
            if (_copiedColor.IsValid) g.SetTextureSampling(_copiedColor.Texture, pointFilter: true, repeat: true);
        }

        public override void Execute(in FullScreenPassContext context)
        {
            var material = _passMaterial;
            var intensity = CurrentIntensity();
            // Creating the texture can fail, so the handle is checked too; returning here leaves
            // the camera's picture as it was.
            if (material == null || intensity <= 0 || !_copiedColor.IsValid) return;
            var g = context.Graphics;
            var full = new Engine.Rect(0, 0, context.Width, context.Height);
            // The shader samples the picture while the result is written to the camera's target,
            // and one texture should not be both source and target, so the picture is copied out
            // first.
            g.BeginRenderTexture(_copiedColor, null);
            g.DrawTexture(context.ColorTarget.Texture, full, full, Engine.Color.White);
            g.EndRenderTexture();
            material.SetTexture(BlitTextureShaderID, _copiedColor.Texture);
            material.SetFloat(IntensityShaderID, intensity);
            g.BeginRenderTexture(context.ColorTarget, null);
            // Bound after the shader is on: switching shaders flushes the batch and forgets its texture slots.
            g.BeginShader(material.Shader);
            g.SetShaderTexture(material.Shader, BlitTextureShaderID, _copiedColor.Texture);
            g.SetShaderFloat(material.Shader, IntensityShaderID, intensity);
            g.DrawTexture(_copiedColor.Texture, full, full, Engine.Color.White);
            g.EndShader();
            g.EndRenderTexture();
        }

        public override void Dispose()
        {
            if (_copiedColor.IsValid) _graphics?.UnloadRenderTexture(_copiedColor);
            _copiedColor = default;
        }
    }
}

using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.Particles;
using Engine.World2D;

namespace tolvApp.survival.display;

/// <summary>Draws a particle system's particles as discs from the atlas in the world pass.</summary>
public sealed class WorldParticles2D : Component, IWorldDrawable2D
{
    public ParticleSystem? system;
    public SurvivalAtlas? atlas;
    /// <summary>Plays afresh on every enabling, seeded from the run's dice so a seeded run looks the same twice.</summary>
    public bool seedOnEnable;
    public int sortingOrder = 50;

    public int SortingOrder => sortingOrder;

    protected override void OnEnable()
    {
        World2DSystem.Ensure().AddDrawable(this);
        if (!seedOnEnable || system == null) return;
        if (run.SurvivalSession.CurrentOrNull is { } s) system.RandomSeed = s.Random.Range(1, int.MaxValue);
        system.Restart();
    }

    protected override void OnDisable() => World2DSystem.CurrentOrNull?.RemoveDrawable(this);

    public void DrawWorld(IGraphics graphics, WorldCamera2D camera)
    {
        if (system == null || atlas == null || system.ParticleCount == 0) return;
        var src = atlas[SurvivalAtlas.Sprite.Disc];
        foreach (ref readonly var p in system.Particles)
        {
            var k = p.NormalizedAge;
            var c = p.Color;
            var size = p.Size * (1 - 0.5f * k);
            graphics.DrawTexture(atlas.Texture, src, new Rect(p.Position.X - size / 2, -p.Position.Y - size / 2, size, size),
                new Color(c.R, c.G, c.B, (byte)(c.A * (1 - k))));
        }
    }
}

/*
 * Builds battle figures from generated meshes and wires up their components. CreateDefinitions
 * makes one definition per faction, whose templates each call Build with a root node when they are
 * instantiated. Build first runs EnsureRuntime, then lays out bones and parts, and finally joins
 * animator, effects, sounds, navigation agent and UnitController. Meshes and materials come from
 * caches held in the run's state, so changing a shared one shows on the other figures that use it.
 * Proportions derive from FigureHeight and the shape, with feet at y = 0 and the front facing +Z.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Navigation;
using Engine.Particles;
using Engine.Rendering;
using tolvApp.audio;
using tolvApp.core;
using Color = Engine.Color;
using Material = Engine.UI.Material;
using ShaderKind = Engine.UI.ShaderKind;

namespace tolvApp.battle;

/// <summary>
/// The figures of the battle stage, built in code: a rig of rigid parts (legs, torso with the club patch on
/// its back, head with headgear, arms, gun) on bone nodes, so no skinning is needed. Unit types differ in
/// silhouette, factions in palette. Each template also carries the blob shadow, the "vfx" child, the six
/// effects, the two sound sources and the display container. Meshes, materials and clips are shared.
/// </summary>
public static class BattleFigures
{
    public const float FigureHeight = 0.32f;
    public const string PatchMaterialName = "groupPatch";
    /// <summary>The parts of a figure that wear its side's owner colour on the stage.</summary>
    public const string OwnerColourMaterialName = "accent";
    // The run's window's meshes and materials.
    private sealed class RunState
    {
        /// <summary>
        /// The runtime for which the two caches were filled; EnsureRuntime compares it with the
        /// current one.
        /// </summary>
        public Runtime? Runtime;
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
        public readonly Dictionary<(BattleUnitsDef.FactionType, string), Material> Materials = new();
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The definition of one faction: its six templates.</summary>
    public static BattleUnitsDef CreateDefinition(BattleUnitsDef.FactionType faction) => new()
    {
        faction = faction,
        assaultRef = Template(faction, "assault"),
        engineerRef = Template(faction, "engineer"),
        reconRef = Template(faction, "recon"),
        specopsRef = Template(faction, "specops"),
        supportRef = Template(faction, "support"),
        trooperRef = Template(faction, "trooper"),
    };

    /// <summary>Definitions of every faction.</summary>
    public static BattleUnitsDef[] CreateDefinitions()
    {
        // The enum's values include Unspecified, so that faction gets a definition too and its
        // palette must be available when one of its templates is built.
        var all = Enum.GetValues<BattleUnitsDef.FactionType>();
        var defs = new BattleUnitsDef[all.Length];
        for (var i = 0; i < all.Length; i++) defs[i] = CreateDefinition(all[i]);
        return defs;
    }

    /// <summary>
    /// Nothing is built here: the lambda defers the work until the template supplies a root, and
    /// the shape and palette are looked up only then.
    /// </summary>
    public static Template<UnitController> Template(BattleUnitsDef.FactionType faction, string unitTemplate) =>
        new($"unit_{unitTemplate}_{faction}", root => Build(root, faction, unitTemplate));

    private static void EnsureRuntime()
    {
        // Cached meshes and materials belong to one runtime, so a change of runtime empties both
        // caches before anything is fetched. This must run ahead of SharedMesh and SharedMaterial,
        // which do not check for themselves.
        var rt = Runtime.CurrentOrNull;
        var s = S;
        if (rt == s.Runtime) return;
        s.Meshes.Clear();
        s.Materials.Clear();
        s.Runtime = rt;
    }

    private static Mesh SharedMesh(string key, Func<Mesh> make)
    {
        var meshes = S.Meshes;
        // The key alone decides which mesh comes back; on a hit make is not run. That is why sizes
        // that vary by shape are written into keys such as the leg's.
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make();
        return m;
    }

    /// <summary>
    /// Colour, shader kind and queue count only when the material is first created. A later call
    /// with the same faction and name gets the existing material, whatever else it passes.
    /// </summary>
    private static Material SharedMaterial(BattleUnitsDef.FactionType faction, string name, Color color, ShaderKind kind = ShaderKind.Lit, int queue = 2000)
    {
        var materials = S.Materials;
        if (materials.TryGetValue((faction, name), out var m)) return m;
        m = Material.Create(kind, name);
        m.Color = color;
        m.RenderQueue = queue;
        materials[(faction, name)] = m;
        return m;
    }

    private static UnitController Build(Node root, BattleUnitsDef.FactionType faction, string unitTemplate)
    {
        EnsureRuntime();
        var shape = UnitShapes.Of(unitTemplate);
        var pal = FactionPalette.Of(faction);
        var h = FigureHeight * shape.Height;
        var w = shape.Width;
        var jacket = SharedMaterial(faction, "jacket", pal.Jacket);
        var trousers = SharedMaterial(faction, "trousers", pal.Trousers);
        var accent = SharedMaterial(faction, OwnerColourMaterialName, pal.Accent);
        var helmet = SharedMaterial(faction, "helmet", pal.Helmet);
        // Skin, gun and shadow are filed under Unspecified so that all factions share one material
        // of each.
        var skin = SharedMaterial(BattleUnitsDef.FactionType.Unspecified, "skin", FactionPalette.Skin);
        var gunMat = SharedMaterial(BattleUnitsDef.FactionType.Unspecified, "gun", FactionPalette.Gun);
        // Starts in the accent colour but is a material of its own, so the patch can be altered
        // without recolouring the accent parts.
        var patch = SharedMaterial(faction, PatchMaterialName, pal.Accent);

        var model = new Node("model", root);
        // Each bone sits at its joint and the mesh is shifted by half its length, so limbs turn
        // about their ends. Hip height equals leg length, which puts the soles on the ground: with
        // Height 1, h is 0.32 and the hips are at 0.128. The bone names are those the clips
        // rotate.
        var hips = Bone("hips", model, new Vector3(0, 0.40f * h, 0));
        var legL = Bone("legL", hips, new Vector3(-0.028f * w, 0, 0));
        var legR = Bone("legR", hips, new Vector3(0.028f * w, 0, 0));
        Part(legL, Box($"leg{w}{h}", new Vector3(0.042f * w, 0.40f * h, 0.05f)), trousers, new Vector3(0, -0.20f * h, 0));
        Part(legR, Box($"leg{w}{h}", new Vector3(0.042f * w, 0.40f * h, 0.05f)), trousers, new Vector3(0, -0.20f * h, 0));

        var torso = Bone("torso", hips, Vector3.Zero);
        var torsoSize = new Vector3(0.11f * w, 0.36f * h, 0.065f);
        var torsoMesh = SharedMesh($"torso{w}{h}", () => TorsoWithPatch(torsoSize));
        // This renderer is kept for the UnitController: its slot 0 is the jacket and slot 1 the
        // patch.
        var torsoRenderer = Part(torso, torsoMesh, jacket, new Vector3(0, 0.18f * h, 0), patch);
        if (shape.Pack)
        {
            Part(torso, Box("pouch", new Vector3(0.03f, 0.05f, 0.045f)), accent, new Vector3(-0.07f * w, 0.03f * h, 0));
            Part(torso, Box("pouch", new Vector3(0.03f, 0.05f, 0.045f)), accent, new Vector3(0.07f * w, 0.03f * h, 0));
        }

        var head = Bone("head", torso, new Vector3(0, 0.37f * h, 0));
        // The head bone is the neck, so the sphere is raised by its own radius to rest on it.
        var headR = 0.03f * shape.Head;
        Part(head, Sphere($"head{headR}", headR), skin, new Vector3(0, headR, 0));
        // There is no default case, so any other headgear value leaves the head bare.
        switch (shape.Headgear)
        {
            case Headgear.Helmet:
                Part(head, Sphere($"helmet{headR}", headR * 1.12f), helmet, new Vector3(0, headR * 1.35f, -0.002f), scale: new Vector3(1, 0.7f, 1));
                break;
            case Headgear.Cap:
                Part(head, Cylinder("cap", headR * 1.05f, headR * 0.6f), accent, new Vector3(0, headR * 1.7f, 0));
                Part(head, Box("visor", new Vector3(headR * 1.6f, headR * 0.15f, headR * 1.2f)), accent, new Vector3(0, headR * 1.45f, headR * 1.1f));
                break;
            case Headgear.Hood:
                Part(head, Sphere($"hood{headR}", headR * 1.22f), accent, new Vector3(0, headR * 1.1f, -0.006f));
                break;
            case Headgear.Beret:
                // Shifted and tilted about 17 degrees down towards +X, the side of the right arm.
                Part(head, Cylinder("beret", headR * 1.15f, headR * 0.35f), accent, new Vector3(headR * 0.2f, headR * 1.85f, 0),
                    rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f));
                break;
        }

        var shoulderY = 0.33f * h;
        var armL = Bone("armL", torso, new Vector3(-0.075f * w, shoulderY, 0));
        var armR = Bone("armR", torso, new Vector3(0.075f * w, shoulderY, 0));
        var armSize = new Vector3(0.032f, 0.30f * h, 0.034f);
        Part(armL, Box($"arm{h}", armSize), jacket, new Vector3(0, -0.15f * h, 0));
        Part(armR, Box($"arm{h}", armSize), jacket, new Vector3(0, -0.15f * h, 0));
        Part(armL, Sphere("hand", 0.016f), skin, new Vector3(0, -0.31f * h, 0));
        Part(armR, Sphere("hand", 0.016f), skin, new Vector3(0, -0.31f * h, 0));
        if (shape.Shield) Part(armL, Box("shield", new Vector3(0.012f, 0.16f, 0.09f)), accent, new Vector3(-0.025f, -0.16f * h, 0.01f));

        // The gun hangs on the right arm: pointing down at rest, forward when the arm is raised to shoot.
        var gun = Bone("gun", armR, new Vector3(0, -0.29f * h, 0.01f));
        var gunLength = 0.22f * shape.GunLength;
        var gunSize = new Vector3(0.02f * shape.GunThickness, 0.026f * shape.GunThickness, gunLength);
        // The box is long in Z, and the quarter turn lays it along the arm, barrel towards -Y.
        // With GunLength 1 it is 0.22 long and reaches from 0.044 above the gun bone to 0.176
        // below; the muzzle at 0.82 of the length, 0.1804, sits just beyond the tip.
        Part(gun, Box($"gun{shape.GunLength}{shape.GunThickness}", gunSize), gunMat, new Vector3(0, -gunLength * 0.3f, 0.02f),
            rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var muzzle = new Node("muzzle", gun) { LocalPosition = new Vector3(0, -gunLength * 0.82f, 0.02f) };

        var animator = model.AddComponent<Animator>();
        animator.Controller = BattleAnimations.For(shape);

        // Shadow, "vfx" and display sit on the root: they stay upright whatever the bones do.
        var shadow = new Node("shadowBlob", root) { LocalPosition = new Vector3(0, 0.002f, 0) };
        shadow.AddComponent<MeshFilter>().SharedMesh = SharedMesh("shadow", () => MeshGenerator.Cylinder(0.09f, 0.001f, 16, "shadow"));
        shadow.AddComponent<MeshRenderer>().SharedMaterial = SharedMaterial(BattleUnitsDef.FactionType.Unspecified, "shadow", new Color(0, 0, 0, 110), ShaderKind.Unlit, 3000);
        // The ring is wider than the shadow, 0.12 against 0.09, and 0.001 higher, so it shows
        // around and over it. It starts inactive.
        var vfx = new Node("vfx", root) { LocalPosition = new Vector3(0, 0.003f, 0) };
        vfx.AddComponent<MeshFilter>().SharedMesh = SharedMesh("ring", () => MeshGenerator.Cylinder(0.12f, 0.002f, 20, "ring"));
        vfx.AddComponent<MeshRenderer>().SharedMaterial = SharedMaterial(faction, "ring", new Color(pal.Accent.R, pal.Accent.G, pal.Accent.B, 70), ShaderKind.Unlit, 3000);
        vfx.SetActive(false);
        var uiContainer = new Node("uiContainer", root) { LocalPosition = new Vector3(0, h + 0.07f, 0) };

        var agentComponent = root.AddComponent<NavMeshAgent>();
        agentComponent.StoppingDistance = 0.02f;
        // The figure leaves Build with navigation switched off; the agent must be enabled before
        // it can steer.
        agentComponent.Enabled = false;

        var unitAnim = model.AddComponent<UnitAnimator>();
        unitAnim.animator = animator;
        unitAnim.shadowBlob = shadow;
        // Fills the effect fields of unitAnim, so it has to follow the creation of both that
        // component and the muzzle.
        BattleEffects.Attach(unitAnim, root, muzzle, pal);
        var sounds = BattleSounds.Current;
        unitAnim.unitAudio = new Node("unitAudio", root).AddComponent<AudioSource>();
        // Parented to the gun so that shots sound from where the weapon is, while unitAudio stays
        // with the root.
        unitAnim.gunAudio = new Node("gunAudio", gun).AddComponent<AudioSource>();
        unitAnim.stepSound = sounds.Step;
        unitAnim.shotSound = sounds.Shot;
        unitAnim.hitSound = sounds.Hit;
        unitAnim.dieSound = sounds.Die;

        var unit = root.AddComponent<UnitController>();
        unit.uiContainer = uiContainer;
        unit.animator = animator;
        unit.unitAnim = unitAnim;
        unit.navMeshAgent = new NavMeshUnitAgent(agentComponent);
        unit.meshRenderer = torsoRenderer;
        return unit;
    }

    private static Node Bone(string name, Node parent, Vector3 at) => new(name, parent) { LocalPosition = at };

    private static MeshRenderer Part(Node bone, Mesh mesh, Material material, Vector3 offset, Material? second = null,
        Vector3? scale = null, Quaternion? rotation = null)
    {
        var n = new Node(mesh.Name, bone) { LocalPosition = offset, LocalScale = scale ?? Vector3.One, LocalRotation = rotation ?? Quaternion.Identity };
        n.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = n.AddComponent<MeshRenderer>();
        // The order of materials follows the order of sub-meshes, so second only suits a mesh with
        // a sub-mesh 1, such as the torso.
        r.SharedMaterials = second == null ? [material] : [material, second];
        return r;
    }

    /// <summary>
    /// The prefix keeps different primitives with the same key apart in the one mesh cache; the
    /// bare key is passed on as the mesh name, which Part reuses for the node.
    /// </summary>
    private static Mesh Box(string key, Vector3 size) => SharedMesh("box" + key, () => MeshGenerator.Box(size, key));
    private static Mesh Sphere(string key, float r) => SharedMesh("sphere" + key, () => MeshGenerator.Sphere(r, 6, 10, key));
    private static Mesh Cylinder(string key, float r, float height) => SharedMesh("cyl" + key, () => MeshGenerator.Cylinder(r, height, 10, key));

    /// <summary>The torso box as sub-mesh 0 and the club patch on its back as sub-mesh 1.</summary>
    private static Mesh TorsoWithPatch(Vector3 size)
    {
        var body = MeshGenerator.Box(size, "torso");
        var patch = MeshGenerator.Box(new Vector3(size.X * 0.6f, size.Y * 0.45f, 0.004f), "patch");
        var m = new Mesh("torso");
        // The patch is 0.004 thick and its centre lies 0.002 behind the back face at -Z, so it
        // rests on the surface without sinking in: for a depth of 0.065 it spans z -0.0325 to
        // -0.0365. Keeping the sub-meshes unmerged is what lets the patch have its own material.
        m.CombineMeshes(
        [
            new CombineInstance { Mesh = body, Transform = Matrix4x4.Identity },
            new CombineInstance { Mesh = patch, Transform = Matrix4x4.CreateTranslation(0, size.Y * 0.12f, -size.Z / 2 - 0.002f) },
        ], mergeSubMeshes: false);
        return m;
    }
}

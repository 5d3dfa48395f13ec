using System.Numerics;
using Engine.Core;

namespace tolvApp.town;

/// <summary>Assembles a citizen at random from body parts when it is created, then merges them into one skinned mesh.</summary>
public sealed class CharacterGenerator : Component
{
    public static readonly string AnimatorIsMenParameter = "isMen";

    public sealed class Character
    {
        public Node[] heads = [];
        public Node[] torsos = [];
        public Node[] legs = [];
        public Node[] shoes = [];
    }

    public float sizeMin = 0.8f;
    public float sizeMax = 1.2f;
    public CitizenAnimator? animator;
    public Character female = new();
    public Character male = new();
    public SkinnedMeshCombiner? combiner;
    /// <summary>The figure's root, which the chosen parts are moved under.</summary>
    public Node? figureRoot;
    public SceneRandom random = new();

    public bool IsMale { get; private set; }

    protected override void Awake()
    {
        Node.LocalScale = new Vector3(random.Range(sizeMin, sizeMax));
        var r = random.Index(0, 10);
        var chosen = r < 4 ? female : male;
        IsMale = chosen == male;
        var root = figureRoot ?? Node;
        foreach (var parts in new[] { chosen.heads, chosen.torsos, chosen.legs, chosen.shoes })
        {
            if (parts.Length == 0) continue;
            var part = parts[random.Index(0, parts.Length)];
            part.SetActive(true);
            part.SetParent(root);
        }
        animator?.SetBool(AnimatorIsMenParameter, IsMale);
        combiner?.CombineMeshes();
        // Skinned and uploaded now: the figure may first come into view much later, in a frame of steady town life.
        Runtime.Current.Rendering.Prepare(root);
    }
}

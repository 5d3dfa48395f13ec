using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.models.types;

namespace tolvApp.social.avatar;

/// <summary>
/// The avatar image of pages, rows and popups. Its ten widgets hold the look's pictures but are not drawn one by
/// one: the look is composed once into a texture shared by every image showing it, and this draws that texture.
/// </summary>
public sealed class ProfileImage : AbstractAvatarImage
{
    public AvatarPicture? picture;
    public Node? layers;

    // A copied row starts without a picture: the entry counts its users.
    [NotCopied] private AvatarTextures.Entry? _entry;
    [NotCopied] private AvatarTextures? _cache;

    /// <summary>The look drawn last; none before the first.</summary>
    public AvatarLookKey? CurrentLook => _entry?.key;

    /// <summary>Whether the composed picture is on screen (it arrives a frame after a new look).</summary>
    public bool IsComposed => picture?.IsShowing ?? false;

    protected override void Awake()
    {
        if (avatar == null) BuildWidgets();
    }

    public void SetData(IUserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // Every caller passes a profile with a look; one without keeps the picture it had.
        if (profile.image is { } look) SetData(look);
    }

    public void SetData(Look look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (avatar == null) BuildWidgets();
        var key = AvatarLookKey.Of(look);
        if (_entry != null && _entry.key == key && _cache is { IsAlive: true }) return;
        SetAllImages(look);
        var cache = AvatarTextures.Current;
        var previous = _entry;
        _entry = cache.Acquire(key, this);
        if (previous != null && _cache is { IsAlive: true }) _cache.Release(previous, this);
        _cache = cache;
        if (picture != null) picture.entry = _entry;
    }

    protected override void OnDestroy()
    {
        if (_entry != null && _cache is { IsAlive: true }) _cache.Release(_entry, this);
        _entry = null;
        if (picture != null) picture.entry = null;
    }

    /// <summary>The picture and the ten widgets, in stacking order under a child that is never drawn itself.</summary>
    private void BuildWidgets()
    {
        var rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        if (picture == null)
        {
            var p = new Node("Picture", Node).AddComponent<RectTransform>();
            Stretch(p);
            picture = p.Node.AddComponent<AvatarPicture>();
        }
        var l = new Node("Layers", Node, active: false);
        Stretch(l.AddComponent<RectTransform>());
        layers = l;
        Image Layer(string name)
        {
            var w = new Node(name, l).AddComponent<RectTransform>();
            Stretch(w);
            return w.Node.AddComponent<Image>(i => i.RaycastTarget = false);
        }
        hairBack = Layer("hairBack");
        avatar = Layer("avatar");
        tattoo = Layer("tattoo");
        legs = Layer("legs");
        shirt = Layer("shirt");
        accessory = Layer("accessory");
        mask = Layer("mask");
        glasses = Layer("glasses");
        vest = Layer("vest");
        hairFront = Layer("hairFront");
        _ = rt;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }
}

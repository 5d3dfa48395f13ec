using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.models.types;

namespace tolvApp.ui;

/// <summary>
/// Shows who is meant (a player, a club, a non-player faction or the administrator): one child picture per
/// profile kind, made on first need and then only shown or hidden, optionally a link to the profile page.
/// </summary>
public sealed class Logo : Component, IProfileView
{
    public Func<Node, AvatarLogo>? avatarLogoTemplate;
    public Func<Node, SimpleGroupImage>? groupImageTemplate;
    public Func<Node, NpcLogo>? npcLogoTemplate;
    public Func<Node, AdminLogo>? adminLogoTemplate;
    public Button? button;
    public bool profileLink = true;
    private RectTransform? _rect;
    private IUserProfile? _linkedUser;
    private IGroupProfile? _linkedGroup;
    private Action? _openLinked;

    protected override void Awake()
    {
        if (button == null) throw new InvalidOperationException("no button for Logo = " + this.GetPath());
        _rect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        _rect.SizeChanged += OnSizeChanged;
    }

    protected override void OnDestroy()
    {
        if (_rect is { IsAlive: true }) _rect.SizeChanged -= OnSizeChanged;
        base.OnDestroy();
    }

    public void SetData(IProfile profile, bool profileLink)
    {
        ArgumentNullException.ThrowIfNull(profile);
        this.profileLink = profileLink;
        profile.Accept(this);
    }

    public void Visit(IUserProfile profile)
    {
        var avatar = GetOrAdd(avatarLogoTemplate, nameof(avatarLogoTemplate));
        avatar.SetData(profile);
        ResetButton();
        if (!profileLink) return;
        _linkedUser = profile;
        var b = Link();
        b.Transition = SelectableTransition.ColorTint;
        b.TargetGraphic = avatar.Frame;
        b.Interactable = !ProfileHelpers.IsDeleted(profile);
    }

    public void Visit(INpcProfile profile)
    {
        GetOrAdd(npcLogoTemplate, nameof(npcLogoTemplate)).SetData(profile);
        ResetButton();
    }

    public void Visit(IGroupProfile profile)
    {
        var emblem = GetOrAdd(groupImageTemplate, nameof(groupImageTemplate));
        emblem.SetData(profile.image ?? default, false);
        ResetButton();
        if (!profileLink) return;
        _linkedGroup = profile;
        var b = Link();
        b.Transition = SelectableTransition.ColorTint;
        b.TargetGraphic = emblem;
        b.Interactable = true;
    }

    public void Visit(IAdminProfile profile)
    {
        GetOrAdd(adminLogoTemplate, nameof(adminLogoTemplate));
        ResetButton();
    }

    /// <summary>The child picture of kind T, shown, with every child of another kind hidden; none when there is none yet.</summary>
    internal T? GetImage<T>() where T : Component
    {
        T? found = null;
        for (var i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            var comp = child.GetComponent<T>();
            if (comp != null && found != null)
                throw new InvalidOperationException("more than one " + typeof(T).FullName + " found (image = " + found.GetPath() + ", comp = " + comp.GetPath());
            child.SetActive(comp != null);
            found ??= comp;
        }
        return found;
    }

    private T GetOrAdd<T>(Func<Node, T>? template, string templateName) where T : Component
    {
        var image = GetImage<T>();
        if (image != null) return image;
        if (template == null) throw new InvalidOperationException("no " + templateName + " for Logo = " + this.GetPath());
        image = Node.AddInstance(template);
        if (_rect != null && image.Node.GetComponent<RectTransform>() is { } childRect) ScaleToParent(_rect, childRect);
        return image;
    }

    // One listener, made once, opens whoever the logo shows now: a list row shown again binds nothing new.
    private Button Link()
    {
        var b = button!;
        b.OnClick.AddListener(_openLinked ??= OpenLinked);
        return b;
    }

    private void OpenLinked()
    {
        Sound.WINDOW_OPEN.Play();
        if (_linkedUser != null) UserHelpers.DisplayProfile(_linkedUser);
        else if (_linkedGroup != null) GroupHelpers.DisplayProfile(_linkedGroup);
    }

    private void ResetButton()
    {
        _linkedUser = null;
        _linkedGroup = null;
        var b = button!;
        b.OnClick.RemoveAllListeners();
        // The tint goes first: a reset must not leave the picture in the disabled tint when the link is bound again.
        b.Transition = SelectableTransition.None;
        b.Interactable = false;
    }

    private void OnSizeChanged(RectTransform rect, Vector2 size)
    {
        if (Node.ChildCount == 0) return;
        if (Node.GetChild(0).GetComponent<RectTransform>() is { } first) ScaleToParent(rect, first);
    }

    /// <summary>Scales the child uniformly so that it fits inside the parent.</summary>
    public static void ScaleToParent(RectTransform parent, RectTransform child)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(child);
        var p = parent.Rect.Size;
        var c = child.Rect.Size;
        // A child without a size yet cannot be fitted; it keeps its scale.
        if (c.X <= 0 || c.Y <= 0) return;
        var s = MathF.Min(p.X / c.X, p.Y / c.Y);
        child.Node.LocalScale = new Vector3(s, s, 1);
    }
}

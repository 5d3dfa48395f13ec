using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>
/// Stands in for the profile logo until the logo widgets arrive: a neutral disc in a colour of the name
/// with its first letter; with a profile link, pressing it opens the player's or club's profile.
/// </summary>
public sealed class RankLogo : Component
{
    public Image? image;
    public Label? letter;
    public Button? button;
    private IUserProfile? _user;
    private IGroupProfile? _group;

    protected override void Awake() => button?.OnClick.AddListener(Open);

    public void SetData(IUserProfile user, bool withProfileLink) => SetData(user, withProfileLink, null);

    public void SetData(IGroupProfile group, bool withProfileLink) => SetData(group, withProfileLink, null);

    internal void SetData(IUserProfile user, bool withProfileLink, RankRowCache.Look? look)
    {
        _user = withProfileLink ? user : null;
        _group = null;
        Draw(user.name, look);
    }

    internal void SetData(IGroupProfile group, bool withProfileLink, RankRowCache.Look? look)
    {
        _group = withProfileLink ? group : null;
        _user = null;
        Draw(group.name, look);
    }

    private void Draw(string? name, RankRowCache.Look? look)
    {
        if (image != null) image.Color = look?.LogoColor ?? IconPainter.ColorOf(string.IsNullOrEmpty(name) ? "?" : name);
        if (letter != null) letter.Text = look?.Letter ?? (string.IsNullOrEmpty(name) ? "" : char.ToUpperInvariant(name[0]).ToString().NoParse());
        if (button != null) button.Interactable = _user != null || _group != null;
    }

    private void Open()
    {
        if (_user != null) UserHelpers.DisplayProfile(_user);
        else if (_group != null) GroupHelpers.DisplayProfile(_group);
    }
}

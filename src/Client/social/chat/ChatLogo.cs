using Engine;
using Engine.UI;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.social.chat;

/// <summary>
/// The writer's picture in a chat row: a badge with the writer's initial, coloured by the kind of writer. It
/// stands in for the avatar image and the club emblem until those exist. A tap on a player opens the profile.
/// </summary>
public sealed class ChatLogo : Engine.Core.Component
{
    public static readonly Color PlayerColour = new(70, 110, 170), ClubColour = new(150, 90, 40),
        NpcColour = new(90, 90, 100), AdminColour = new(150, 50, 56);

    public Image? background;
    public Label? initial;
    public Button? button;
    private IProfile? _profile;
    private bool _link;

    protected override void Awake() => button?.OnClick.AddListener(OnClick);

    public void Show(IProfile? profile, bool withProfileLink)
    {
        _profile = profile;
        _link = withProfileLink;
        if (background != null)
            background.Color = profile switch
            {
                IUserProfile => PlayerColour,
                IGroupProfile => ClubColour,
                IAdminProfile => AdminColour,
                _ => NpcColour,
            };
        if (initial != null)
        {
            var name = profile?.name ?? "";
            initial.Text = name.Length == 0 ? "" : name[..(char.IsSurrogate(name[0]) && name.Length > 1 ? 2 : 1)].ToUpperInvariant().NoParse();
        }
        if (button != null) button.Interactable = withProfileLink && profile is IUserProfile;
    }

    private void OnClick()
    {
        if (_link && _profile is IUserProfile user) UserHelpers.DisplayProfile(user);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.membership;

/// <summary>
/// The emblem of a recycled list row, a link to the club's page. The row keeps the last few emblems it drew,
/// live and hidden by scale, so a club that scrolls back into the row is shown without loading its parts again.
/// </summary>
public sealed class RowEmblem : Component
{
    public const int Kept = 8;

    public Button? button;
    private readonly List<(GroupImageData Image, SimpleGroupImage Picture)> _kept = new(Kept);
    private int _shown = -1;
    private int _oldest;
    private IGroupProfile? _profile;

    public GroupImageData? ShownImage => _shown < 0 ? null : _kept[_shown].Image;

    protected override void Awake() => button?.OnClick.AddListener(Open);

    public void SetData(IGroupProfile profile)
    {
        _profile = profile;
        var image = profile.image ?? default;
        var i = IndexOf(image);
        if (i < 0) i = Take(image);
        if (i != _shown)
        {
            if (_shown >= 0) _kept[_shown].Picture.Node.LocalScale = Vector3.Zero;
            _shown = i;
        }
        var picture = _kept[i].Picture;
        picture.Node.LocalScale = Fit(picture);
        if (button != null) button.Interactable = profile.groupID > 0;
    }

    private int IndexOf(GroupImageData image)
    {
        for (var i = 0; i < _kept.Count; i++)
            if (_kept[i].Image == image) return i;
        return -1;
    }

    private int Take(GroupImageData image)
    {
        SimpleGroupImage picture;
        int i;
        if (_kept.Count < Kept)
        {
            picture = LogoBuilder.GroupImagePicture(Node);
            _kept.Add((image, picture));
            i = _kept.Count - 1;
        }
        else
        {
            // Full: the emblem kept longest makes room.
            i = _oldest == _shown ? (_oldest + 1) % Kept : _oldest;
            _oldest = (i + 1) % Kept;
            picture = _kept[i].Picture;
            _kept[i] = (image, picture);
        }
        picture.SetData(image);
        return i;
    }

    private Vector3 Fit(SimpleGroupImage picture)
    {
        var own = Node.GetComponent<RectTransform>();
        var child = picture.Node.GetComponent<RectTransform>();
        if (own == null || child == null || child.SizeDelta.X <= 0) return Vector3.One;
        var s = MathF.Min(own.SizeDelta.X / child.SizeDelta.X, own.SizeDelta.Y / child.SizeDelta.Y);
        return new Vector3(s, s, 1);
    }

    public void Open()
    {
        if (_profile == null) return;
        if (GroupHelpers.IsMyGroup(_profile))
        {
            ClubPages.OpenMyGroup();
            return;
        }
        Sound.WINDOW_OPEN.Play();
        GroupHelpers.DisplayProfile(_profile);
    }
}

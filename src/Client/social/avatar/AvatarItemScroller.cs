using AssetUtility;
using tolvApp.ui;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace tolvApp.social.avatar;

/// <summary>
/// The builder's item grid: one copy of the entry template per item of the open tab. The tabs hold a handful
/// of items each, so the rows are made afresh on every refresh.
/// </summary>
public sealed class AvatarItemScroller : Component
{
    public sealed record Data(Constants.AvatarItem item, Action<Constants.AvatarItem> clickCallback, AvatarPreviewModel cartPreviewModel);

    public Func<Node, AvatarItemScrollerEntry>? entryTemplate;
    public Node? content;
    public int columns = 4;
    public float cellSize = 150;

    private readonly List<AvatarItemScrollerEntry> _entries = [];

    public IReadOnlyList<AvatarItemScrollerEntry> Entries => _entries;

    public void SetData(IReadOnlyList<Data> rows, bool jump)
    {
        var parent = content ?? Node;
        while (_entries.Count > rows.Count)
        {
            Node.Destroy(_entries[^1].Node);
            _entries.RemoveAt(_entries.Count - 1);
        }
        while (_entries.Count < rows.Count && entryTemplate != null) _entries.Add(entryTemplate(parent));
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Node.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new System.Numerics.Vector2(i % columns * cellSize, -(i / columns) * cellSize);
            _entries[i].Render(rows[i]);
        }
    }
}

/// <summary>One item of the builder's grid: its icon and whether it is worn in the cart, owned or on sale for a limited time.</summary>
public sealed class AvatarItemScrollerEntry : Component
{
    public Button? button;
    public Image? previewImage;
    public Node? equippedImage, ownedImage, limitedAvailabilityHighlight;
    public Label? nameText;

    private AvatarItemScroller.Data? _data;
    private bool _wired;

    public AvatarItemScroller.Data? CurrentData => _data;

    public void Render(AvatarItemScroller.Data data)
    {
        _data = data;
        if (!_wired)
        {
            _wired = true;
            button?.OnClick.AddListener(() => { if (_data is { } d) d.clickCallback(d.item); });
        }
        var item = data.item;
        if (previewImage != null) ShowIcon(previewImage, item);
        if (nameText != null) nameText.Text = item.name.NoParse();
        var inCart = item.slot is { } slot && data.cartPreviewModel.GetItemForSlot(slot)?.id == item.id;
        equippedImage?.SetActive(inCart);
        ownedImage?.SetActive(item.IsBought() && !inCart);
        limitedAvailabilityHighlight?.SetActive(!item.IsBought() && item.dtEnd != null);
    }

    public static void ShowIcon(Image image, Constants.AvatarItem item) =>
        image.SetAssetSprite(ResourceHolder.AvatarItemDefsNamed[item.id].ShopIcon);
}

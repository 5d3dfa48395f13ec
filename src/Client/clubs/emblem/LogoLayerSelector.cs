using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.clubs.emblem;

/// <summary>One layer of the emblem editor: a previous and a next button stepping through the layer's allowed items.</summary>
public sealed class LogoLayerSelector : Component
{
    public Group.ImageLayer layer;
    public IndexedGroupImageItemDefCollection? indexedItemReferences;
    public Button? buttonLeft, buttonRight;
    /// <summary>Shows the position among the allowed items ("2 / 5").</summary>
    public Label? positionText;

    private LayerChoice? _choice;

    public event Action? SelectionChanged;

    public int Id => Choice.Id;
    public Group.ImageLayer Layer => layer;
    public LayerChoice Choice => _choice ??= new LayerChoice(layer);

    protected override void Awake()
    {
        buttonLeft?.OnClick.AddListener(() => Step(false));
        buttonRight?.OnClick.AddListener(() => Step(true));
    }

    public void Init(List<int> possibleIds)
    {
        var items = indexedItemReferences;
        Choice.Init(possibleIds, id => items != null && id >= 0 && id < items.referencesNew.Length ? items.referencesNew[id].category : null);
        if (buttonLeft != null) buttonLeft.Interactable = Choice.CanStep;
        if (buttonRight != null) buttonRight.Interactable = Choice.CanStep;
        ShowPosition();
    }

    public void SetId(int id)
    {
        Choice.SetId(id);
        ShowPosition();
    }

    public void SetIndex(int index)
    {
        if (index >= 0 && index < Choice.PossibleIds.Count) Choice.SetId(Choice.PossibleIds[index]);
        ShowPosition();
    }

    /// <summary>The step buttons' action: next or previous, wrapping at both ends.</summary>
    public void Step(bool next)
    {
        if (!Choice.CanStep) return;
        if (next) Choice.Next();
        else Choice.Previous();
        ShowPosition();
        SelectionChanged?.Invoke();
    }

    private void ShowPosition()
    {
        if (positionText == null) return;
        var n = Choice.PossibleIds.Count;
        positionText.Text = n == 0 ? "-" : (Choice.Index + 1) + " / " + n;
    }
}

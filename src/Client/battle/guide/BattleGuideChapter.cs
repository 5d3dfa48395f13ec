/*
 * Shows and hides the guide's content while the player pages through it. BattleGuide calls Show on
 * a chapter with a step index, the chapter swaps its active step, and the step passes the call on
 * to its modules. Modules of different steps can point at the same label, images or scene, so the
 * old step must be hidden before the new one shows; the other way round, hiding would switch off
 * what was just filled. Unit and booster names are looked up in the loaded configuration, and an
 * unknown name logs a warning instead of stopping the page.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.setup;
using tolvApp.core;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.battle.guide;

/// <summary>The guide's pages for one battle unit type, paged through step by step.</summary>
public sealed class BattleGuideChapter : Component
{
    public string unitType = "";
    public BattleGuideChapterStep[] steps = [];

    /// <summary>
    /// Null before the first Show, after Hide, and when Show was given an index outside the steps.
    /// </summary>
    private BattleGuideChapterStep? _activeStep;

    public int NumSteps => steps.Length;
    public BattleGuideChapterStep? ActiveStep => _activeStep;

    public void Show(int stepIndex)
    {
        Node.SetActive(true);
        // Also runs when the same index is shown again, which clears that step's booster items
        // before they are made anew.
        _activeStep?.Hide();
        // With three steps, 0 to 2 pick a step; -1 or 3 leaves the chapter on without one.
        _activeStep = stepIndex >= 0 && stepIndex < steps.Length ? steps[stepIndex] : null;
        _activeStep?.Show();
    }

    public void Hide()
    {
        Node.SetActive(false);
        _activeStep?.Hide();
        _activeStep = null;
    }
}

/// <summary>One step of a chapter: the modules shown together.</summary>
public sealed class BattleGuideChapterStep : Component
{
    /// <summary>
    /// Shown and hidden in array order.
    /// </summary>
    public ABattleGuideModule[] modules = [];

    public void Show()
    {
        Node.SetActive(true);
        foreach (var m in modules) m.Show();
    }

    public void Hide()
    {
        Node.SetActive(false);
        foreach (var m in modules) m.Hide();
    }
}

/// <summary>A part of a guide step that shows and hides with it.</summary>
public abstract class ABattleGuideModule : Component
{
    public abstract void Show();
    public abstract void Hide();
}

/// <summary>Switches scene objects on for the step (highlights, arrows).</summary>
public sealed class BattleGuideActivationModule : ABattleGuideModule
{
    public Node[] objects = [];

    public override void Show()
    {
        foreach (var o in objects) o.SetActive(true);
    }

    public override void Hide()
    {
        foreach (var o in objects) o.SetActive(false);
    }
}

/// <summary>A localized text of the step.</summary>
public sealed class BattleGuideTextModule : ABattleGuideModule
{
    public Label? text;
    public string key = "";

    public override void Show()
    {
        if (text == null) return;
        // Looked up on each show, because another step may have written its own text to the same
        // label.
        text.Text = Localization.Text(key);
        text.Node.SetActive(true);
    }

    public override void Hide() => text?.Node.SetActive(false);
}

/// <summary>Unit type icons in given colours.</summary>
public sealed class BattleGuideUnitIconModule : ABattleGuideModule
{
    public sealed class IconEntry
    {
        public Image? image;
        public string unitType = "";
        public Color color = Colors.White;
    }

    public IconEntry[] entries = [];

    public override void Show()
    {
        foreach (var e in entries)
        {
            if (e.image == null) continue;
            // An unknown type, or an icon that is not a Sprite, gives null and so removes the
            // picture an earlier step left in the shared image.
            e.image.Sprite = UnitConfig(e.unitType)?.typeIcon as Sprite;
            e.image.Color = e.color;
            e.image.Node.SetActive(true);
        }
    }

    public override void Hide()
    {
        foreach (var e in entries) e.image?.Node.SetActive(false);
    }

    /// <summary>
    /// Also used by the damage matrix module. A configuration that is not loaded ends in the same
    /// warning and null, so callers must cope with null.
    /// </summary>
    internal static Constants.Unit? UnitConfig(string type)
    {
        if (Models.con?.units.GetValueOrDefault(type) is { } u) return u;
        Debug.LogWarning("the guide names unit type " + BattleLog.Escape(type) + ", which the configuration lacks");
        return null;
    }
}

/// <summary>How one unit fares against each opposing type.</summary>
public sealed class BattleGuideDamageMatrixModule : ABattleGuideModule
{
    public DamageMatrix? damageMatrix;
    public string unitType = "";
    public bool progressiveAlpha;

    public override void Show()
    {
        if (damageMatrix == null) return;
        if (BattleGuideUnitIconModule.UnitConfig(unitType) is { } u)
        {
            if (progressiveAlpha) damageMatrix.ShowWithProgressiveAlpha(u);
            else damageMatrix.ShowWith(u);
        }
        damageMatrix.Node.SetActive(true);
    }

    public override void Hide() => damageMatrix?.Node.SetActive(false);
}

/// <summary>The boosters that help a unit type, one item each, made anew every time the step shows.</summary>
public sealed class BattleGuideBoosterModule : ABattleGuideModule
{
    public string[] boosterTypes = [];
    public Func<Node, BattleGuideBoosterItem>? itemTemplate;
    public RectTransform? container;

    /// <summary>
    /// The items made by the last Show, kept so that Hide destroys exactly these and nothing else
    /// in the container.
    /// </summary>
    private readonly List<BattleGuideBoosterItem> _items = new();

    public IReadOnlyList<BattleGuideBoosterItem> Items => _items;

    /// <summary>
    /// Adds items without removing earlier ones, so a Hide must come between two calls. Two types
    /// shown twice in a row would give four items; the chapter prevents this by hiding its active
    /// step first.
    /// </summary>
    public override void Show()
    {
        if (container == null || itemTemplate == null) return;
        foreach (var type in boosterTypes)
        {
            var item = container.Node.AddInstance(itemTemplate);
            item.SetData(type);
            _items.Add(item);
        }
        container.Node.SetActive(true);
    }

    public override void Hide()
    {
        // An item may already have been destroyed along with its surroundings, so only living ones
        // are destroyed here.
        for (var i = _items.Count - 1; i >= 0; i--)
            if (_items[i].IsAlive) Engine.Core.Node.Destroy(_items[i].Node);
        _items.Clear();
        container?.Node.SetActive(false);
    }
}

/// <summary>One booster of the guide: its icon, title and short description.</summary>
public sealed class BattleGuideBoosterItem : Component
{
    public Image? iconImage;
    public Label? description;

    public void SetData(string boosterType)
    {
        if (Models.con?.boosterItems.GetValueOrDefault(boosterType) is not { } b)
        {
            Debug.LogWarning("the guide names booster " + BattleLog.Escape(boosterType) + ", which the configuration lacks");
            // Clears the text so that no placeholder or earlier booster stays readable; the icon
            // is left as it is.
            if (description != null) description.Text = "";
            return;
        }
        if (iconImage != null) iconImage.Sprite = b.Icon as Sprite;
        if (description != null) description.Text = b.Title + "\n" + b.ShortDescription;
    }
}

/// <summary>The small battle scene of a step: two parties that shoot, fall and cheer.</summary>
public sealed class BattleGuideAnimationModule : ABattleGuideModule
{
    public BattleGuide3DParty attacker, defender;
    public BattleGuideContent3D? content3D;

    public override void Show()
    {
        if (content3D == null) return;
        // Switched on before Refresh, so the scene is already active when it receives the two
        // parties.
        content3D.Node.SetActive(true);
        content3D.Refresh(attacker, defender);
    }

    public override void Hide() => content3D?.Node.SetActive(false);
}

/*
 * Walks the player through five pages, starting at page 1 each time the window is enabled. Pages 1
 * to 4 go through ShowPage, which sets the title, containers, highlight and footer and wires the
 * back and continue buttons to the neighbouring ShowStep methods; that wiring alone defines the
 * page order. Page 5 sets itself up, and its button leaves for the shop.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.economy;
using tolvApp.models;
using tolvApp.ui;
using ShopWindow = tolvApp.shop.pages.Shop;

namespace tolvApp.hud;

/// <summary>Five pages on the gym: the three bonuses, then the boosters; the last one leads to the shop's skins.</summary>
public sealed class TrainingGuide : FullscreenWindow
{
    public TitleBar? titleBar;
    /// <summary>
    /// Pages 1 to 4 share the first container, and pages 1, 3 and 4 add one of their own; page 5
    /// uses only its own.
    /// </summary>
    public Node? step1To4Container, step5Container, step1Container, step3Container, step4Container;
    public Image? damageBackground, damageImage, defenseBackground, defenseImage, reviveBackground, reviveImage;
    public Label? damageText, defenseText, reviveText, crewInfoText, footerText;
    public Button? continueButton, bringItOnButton;

    private Engine.Color _statBackgroundSelectedColor, _statBackgroundUnselectedColor, _statImageSelectedColor, _statImageUnselectedColor;

    /// <summary>The page shown now, 1 to 5.</summary>
    public int Step { get; private set; }

    public static void Open() => ViewUtility.ApplyState(new FullscreenItem<TrainingGuide>(), TransitionFlags.None);

    protected override void Awake()
    {
        titleBar?.SetHomeButtonCallback(OnCloseClick);
        _statBackgroundSelectedColor = Colors.DarkGrey;
        // The unselected shades are the selected colours with a lower alpha. Awake must set them
        // before OnEnable shows page 1, because Highlight reads them.
        _statBackgroundUnselectedColor = Colors.DarkGrey with { A = 128 };
        _statImageSelectedColor = Colors.White;
        _statImageUnselectedColor = Colors.White with { A = 128 };
        bringItOnButton?.OnClick.AddListener(BringItOn);
    }

    protected override void OnEnable() => ShowStep1();

    public void ShowStep1() => ShowPage(1, "training.info.damage", OnBackClick, [step1To4Container, step1Container], 0, "battleGuide.gym.text1", ShowStep2);

    public void ShowStep2() => ShowPage(2, "training.info.resistance", ShowStep1, [step1To4Container], 1, "battleGuide.gym.text2", ShowStep3);

    public void ShowStep3()
    {
        ShowPage(3, "training.info.medEvac", ShowStep2, [step1To4Container, step3Container], 2, "battleGuide.gym.text3", ShowStep4);
        // Only page 3 shows this text, so it is filled here and not in ShowPage.
        if (crewInfoText != null)
            crewInfoText.Text = EconomyText.Get("battle.result.medEvac.text", "num", 40.ToString("N0", CultureInfo.CurrentCulture)).Color(Colors.Green);
    }

    /// <summary>
    /// The index -1 matches none of the bonuses 0 to 2, so all three are dimmed and their texts
    /// hidden.
    /// </summary>
    public void ShowStep4() => ShowPage(4, "booster", ShowStep3, [step1To4Container, step4Container], -1, "battleGuide.boosterText", ShowStep5);

    /// <summary>
    /// Leaves the highlight, the footer and the continue listener as page 4 set them; going back
    /// runs ShowPage again, which sets them anew.
    /// </summary>
    public void ShowStep5()
    {
        Step = 5;
        titleBar?.SetTitle(Localization.Text("booster"));
        titleBar?.SetBackButtonCallback(ShowStep4);
        foreach (var c in Containers) c?.SetActive(ReferenceEquals(c, step5Container));
    }

    /// <summary>
    /// A new container must be listed here, or no page change will show or hide it.
    /// </summary>
    private Node?[] Containers => [step1To4Container, step5Container, step1Container, step3Container, step4Container];

    private void ShowPage(int step, string titleKey, Action back, Node?[] shown, int highlighted, string footerKey, Action next)
    {
        Step = step;
        titleBar?.SetTitle(Localization.Text(titleKey));
        titleBar?.SetBackButtonCallback(back);
        // Containers absent from the page's list are switched off, so a page needs no knowledge of
        // the one before it.
        foreach (var c in Containers) c?.SetActive(c != null && Array.IndexOf(shown, c) >= 0);
        Highlight(damageBackground, damageImage, damageText, highlighted == 0);
        Highlight(defenseBackground, defenseImage, defenseText, highlighted == 1);
        Highlight(reviveBackground, reviveImage, reviveText, highlighted == 2);
        if (footerText != null) footerText.Text = Localization.Text(footerKey);
        if (continueButton == null) return;
        // Replacing the listeners keeps repeated presses from skipping a page.
        continueButton.OnClick.RemoveAllListeners();
        continueButton.OnClick.AddListener(next);
    }

    /// <summary>
    /// The background and image only change shade, while the text appears for the selected bonus
    /// alone.
    /// </summary>
    private void Highlight(Image? background, Image? image, Label? text, bool on)
    {
        if (background != null) background.Color = on ? _statBackgroundSelectedColor : _statBackgroundUnselectedColor;
        if (image != null) image.Color = on ? _statImageSelectedColor : _statImageUnselectedColor;
        text?.Node.SetActive(on);
    }

    public void BringItOn()
    {
        // Taking the guide out of the history first keeps it from remaining there behind the shop
        // page opened next.
        if (HistoryItem is { } item) ViewUtility.RemoveHistoryStates(item);
        ViewUtility.ApplyState(ShopWindow.ItemFor(ShopWindow.SubPageType.Skins), TransitionFlags.None);
    }
}

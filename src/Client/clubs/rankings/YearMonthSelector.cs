/*
 * Shows the chosen hall-of-fame month, its countdown and a list for picking another. SetData
 * supplies the index, the months and the end time; the calendar button builds the list from those
 * months. A pick closes the list and reports its index through the callback, while the selector's
 * own index and title wait for the next SetData. The countdown is rewritten on App.Tick while the
 * component is enabled.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>The hall of fame's month: its name, the time left of the running month, and the list to pick another.</summary>
public sealed class YearMonthSelector : Component
{
    public Label? title;
    public Label? endsInText;
    public Button? calendarButton;
    public Node? yearMonthScroller;
    public Node? scrollerContent;
    public YearMonthSelectorEntry? entryTemplate;
    private int _yearMonthIndex;
    private string[] _options = [];
    /// <summary>
    /// End of the month shown; null means it is over, and OnTick then writes the finished text.
    /// </summary>
    private DateTime? _dtHofEnd;
    private Action<int>? _callback;

    public int YearMonthIndex => _yearMonthIndex;

    protected override void Awake() => calendarButton?.OnClick.AddListener(ShowMonths);

    protected override void OnEnable() => App.Tick += OnTick;

    protected override void OnDisable() => App.Tick -= OnTick;

    public void SetCallback(Action<int> callback) => _callback = callback;

    public void SetData(int yearMonthIndex, string[] options, DateTime? dtHofEnd)
    {
        _yearMonthIndex = yearMonthIndex;
        _options = options ?? [];
        _dtHofEnd = dtHofEnd;
        // An index outside the options gives an empty month name instead of an exception, which
        // also covers an empty list.
        var month = yearMonthIndex >= 0 && yearMonthIndex < _options.Length ? Texts.Month(_options[yearMonthIndex], "MMMM") : "";
        if (title != null) title.Text = Texts.Get("month") + ": " + month;
        // Writes the countdown at once, so the previous month's text does not stand until the next
        // tick.
        OnTick(App.ServerNow);
    }

    public void Open(bool flag)
    {
        // The month list is closed whether the selector is being shown or hidden, so it does not
        // reappear open later.
        if (yearMonthScroller is { ActiveSelf: true }) yearMonthScroller.SetActive(false);
        Node.SetActive(flag);
    }

    private void OnTick(DateTime now)
    {
        if (endsInText == null) return;
        endsInText.Text = _dtHofEnd is { } end
            ? Texts.Get("rankings.remainingTime", "time", Utilities.FormatTime(end - now).Bold().Color(Colors.Yellow))
            : Texts.Get("monthFinished");
    }

    private void ShowMonths()
    {
        if (scrollerContent == null || entryTemplate == null || yearMonthScroller == null) return;
        // Destroying takes effect at the frame's end: the old entries leave the list at once.
        foreach (var child in scrollerContent.Children.ToArray())
            if (child != entryTemplate.Node)
            {
                child.SetActive(false);
                Node.Destroy(child);
            }
        for (var i = 0; i < _options.Length; i++)
        {
            var entry = NodeCopy.Instantiate(entryTemplate.Node, scrollerContent).GetComponent<YearMonthSelectorEntry>()!;
            entry.Node.SetActive(true);
            // Entries are placed by hand, 48 units apart and downwards: index 0 at y 0, index 2 at
            // y -96.
            if (entry.Node.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new System.Numerics.Vector2(0, -i * 48);
            // Index 0 is marked as the running month, so the options must come with that month
            // first.
            entry.SetData(_options[i], i, i == 0, Choose);
        }
        yearMonthScroller.SetActive(true);
    }

    private void Choose(int index)
    {
        // Closed before the callback, so the list is already gone when the owner reacts to the
        // pick.
        yearMonthScroller?.SetActive(false);
        _callback?.Invoke(index);
    }
}

using System.Globalization;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;

namespace tolvApp.ui;

/// <summary>
/// The app-wide modal message box: a title, a message, one or two buttons and an optional price line.
/// Requests are queued and shown one at a time in the order asked; the next one shows only after the
/// previous one has faded out. A dialog takes one press: once a button or the cancel control was used, the
/// dialog ignores every further press until it is gone.
/// </summary>
public sealed class Dialog : Component
{
    public const string FadeOutState = "DialogFadeOut";
    public const string SlideOutState = "DialogSlideOut";
    public const string FadeInState = "DialogFadeIn";
    public const string SlideInState = "DialogSlideIn";

    /// <summary>One asked-for dialog; the price line belongs to it, not to the panel.</summary>
    public sealed class Model
    {
        public string title = "";
        public string message = "";
        public string caption1 = "";
        public Action? callback1;
        /// <summary>Empty: one button.</summary>
        public string? caption2;
        public Action? callback2;
        public Action? cancelCallback;
        public int coins;
        public int eventCoins;

        /// <summary>Set by the first press; the dialog is then on its way out.</summary>
        internal bool answered;

        public bool HasSecondButton => !string.IsNullOrEmpty(caption2);
    }

    private sealed class RunState
    {
        public Dialog? Instance;
        /// <summary>Dialogs asked for before the start-up registered the dialog; shown once it does.</summary>
        public readonly List<Model> Pending = new();
    }

    private static RunState S => RunStates.Of<RunState>();
    private static List<Model> Pending => S.Pending;

    public Label? title;
    public Label? message;
    public Button? btn1;
    public Label? btn1text;
    public Button? btn2;
    public Label? btn2text;
    public Node? coinsContainer;
    public Label? coinsNum;
    public Node? eventCoinsContainer;
    public Label? eventCoinsNum;
    public SimpleAnimator? bgAnimator;
    public SimpleAnimator? contentAnimator;

    private readonly List<Model> _models = new();
    /// <summary>The model the panel was prepared from (the head while it is on screen).</summary>
    private Model? _shown;

    /// <summary>The registered dialog, if any.</summary>
    public static Dialog? Instance => S.Instance is { IsAlive: true } dialog ? dialog : null;

    /// <summary>The queue, the head first (the dialog on screen).</summary>
    public IReadOnlyList<Model> Models => _models;

    /// <summary>The model the panel shows right now; none while hidden.</summary>
    public Model? Shown => Node.ActiveSelf ? _shown : null;

    /// <summary>
    /// Registers the scene's dialog, once for the app's life, and makes it the dialog of the models' error and
    /// OK messages (<see cref="ModelPorts.Current.DialogError"/>, <see cref="ModelPorts.Current.DialogOk"/>).
    /// </summary>
    public static void Init(Dialog instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var state = S;
        if (state.Instance is { IsAlive: true }) throw new InvalidOperationException("stray instance of Dialog found");
        state.Instance = instance;
        instance.WireAnimators();
        ModelPorts.Current.DialogError = m => Error(m);
        ModelPorts.Current.DialogOk = Ok;
        var early = Pending.ToArray();
        Pending.Clear();
        foreach (var model in early) Queue(model);
    }

    // ---- asking ----------------------------------------------------------------------------------------

    public static void Show(string title, string message, string caption1, Action? callback1,
        string? caption2 = null, Action? callback2 = null, Action? cancelCallback = null) =>
        Queue(new Model
        {
            title = title ?? "",
            message = message ?? "",
            caption1 = caption1 ?? "",
            callback1 = callback1,
            caption2 = caption2,
            callback2 = callback2,
            cancelCallback = cancelCallback,
        });

    public static void Ok(string title, string message) => Show(title, message, Localization.Text("ok"), null);

    public static void Error(string message, Action? okCallback = null) =>
        Show(Localization.Text("error"), message, Localization.Text("ok"), okCallback);

    public static void YesNo(string title, string message, Action? yesCallback, Action? noCallback, Action? cancelCallback) =>
        Show(title, message, Localization.Text("yes"), yesCallback, Localization.Text("no"), noCallback, cancelCallback);

    /// <summary>A friend request; each action receives the number of the pressed button (1 accept, 2 reject).</summary>
    public static void ShowAddFriend(string userName, Action<int> accept, Action<int> reject)
    {
        ArgumentNullException.ThrowIfNull(accept);
        ArgumentNullException.ThrowIfNull(reject);
        Show(Localization.Text("addFriendSubject"), Localization.Text("addFriendMessage", "user", (userName ?? "").NoParse()),
            Localization.Text("profile.acceptFriend"), () => accept(1),
            Localization.Text("profile.rejectFriend"), () => reject(2));
    }

    /// <summary>
    /// A yes/no purchase confirmation with its price line. Yes checks the coins (too few open the coin shop)
    /// and the event coins of a running holiday (too few show an error), then runs the request.
    /// </summary>
    public static void ConfirmBuy<T>(int coins, int eventCoins, IBuyAction<T> action, Action<T>? afterBuy = null,
        string? title = null, string? message = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        YesNo(title ?? Localization.Text("buy.confirm.title"), message ?? Localization.Text("buy.confirm.text"),
            () => Buy(coins, eventCoins, action, afterBuy), null, null);
        ShowCoins(coins, eventCoins);
    }

    public static void ConfirmBuy<T>(int coins, int eventCoins, IBuyAction<T> action, string? title, string? message) =>
        ConfirmBuy(coins, eventCoins, action, null, title, message);

    /// <summary>The purchase confirmation for a server request (a buy action of the shop, the town, the club).</summary>
    public static void ConfirmBuy<T>(int coins, int eventCoins, AbstractAction<T> request, Action<T>? afterBuy = null,
        string? title = null, string? message = null) where T : AResult, new() =>
        ConfirmBuy(coins, eventCoins, new RequestBuyAction<T>(request), afterBuy, title, message);

    private static void Buy<T>(int coins, int eventCoins, IBuyAction<T> action, Action<T>? afterBuy)
    {
        var user = tolvApp.models.Models.user;
        if (user != null && user.coin < coins)
        {
            UiPorts.Current.ShowCoinShop(true);
            return;
        }
        if (user?.holiday is { } holiday && holiday.eventCoins < eventCoins)
        {
            var missing = (eventCoins - holiday.eventCoins).ToString("N0", CultureInfo.CurrentCulture);
            Error(Localization.Text("buy.confirm.missing.ecoins", "missing", missing));
            return;
        }
        if (afterBuy != null) action.SetOnSuccess(afterBuy);
        action.Run();
    }

    /// <summary>
    /// Sets the price line of the dialog asked for last; the panel shows it when that dialog is on screen,
    /// never on another one.
    /// </summary>
    public static void ShowCoins(int coins, int eventCoins)
    {
        var self = Instance;
        var queue = self != null ? self._models : Pending;
        if (queue.Count == 0)
        {
            Debug.LogWarning("Dialog.ShowCoins without a dialog to show the price on");
            return;
        }
        var model = queue[^1];
        model.coins = coins;
        model.eventCoins = eventCoins;
        if (self != null && ReferenceEquals(model, self._shown)) self.SetPriceLine(model);
    }

    private static void Queue(Model model)
    {
        var self = Instance;
        if (self == null)
        {
            Debug.LogWarning("Dialog is not registered yet; the dialog '" + model.title + "' waits for it");
            Pending.Add(model);
            return;
        }
        self._models.Add(model);
        // A dialog on screen stays as it is: the new one waits and is prepared when it comes up.
        if (!self.Node.ActiveSelf) self.ShowHead();
    }

    // ---- the panel -------------------------------------------------------------------------------------

    private void ShowHead()
    {
        var head = _models[0];
        Prepare(head);
        Node.SetActive(true);
        bgAnimator?.Play(FadeInState);
        contentAnimator?.Play(SlideInState);
    }

    private void Prepare(Model model)
    {
        _shown = model;
        SetPriceLine(model);
        if (title != null) title.Text = model.title;
        if (message != null) message.Text = model.message;
        SetButton(btn1, btn1text, model.caption1, () => Press(model, model.callback1));
        if (model.HasSecondButton) SetButton(btn2, btn2text, model.caption2!, () => Press(model, model.callback2));
        else if (btn2 != null)
        {
            btn2.OnClick.RemoveAllListeners();
            btn2.Node.SetActive(false);
        }
    }

    private static void SetButton(Button? button, Label? caption, string text, Action onClick)
    {
        if (button == null) return;
        button.Node.SetActive(true);
        button.Interactable = true;
        if (caption != null) caption.Text = text;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }

    private void SetPriceLine(Model model)
    {
        coinsContainer?.SetActive(model.coins != 0);
        eventCoinsContainer?.SetActive(model.eventCoins != 0);
        if (coinsNum != null) coinsNum.Text = model.coins.ToString("N0", CultureInfo.CurrentCulture);
        if (eventCoinsNum != null) eventCoinsNum.Text = model.eventCoins.ToString("N0", CultureInfo.CurrentCulture);
    }

    private void Press(Model model, Action? callback)
    {
        if (!Answer(model)) return;
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { Debug.LogException("dialog button callback failed", e); }
        }
        SlideOut();
    }

    /// <summary>The cancel control of the panel (a tap beside it, the back key).</summary>
    public void OnCancelClick()
    {
        var model = Shown;
        if (model == null || !Answer(model)) return;
        if (model.cancelCallback != null)
        {
            try { model.cancelCallback(); }
            catch (Exception e) { Debug.LogException("dialog cancel callback failed", e); }
        }
        SlideOut();
    }

    /// <summary>Takes the dialog's one press: false when it was already answered or is not on screen.</summary>
    private bool Answer(Model model)
    {
        if (model.answered || !ReferenceEquals(model, Shown)) return false;
        model.answered = true;
        if (btn1 != null) btn1.Interactable = false;
        if (btn2 != null) btn2.Interactable = false;
        return true;
    }

    private void SlideOut()
    {
        if (bgAnimator == null || !bgAnimator.IsAlive || !bgAnimator.HasState(FadeOutState))
        {
            MaybeHide(FadeOutState);
            return;
        }
        bgAnimator.Play(FadeOutState);
        if (contentAnimator != null && contentAnimator.HasState(SlideOutState)) contentAnimator.Play(SlideOutState);
    }

    /// <summary>The end of an animation state: the end of the fade-out takes the dialog away and shows the next.</summary>
    public void MaybeHide(string animationState)
    {
        if (animationState != FadeOutState) return;
        var model = _shown;
        if (model == null || !model.answered || !Node.ActiveSelf) return;
        Node.SetActive(false);
        _models.Remove(model);
        _shown = null;
        if (_models.Count > 0) ShowHead();
    }

    private void WireAnimators()
    {
        if (bgAnimator != null)
        {
            bgAnimator.StateEnded -= MaybeHide;
            bgAnimator.StateEnded += MaybeHide;
        }
    }

    protected override void OnDestroy()
    {
        var state = S;
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }
}

/*
 * Gives the store and payment tests a game state they control step by step. The Push methods
 * publish constants, payment and user models, which are static and shared with the code under
 * test. A DesktopStore built here gets the rig's Timer, FakeConfirm and Post, so its callbacks
 * wait in a queue until Drain or Advance runs them. A test therefore has to drain before it can
 * expect the store to have answered.
 */
using tolvApp.app.composition;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.Promises;
using tolvApp.models;
using tolvApp.shop;
using tolvApp.shop.payment;
using tolvApp.ui;

namespace Client.Tests.shop;

/// <summary>
/// A headless runtime with the shop's models, a driven promise timer and a main-thread queue drained by hand,
/// so a test decides when store and ad callbacks arrive.
/// </summary>
internal sealed class ShopTestRig : IDisposable
{
    private readonly Queue<Action> _posted = new();

    /// <summary>
    /// Property initialisers run before this body, so the ClientFixture already exists when the
    /// dialog is built.
    /// </summary>
    public ShopTestRig()
    {
        Dialog.Init(DialogBuilder.Build());
    }

    public ClientFixture F { get; } = new();
    public PromiseTimer Timer { get; } = new();
    /// <summary>The game scene's host of the shop, over the scene's own screen blocker.</summary>
    public GameSceneShopHost Host => _host ??= new GameSceneShopHost();
    /// <summary>
    /// Stays null until Host is first read; later reads return the same instance.
    /// </summary>
    private GameSceneShopHost? _host;
    /// <summary>The game scene's input blocker, built with the rig.</summary>
    public tolvApp.hud.ScreenBlocker Blocker { get; } = tolvApp.hud.HomeScreenBuilder.BuildBlocker(new Node("game"));
    public FakeConfirm Confirm { get; } = new();

    /// <summary>
    /// May be called from any thread, as the queue is locked; the action itself waits for Drain.
    /// </summary>
    public void Post(Action a)
    {
        lock (_posted) _posted.Enqueue(a);
    }

    /// <summary>Runs what was queued for the main thread, also what that queues.</summary>
    public void Drain()
    {
        while (true)
        {
            Action? next;
            // The lock covers just the dequeue. The action runs outside it, so it can post more
            // work, which this loop then picks up.
            lock (_posted) next = _posted.Count > 0 ? _posted.Dequeue() : null;
            if (next == null) return;
            next();
        }
    }

    /// <summary>Advances the timer in small steps, draining after each.</summary>
    public void Advance(float seconds, float step = 0.5f)
    {
        // Callbacks already waiting run before time moves, so a timer they start counts the full
        // span.
        Drain();
        // The small margin keeps float error from adding an extra, nearly empty step.
        // Advance(1.2f) updates by 0.5, 0.5 and 0.2.
        for (var t = 0f; t < seconds - 1e-4f; t += step)
        {
            Timer.Update(Math.Min(step, seconds - t));
            Drain();
        }
    }

    /// <summary>
    /// The clock is fixed and does not follow Timer. A null key or local = false gives a store that
    /// does not know the app.
    /// </summary>
    public DesktopStore Store(string? key = "test-key", bool local = true, StorePriceTable? prices = null) =>
        new(key, local, prices ?? Prices(), F.DataDirectory, Confirm, Timer, Post, () => new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc));

    public static StorePriceTable Prices() => new()
    {
        currency = "EUR",
        products = new(StringComparer.Ordinal)
        {
            ["coins_small"] = new StorePriceTable.Entry { title = "100 coins", price = 0.99m },
            ["coin_pass"] = new StorePriceTable.Entry { title = "Coin pass", price = 4.99m },
        },
    };

    /// <summary>
    /// The version goes one above the current one, or to 1 when there is no model yet, and
    /// listeners hear of it from FireIfUpdated.
    /// </summary>
    public static void PushConstants(params string[] paymentItems)
    {
        Constants.MaybeUpdate(new Constants
        {
            version = (Models.con?.version ?? 0) + 1,
            paymentItems = paymentItems.Select(id => new Constants.PaymentItem { productID = id }).ToArray(),
        });
        Constants.FireIfUpdated();
    }

    public static void PushPayment(params string[] products)
    {
        Payment.MaybeUpdate(new Payment
        {
            version = (Models.payment?.version ?? 0) + 1,
            products = products.Select(id => new PaymentProductModel { productID = id, coins = 100, offerID = 3 }).ToArray(),
        });
        Payment.FireIfUpdated();
    }

    public static void PushUser(bool ads = true, int tokens = 3)
    {
        User.MaybeUpdate(new User { version = (Models.user?.version ?? 0) + 1, userID = 1001, ads = ads, rewardedVideoToken = tokens });
        User.FireIfUpdated();
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it also shows errors logged after it was fetched.
    /// </summary>
    public IEnumerable<string> Errors => F.Log.Where(e => e.Level >= LogSeverity.Error).Select(e => e.Message);

    public void Dispose() => F.Dispose();

    internal sealed class FakeConfirm : IStoreConfirmUi
    {
        public string? Question;
        private Action<bool>? _answer;

        public void Ask(string question, Action<bool> answer)
        {
            Question = question;
            _answer = answer;
        }

        public void Answer(bool buy)
        {
            var a = _answer ?? throw new InvalidOperationException("the store asked nothing");
            // Cleared before the call, so the callback may ask a new question without losing it,
            // and a second Answer without a question throws.
            _answer = null;
            a(buy);
        }
    }
}

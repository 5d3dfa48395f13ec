/*
 * Runs a hired helper's money ride through the town, and the icon shown between rides.
 * RightHandController reacts to model changes in Refresh: with the effect active and money in the
 * stash it spawns bags and starts Ride, which steps VehicleController.RunRoute along a chain of
 * HermitPoint curves. PointReached carries points back to the RightHandTransferable places, whose
 * bags then fly to the vehicle. RunRequest closes the ride by marking the stash read and keeping
 * the amounts for the next click. The field _running gates this cycle: EndRide or CleanUp must
 * clear it before Refresh can start another ride.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rig;
using Engine.Routines;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using ShopPage = tolvApp.shop.pages.Shop;
using tolvApp.ui;
using Time = Engine.Core.Time;

namespace tolvApp.town;

/// <summary>A point of the right hand's route: its position, and its forward axis as the route's tangent.</summary>
public sealed class HermitPoint : Component
{
    public Vector3 Forward => Rotations.Forward(Node.Rotation);

    /// <summary>
    /// Scales both unit tangents by the straight distance between the points, so the bend keeps its
    /// shape whether the points lie close together or far apart. Two points at the same place give
    /// zero tangents.
    /// </summary>
    private static void Segment(HermitPoint h0, HermitPoint h1, out Vector3 p0, out Vector3 p1, out Vector3 m0, out Vector3 m1)
    {
        p0 = h0.Node.Position;
        p1 = h1.Node.Position;
        var c = Vector3.Distance(p0, p1);
        m0 = h0.Forward * c;
        m1 = h1.Forward * c;
    }

    /// <summary>
    /// Cubic Hermite curve. At t = 0.5 the weights are 0.5 for both points, 0.125 for m0 and -0.125
    /// for m1, so matching tangents cancel out and the middle lies halfway between the points.
    /// </summary>
    public static Vector3 InterpolatePosition(HermitPoint h0, HermitPoint h1, float t)
    {
        Segment(h0, h1, out var p0, out var p1, out var m0, out var m1);
        // The exact ends skip the polynomial, so neighbouring segments meet without rounding
        // error.
        if (t == 0) return p0;
        if (t == 1) return p1;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }

    /// <summary>
    /// First derivative of the position by t, not normalised: t = 0 gives m0 and t = 1 gives m1.
    /// Callers have to allow for a zero vector when the two points coincide.
    /// </summary>
    public static Vector3 InterpolateDirection(HermitPoint h0, HermitPoint h1, float t)
    {
        Segment(h0, h1, out var p0, out var p1, out var m0, out var m1);
        var t2 = t * t;
        return (6 * t2 - 6 * t) * p0 + (3 * t2 - 4 * t + 1) * m0 + (-6 * t2 + 6 * t) * p1 + (3 * t2 - 2 * t) * m1;
    }

    /// <summary>
    /// Adds up straight chords between evenly spaced t values, so a curved segment measures
    /// slightly short. With 2 subdivisions the path is start, middle, end; with 0 the result is 0.
    /// </summary>
    public static float Distance(HermitPoint h0, HermitPoint h1, int subdivisions)
    {
        var sum = 0f;
        var prev = InterpolatePosition(h0, h1, 0);
        for (var i = 1; i <= subdivisions; i++)
        {
            var p = InterpolatePosition(h0, h1, i / (float)subdivisions);
            sum += Vector3.Distance(prev, p);
            prev = p;
        }
        return sum;
    }
}

/// <summary>The right hand's vehicle: rides the route once, leaning into the curves, and reports each point it reaches.</summary>
public sealed class VehicleController : Component
{
    public float leanLookaheadDist = 2f;
    public float leanAmount = 0.6f;
    public float leanAmountExp = 0.8f;

    public event Action<HermitPoint>? PointReached;

    /// <summary>Where a distance along the route falls: segment, distance within it and the segment's parameter.</summary>
    public static (int index, float distance, float t) SampleProgress(int i, float d, IReadOnlyList<HermitPoint> route)
    {
        // Needs at least two points from index i on. With segment lengths 5 and 4, i = 0 and d = 7
        // steps to (1, 2, 0.5), while d = 12 runs off the end and is held at (1, 4, 1).
        while (true)
        {
            var length = HermitPoint.Distance(route[i], route[i + 1], 2);
            // The strict comparison hands a distance equal to the length to the next segment at t
            // = 0.
            if (d < length) return (i, d, length <= 0 ? 1 : d / length);
            if (i >= route.Count - 2) return (i, length, 1);
            d -= length;
            i++;
        }
    }

    /// <summary>
    /// Nothing happens until the caller steps the iterator. Here d is the distance inside the
    /// current segment, not along the whole route, because SampleProgress hands back the remainder
    /// together with the new index.
    /// </summary>
    public IEnumerator RunRoute(float speed, IReadOnlyList<HermitPoint> route)
    {
        var i = 0;
        // Starting at 0 leaves the first point unannounced, and i stops at Count - 2, so the last
        // one is not announced either; a collect point has to lie between them.
        var reported = 0;
        var d = 0f;
        Node.Position = route[0].Node.Position;
        Node.Rotation = route[0].Node.Rotation;
        while (true)
        {
            d += speed * Time.DeltaTime;
            float t;
            (i, d, t) = SampleProgress(i, d, route);
            if (i > reported)
            {
                PointReached?.Invoke(route[i]);
                reported = i;
            }
            var position = HermitPoint.InterpolatePosition(route[i], route[i + 1], t);
            var direction = HermitPoint.InterpolateDirection(route[i], route[i + 1], t);
            // The point leanLookaheadDist further on may fall in a later segment; near the end of
            // the route it is held at the last point.
            var (j, _, u) = SampleProgress(i, d + leanLookaheadDist, route);
            var ahead = HermitPoint.InterpolatePosition(route[j], route[j + 1], u);
            var lean = Lean(direction, position, ahead);
            Node.Position = position;
            // A direction of almost zero length can't be normalised, so the previous rotation is
            // kept. The right-hand factor applies first: turn to face the direction, then roll
            // around it.
            if (direction.LengthSquared() > 1e-12f)
                Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(direction), lean * MathF.PI / 180f) * Rotations.LookRotation(direction, Vector3.UnitY);
            // Tested after the vehicle has been placed, so the ride ends exactly on the last
            // point.
            if (t >= 1 && i == route.Count - 2) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Takes the angle between the heading and the look-ahead point on the ground plane, in
    /// degrees, and damps it with a power. With the defaults 32 degrees gives 0.6 * 32^0.8 = 9.6
    /// degrees of roll.
    /// </summary>
    private float Lean(Vector3 direction, Vector3 position, Vector3 ahead)
    {
        var a = new Vector2(direction.X, direction.Z);
        var b = new Vector2(ahead.X - position.X, ahead.Z - position.Z);
        b = b.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(b);
        var lengths = a.Length() * b.Length();
        // A vertical heading or a look-ahead point on the vehicle itself counts as no turn. The
        // clamp keeps rounding from pushing the cosine past 1, where Acos returns NaN.
        var theta = lengths < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1, 1)) * 180f / MathF.PI;
        // Acos loses the side, so the cross product restores it: heading along +Z with the target
        // towards +X stays positive.
        if (a.Y * b.X - a.X * b.Y < 0) theta = -theta;
        // The power works on the absolute value because a negative base with a fractional exponent
        // gives NaN; the sign is multiplied back in.
        return leanAmount * MathF.Sign(theta) * MathF.Pow(MathF.Abs(theta), leanAmountExp);
    }
}

/// <summary>The bag place at one building: a bag waits there before a ride and homes in on the vehicle.</summary>
public sealed class RightHandTransferable : Component
{
    public const float CollectSeconds = 0.4f;

    public string buildingType = "";
    public HermitPoint? collectPoint;
    public Node? spawnPoint;
    public Func<Node, Node>? moneyBagTemplate;
    private Node? _spawnedMoneyBag;

    /// <summary>
    /// Checks for a living node as well, so a bag destroyed elsewhere no longer blocks a new one.
    /// </summary>
    public bool HasBag => _spawnedMoneyBag is { IsAlive: true };

    public void SpawnBag()
    {
        if (HasBag || moneyBagTemplate == null || spawnPoint == null) return;
        // Comparing with true also stops here when the town or its stash is missing; a bag needs
        // this building's type among the stash entries.
        if (Models.town?.rightHandWares?.types.ContainsKey(buildingType) != true) return;
        _spawnedMoneyBag = moneyBagTemplate(spawnPoint);
    }

    /// <summary>
    /// Matches by reference, so collectPoint has to be the same HermitPoint object that the route
    /// holds.
    /// </summary>
    public void MaybeCollectBag(Node vehicle, HermitPoint point)
    {
        if (!HasBag || !ReferenceEquals(point, collectPoint)) return;
        StartRoutine(Collect(vehicle));
    }

    /// <summary>
    /// Moves the bag by a growing fraction of the remaining gap, so it follows a moving vehicle and
    /// lands on it when p reaches 1. For a still vehicle and steps of 0.1 s the gap shrinks to
    /// 0.75, 0.375, 0.094 and then 0.
    /// </summary>
    private IEnumerator Collect(Node vehicle)
    {
        var p = 0f;
        yield return null;
        while (_spawnedMoneyBag is { IsAlive: true } bag)
        {
            p += Time.DeltaTime / CollectSeconds;
            var k = Math.Clamp(p, 0, 1);
            // Without a living vehicle the bag just shrinks where it is.
            if (vehicle.IsAlive) bag.Position += (vehicle.Position - bag.Position) * k;
            bag.LocalScale = new Vector3(1 - k);
            if (p >= 1) break;
            yield return null;
        }
        MaybeDestroyBag();
    }

    /// <summary>
    /// Clearing the reference makes repeated calls harmless; the end of Collect, OnDisable and the
    /// controller's CleanUp may all come here.
    /// </summary>
    public void MaybeDestroyBag()
    {
        if (_spawnedMoneyBag != null) Node.Destroy(_spawnedMoneyBag);
        _spawnedMoneyBag = null;
    }

    protected override void OnDisable() => MaybeDestroyBag();
}

/// <summary>
/// The hired assistant: rides its route while the stash holds money, picks up the bags, marks the stash read
/// at the end and lets the money fly into the bar; its icon collects all produced money or tells the last ride.
/// </summary>
public sealed class RightHandController : Component, IPointerClickHandler
{
    public sealed class RunningClaimInfo(Routine routine)
    {
        public Routine Routine { get; } = routine;
    }

    /// <summary>
    /// Raised before the click is handled, but not for drags or during a ride.
    /// </summary>
    public event Action? Clicked;

    public RightHandTransferable[] transferables = [];
    public HermitPoint[] route = [];
    public Func<Node, VehicleController>? vehicleTemplate;
    public float speed = 6f;
    public WaresIconVisual? visual;
    public AVirtualCamera? focusCamera;
    public ACameraController? cameraController;

    /// <summary>
    /// Set from the start of a ride until EndRide or CleanUp; a non-null value hides the icon and
    /// blocks clicks.
    /// </summary>
    private RunningClaimInfo? _running;
    private VehicleController? _spawnedVehicleController;
    private bool _canTransferAll;
    private bool _isRunningTransferAll;
    /// <summary>
    /// Amounts of the last finished ride, kept until a click reports them; until then the icon is
    /// highlighted.
    /// </summary>
    private TransferWares.Result? _lastTransferResult;
    private Action? _refresh;

    public bool IsRiding => _running != null;
    public bool CanTransferAll => _canTransferAll;
    public bool IsRunningTransferAll => _isRunningTransferAll;
    public TransferWares.Result? LastTransferResult => _lastTransferResult;
    public VehicleController? Vehicle => _spawnedVehicleController;
    public int RideCount { get; private set; }

    protected override void OnEnable()
    {
        // One stored delegate serves both adding and removing the listener.
        _refresh ??= Refresh;
        Models.AddListener(Models.Types.user | Models.Types.town | Models.Types.group | Models.Types.wares | Models.Types.con, _refresh);
    }

    protected override void OnDisable()
    {
        Models.RemoveListener(_refresh!);
        // Read before CleanUp, which clears _running.
        var wasRiding = _running != null;
        CleanUp();
        // The stash is marked collected even when the ride is cut short.
        if (wasRiding) RunRequest();
    }

    public void CleanUp()
    {
        // The routine stops first, so it can't go on moving a vehicle that is about to be
        // destroyed.
        _running?.Routine.Stop();
        _running = null;
        if (_spawnedVehicleController != null) Node.Destroy(_spawnedVehicleController.Node);
        _spawnedVehicleController = null;
        foreach (var t in transferables) t.MaybeDestroyBag();
    }

    private static bool HasEffect => Models.effects?.HasEffect(Effects.EffectRightHand) == true;

    /// <summary>
    /// Brings vehicle, ride and icon in line with the models. It can start a ride itself, and
    /// returns early while one is running, so _running must be null for it to do more than hide the
    /// icon.
    /// </summary>
    public void Refresh()
    {
        if (_running != null)
        {
            visual?.Node.SetActive(false);
            _canTransferAll = false;
            return;
        }
        // The vehicle is built once and waits at the start of the route until CleanUp. Fewer than
        // two points make no segment to ride on.
        if (_spawnedVehicleController == null && vehicleTemplate != null && route.Length >= 2)
        {
            _spawnedVehicleController = vehicleTemplate(Node);
            _spawnedVehicleController.Node.Position = route[0].Node.Position;
            _spawnedVehicleController.Node.Rotation = route[0].Node.Rotation;
            _spawnedVehicleController.PointReached += MaybeCollectBags;
        }
        var stashMoney = Models.town?.rightHandWares?.money ?? 0;
        if (HasEffect)
        {
            if (stashMoney > 0)
            {
                _canTransferAll = false;
                if (_spawnedVehicleController != null) _running = StartRun(_spawnedVehicleController);
            }
            else _canTransferAll = Models.wares is { } w && Models.town is { } t && IsAnyBuildingTransferable(w, t);
        }
        else
        {
            _canTransferAll = false;
            // Without the effect there is no ride: the stash is marked read and no result is kept
            // for the icon.
            if (stashMoney > 0) new MarkRightHandWaresRead().Run();
        }
        if (visual == null) return;
        var shown = _running == null && (_lastTransferResult != null || _canTransferAll);
        visual.Node.SetActive(shown);
        if (!shown) return;
        visual.SetUseHighlight(_lastTransferResult != null);
        visual.ResetScale();
    }

    /// <summary>
    /// True when the player's store has room and a money production building or a partner has
    /// reached the transfer threshold. With a threshold of 100, an amount of 100 is enough.
    /// </summary>
    public static bool IsAnyBuildingTransferable(Wares wares, Town town)
    {
        ArgumentNullException.ThrowIfNull(wares);
        ArgumentNullException.ThrowIfNull(town);
        if (town.wares is not { } w || town.maxWares is not { } m || w.money >= m.money) return false;
        var threshold = town.maxProduction.ContainsKey(Ware.Money) ? town.GetStashTransferThreshold(Ware.Money) : 0;
        var buildings = Models.con?.buildings;
        foreach (var (type, amount) in wares.buildings)
        {
            // Empty buildings are skipped explicitly, since a threshold of 0 would otherwise let
            // them qualify.
            if (amount == 0 || buildings?.GetValueOrDefault(type) is not { } def) continue;
            if (def.clazz == "production" && def.resource == Ware.Money && threshold <= amount) return true;
        }
        foreach (var p in town.partners.Values)
            if (p != null && p.stash >= threshold) return true;
        return false;
    }

    public RunningClaimInfo StartRun(VehicleController vehicle)
    {
        SpawnBags();
        RideCount++;
        return new RunningClaimInfo(StartRoutine(Ride(vehicle)));
    }

    public void SpawnBags()
    {
        foreach (var t in transferables) t.SpawnBag();
    }

    /// <summary>
    /// Steps the vehicle's iterator by hand inside this component's routine, so stopping that one
    /// routine halts the vehicle too.
    /// </summary>
    private IEnumerator Ride(VehicleController vehicle)
    {
        var ride = vehicle.RunRoute(speed, route);
        while (ride.MoveNext()) yield return ride.Current;
        RunRequest();
    }

    public void RunRequest()
    {
        var stash = Models.town?.rightHandWares;
        if (stash == null || stash.money == 0)
        {
            EndRide();
            return;
        }
        // The amounts are taken before the request is run, for the callback to report.
        var result = new TransferWares.Result { money = stash.money, groupTax = stash.tax };
        new MarkRightHandWaresRead().Run(_ =>
        {
            _lastTransferResult = result;
            // After OnDisable the vehicle is gone and _running already cleared, so the result is
            // kept without sound or animation.
            if (_spawnedVehicleController is { IsAlive: true } v)
            {
                Sound.TRANSFER_WARES.Play();
                var at = cameraController?.RenderCamera?.WorldToScreenPoint(v.Node.Position) ?? Vector3.Zero;
                var origin = new Vector2(at.X, at.Y);
                if (result.groupTax == 0) TransferWaresAni.Animate([new(TransferWaresAni.StorageType.PlayerStorage, Ware.Money, result.money)], origin);
                else TransferWaresAni.Animate([new(TransferWaresAni.StorageType.PlayerStorage, Ware.Money, result.money), new(TransferWaresAni.StorageType.GroupStorage, Ware.Money, result.groupTax)], origin);
                EndRide();
            }
        }, _ => EndRide());
    }

    // A failed request lets the next refresh start a new ride while the stash still holds money.
    private void EndRide()
    {
        // Cleared before Refresh, which would otherwise take its riding branch. A disabled
        // component skips the refresh, so it doesn't build a new vehicle.
        _running = null;
        if (IsActiveAndEnabled) Refresh();
    }

    public void MaybeCollectBags(HermitPoint point)
    {
        if (_spawnedVehicleController == null) return;
        foreach (var t in transferables) t.MaybeCollectBag(_spawnedVehicleController.Node, point);
    }

    /// <summary>
    /// Handles one case per click, in this order: report a finished ride, collect from the
    /// buildings if the effect is active, or else offer the shop.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging || _running != null) return;
        Clicked?.Invoke();
        if (_lastTransferResult is { } r)
        {
            // Shows the player's share and the group's tax as one sum: 900 and 100 read as 1,000,
            // grouped as the culture does.
            var total = r.money + r.groupTax;
            var title = Localization.Text("shop_items_duration_title_rightHand");
            var message = Localization.Text("righthand.transfer.info", "amount", total.ToString("N0", CultureInfo.CurrentCulture), "waretype", Localization.Text("money"));
            Feedback.AddFeedbackMessage(title, message, Sound.TRANSFER_WARES);
            Feedback.Show();
            _lastTransferResult = null;
            Refresh();
            return;
        }
        if (HasEffect)
        {
            if (!_canTransferAll || _isRunningTransferAll || visual == null) return;
            _isRunningTransferAll = true;
            visual.Disappear().Then(() =>
            {
                // A model change while the icon disappears can run Refresh and withdraw the
                // permission, so it is tested again before the request.
                if (!_canTransferAll)
                {
                    visual.ResetScale();
                    _isRunningTransferAll = false;
                    return;
                }
                new TransferAllWares(true).Run(_ =>
                {
                    visual.ResetScale();
                    _isRunningTransferAll = false;
                }, e =>
                {
                    Debug.LogException(e);
                    visual.ResetScale();
                    _isRunningTransferAll = false;
                });
            });
            return;
        }
        // Remembered before the focus camera takes over, so that the two callbacks passing it to
        // Back can return to it; the one opening the shop leaves the camera alone.
        var previous = cameraController?.GetCurrentCam();
        if (cameraController != null && focusCamera != null) _ = cameraController.SetCamera(focusCamera);
        Dialog.YesNo(Localization.Text("shop_items_duration_title_rightHand"), Localization.Text("righthand.district.info"),
            () => ViewUtility.ApplyState(ShopPage.ItemFor(ShopPage.SubPageType.Bonus), TransitionFlags.None),
            () => Back(previous), () => Back(previous));
    }

    private void Back(AVirtualCamera? previous)
    {
        if (cameraController != null && previous != null) _ = cameraController.SetCamera(previous);
    }
}

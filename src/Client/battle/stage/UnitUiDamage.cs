using System.Collections;
using Engine.Animation;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using tolvApp.models;

namespace tolvApp.battle;

/// <summary>One damage number of a unit display: the shooter's icon and the units lost; fades out on request.</summary>
public sealed class UnitUiDamage : Component
{
    public const string DamageFadeOut = "DamageFadeOut";

    // One wait per delay, shared: a wait keeps no state of its own.
    private static readonly List<WaitForSeconds> Waits = [];

    public SimpleAnimator animator = null!;
    public Image icon = null!;
    public Label text = null!;
    public CanvasGroup group = null!;

    private ShowAfter? _show;
    private Routine? _routine;

    public void SetData(Constants.Unit unit, int damage)
    {
        icon.Sprite = UnitIcons.For(unit.type);
        text.Text = UnitUiController.Number(damage);
    }

    public void FadeOut() => animator.Play(DamageFadeOut);

    /// <summary>Makes what showing the number needs, ahead of its first hit.</summary>
    internal void PrepareShow(Component host, int halfSeconds)
    {
        _show ??= new ShowAfter(this);
        WaitFor(halfSeconds);
        // An ended handle for the first show to start on.
        if (_routine == null && host.Node.ActiveInHierarchy) _routine = host.StartRoutine(_show.Ended(), null);
    }

    private static WaitForSeconds WaitFor(int halfSeconds)
    {
        while (Waits.Count <= halfSeconds) Waits.Add(new WaitForSeconds(Waits.Count * 500 / 1000f));
        return Waits[halfSeconds];
    }

    /// <summary>Hides the number and shows it, fading, after <paramref name="halfSeconds"/> half seconds, on a routine of <paramref name="host"/>.</summary>
    internal void ShowAfterHalfSeconds(Component host, int halfSeconds)
    {
        _show ??= new ShowAfter(this);
        _routine = host.StartRoutine(_show.Arm(WaitFor(halfSeconds)), _routine);
    }

    /// <summary>The show routine's body, armed again for each number, so a hit starts no new objects.</summary>
    private sealed class ShowAfter(UnitUiDamage element) : IEnumerator
    {
        private WaitForSeconds? _wait;
        private int _step;

        public ShowAfter Arm(WaitForSeconds wait)
        {
            _wait = wait;
            _step = 0;
            return this;
        }

        public ShowAfter Ended()
        {
            _step = 2;
            return this;
        }

        public object? Current => _step == 1 ? _wait : null;

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    element.Node.SetActive(false);
                    _step = 1;
                    return true;
                case 1:
                    _step = 2;
                    if (!element.IsAlive) return false;
                    element.Node.SetActive(true);
                    element.FadeOut();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}

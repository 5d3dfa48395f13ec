using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Tests.TestSupport;

/// <summary>The real mouse on the window's display (xdotool): taps and drags where the player would.</summary>
internal static class WindowPointer
{
    /// <summary>The centre of an element in window pixels (y down).</summary>
    public static Vector2 OnScreen(Component c) =>
        RectTransformUtility.ToBackend((c as RectTransform ?? c.Node.GetComponent<RectTransform>()!).WorldRect.Center);

    /// <summary>Presses and releases the left button over the element, a few frames between each move.</summary>
    public static void Tap(this WindowRig rig, Component target) => rig.Tap(OnScreen(target));

    public static void Tap(this WindowRig rig, Vector2 at)
    {
        Xdotool(rig, "mousemove " + At(at));
        rig.Settle(3);
        Xdotool(rig, "mousedown 1");
        rig.Settle(3);
        Xdotool(rig, "mouseup 1");
        rig.Settle(3);
    }

    /// <summary>Holds the left button at one element and moves it in steps to another before letting go.</summary>
    public static void Drag(this WindowRig rig, Component from, Component to, int steps = 8)
    {
        var a = OnScreen(from);
        var b = OnScreen(to);
        Xdotool(rig, "mousemove " + At(a));
        rig.Settle(5);
        Xdotool(rig, "mousedown 1");
        rig.Settle(20);
        for (var k = 1; k <= steps; k++)
        {
            Xdotool(rig, "mousemove " + At(Vector2.Lerp(a, b, k / (float)steps)));
            rig.Settle(3);
        }
        rig.Settle(10);
        Xdotool(rig, "mouseup 1");
        rig.Settle(5);
    }

    private static string At(Vector2 p) =>
        ((int)p.X).ToString(CultureInfo.InvariantCulture) + " " + ((int)p.Y).ToString(CultureInfo.InvariantCulture);

    private static void Xdotool(WindowRig rig, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = rig.X.Display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(20_000), "xdotool " + args + " did not finish");
    }
}

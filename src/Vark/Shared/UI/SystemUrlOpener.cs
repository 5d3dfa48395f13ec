using System.Diagnostics;

namespace Vark.Shared.UI;

/// <summary>Opens an address in the desktop's browser. The address is one argument of the opener program, never part of a shell line.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // Only checked http(s) addresses get here, so the shell can only pass them to the browser.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var process = Process.Start(psi);
    }
}

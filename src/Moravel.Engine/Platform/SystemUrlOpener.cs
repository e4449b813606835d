using System.Diagnostics;

namespace Moravel.Engine.Platform;

/// <summary>
/// Hands a web or mail address to the operating system. The address is passed as one argument to the
/// system's opener (never through a shell), and only http, https and mailto addresses are accepted.
/// </summary>
public static class SystemUrlOpener
{
    /// <summary>True for an absolute http, https or mailto address without control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }

    /// <summary>Builds the start information for the current system, or null when the address is refused.</summary>
    public static ProcessStartInfo? StartInfoFor(string url)
    {
        if (!IsAllowed(url)) return null;
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi = new ProcessStartInfo("open");
        }
        else
        {
            psi = new ProcessStartInfo("xdg-open");
        }
        psi.ArgumentList.Add(url);
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    /// <summary>Opens the address; false (with a warning) when it is refused or the opener cannot start.</summary>
    public static bool Open(string url)
    {
        var psi = StartInfoFor(url);
        if (psi == null)
        {
            Log.Warning("Refused to open an address that is not http, https or mailto.");
            return false;
        }
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the address: {e.Message}");
            return false;
        }
    }
}

using System.Diagnostics;

namespace Blueline.Platform.Services;

/// <summary>
/// Opens web pages in the system browser and mails in the mail program. Only <c>https</c> and
/// <c>mailto</c> addresses are opened, and the address is
/// handed to the desktop's opener as one argument (never through a shell), so nothing in it can run
/// as a command.
/// </summary>
public static class Browser
{
    /// <summary>Starts a process; tests replace it to see what would be started.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLauncher;

    /// <summary>True when the address is a well-formed https address with a host and no spaces or control characters.</summary>
    public static bool IsOpenable(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && !address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttps
        && !string.IsNullOrEmpty(uri.Host)
        && string.IsNullOrEmpty(uri.UserInfo);

    /// <summary>Opens the address; false (with one error line) when it is not an https address or no opener could start.</summary>
    public static bool OpenHttps(string? address)
    {
        if (!IsOpenable(address))
        {
            Log.Error($"Browser: not opened, only https addresses are: '{address}'");
            return false;
        }
        return Launch(new Uri(address!).AbsoluteUri);
    }

    /// <summary>True when the address is a mailto address with a recipient and no spaces or control characters.</summary>
    public static bool IsMailAddress(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && !address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
        && address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)
        && address.Length > "mailto:".Length && address["mailto:".Length] is not '?' and not '&';

    /// <summary>Opens a mail to write in the desktop's mail program; false (with one error line) for anything but a mailto address.</summary>
    public static bool OpenMail(string? address)
    {
        if (!IsMailAddress(address))
        {
            Log.Error($"Browser: not opened, only mailto addresses are: '{address}'");
            return false;
        }
        return Launch(address!);
    }

    static bool Launch(string address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32.exe"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(address);
        bool ok;
        try { ok = Launcher(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Browser: {psi.FileName} could not be started for {address}: {e.Message}");
            return false;
        }
        if (ok) Log.Info("Browser: opened " + address);
        else Log.Error($"Browser: {psi.FileName} could not be started for {address}");
        return ok;
    }

    static bool DefaultLauncher(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}

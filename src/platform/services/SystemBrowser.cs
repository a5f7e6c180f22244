using System.Diagnostics;

namespace Blueline.Platform.Services;

/// <summary>
/// Opens web and mail addresses in the desktop's own handler. Only the schemes a caller allows are
/// opened (https and mailto by default); the address goes to the opener as one argument, never
/// through a shell, so nothing in it can run as a command.
/// </summary>
public static class SystemBrowser
{
    static readonly string[] DefaultSchemes = ["https", "mailto"];

    /// <summary>What actually opens an address; tests replace it to see what would be opened.</summary>
    public static Action<string> Opener { get; set; } = Launch;

    /// <summary>True when the address was handed to the opener; false (with one error line) when it was refused.</summary>
    public static bool Open(string? address, params string[] allowedSchemes)
    {
        var schemes = allowedSchemes.Length > 0 ? allowedSchemes : DefaultSchemes;
        if (!IsAllowed(address, schemes, out var why))
        {
            Log.Error($"Not opening the address '{address}': {why}");
            return false;
        }
        try { Opener(address!); return true; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Error($"The address could not be opened ({e.Message})");
            return false;
        }
    }

    public static bool IsAllowed(string? address, IReadOnlyCollection<string> schemes, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(address)) { why = "it is empty"; return false; }
        if (address.Any(char.IsControl)) { why = "it holds control characters"; return false; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { why = "it is not an absolute address"; return false; }
        if (!schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) { why = $"only {string.Join(" and ", schemes)} addresses are opened"; return false; }
        if (uri.Scheme is "https" or "http" && string.IsNullOrEmpty(uri.Host)) { why = "it names no host"; return false; }
        return true;
    }

    static void Launch(string address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        using var p = Process.Start(psi);
    }
}

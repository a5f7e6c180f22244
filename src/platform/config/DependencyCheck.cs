namespace Blueline.Platform.Config;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableOther }

/// <summary>The answer of the dependency check: the status and what was not found.</summary>
public sealed record DependencyResult(DependencyStatus Status, IReadOnlyList<string> Unresolved);

/// <summary>
/// The analytics and configuration service's start-up check. Its dependencies on the desktop are the
/// data folder (analytics and the configuration cache are written there) and the configuration's
/// default document. The check runs on a worker thread; its completion may too.
/// </summary>
public static class ServiceDependencies
{
    /// <summary>Replaces the real check (tests).</summary>
    public static Func<DependencyResult>? Override { get; set; }

    /// <summary>The default document the configuration falls back to; checked when set.</summary>
    public static string? DefaultDocument { get; set; }

    public static Task<DependencyResult> CheckAndFixDependenciesAsync()
    {
        var over = Override;
        var folder = DataPaths.Root;
        var document = DefaultDocument;
        return Task.Run(() => over?.Invoke() ?? Check(folder, document));
    }

    static DependencyResult Check(string folder, string? document)
    {
        var missing = new List<string>();
        var status = DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".services-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            missing.Add($"a writable data folder ({folder})");
            status = DependencyStatus.UnavailablePermission;
        }
        if (document != null && !File.Exists(document))
        {
            missing.Add($"the default configuration document ({document})");
            if (status == DependencyStatus.Available) status = DependencyStatus.UnavailableMissing;
        }
        return new DependencyResult(status, missing);
    }

    public static void Reset() { Override = null; DefaultDocument = null; }
}

namespace Engine;

/// <summary>Where an application keeps its per-user data.</summary>
public static class DataFolder
{
    /// <summary>
    /// The data folder: the explicit override (a command-line option) first, then the
    /// environment variable, then the platform's per-user data home (XDG data home on Linux).
    /// </summary>
    public static string Resolve(string appName, string? explicitPath, string environmentVariable)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        string? fromEnv = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Path.GetTempPath(), "userdata");
        return Path.Combine(home, appName);
    }
}

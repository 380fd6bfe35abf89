namespace Heartstring.Desktop.CommandLine;

/// <summary>Where the player's files live when no --data-dir is given.</summary>
public static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Heartstring");
        // A relative XDG_DATA_HOME is invalid by its own rules and is ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "heartstring");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "heartstring");
    }
}

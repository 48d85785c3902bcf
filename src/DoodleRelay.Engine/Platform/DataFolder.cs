/*
 * Picks the data folder from an override, then the platform's convention; it only builds the path
 * and creates nothing.
 */
namespace DoodleRelay.Engine.Platform;

/// <summary>Where the game keeps its files: XDG data home on Linux, local application data elsewhere.</summary>
public static class DataFolder
{
    public const string AppFolderName = "DoodleRelay";

    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            // An override is used as given, made absolute, without the app folder name appended.
            return Path.GetFullPath(overridePath);
        }
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG value is ignored: "data" leads to .local/share/DoodleRelay under the
            // user's profile.
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, AppFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }
}

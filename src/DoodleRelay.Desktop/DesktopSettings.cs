/*
 * Merges the configuration sources into one read-only settings object that the window is built
 * from. Load adds the JSON file, the environment and the command line in that order, builds them,
 * and reads each known key through a small typed reader. A reader that meets an unusable value
 * adds a line to a shared list and returns its fallback, so one bad value does not disturb the
 * others. That list ends up in Problems, since logging itself depends on a setting read here.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop;

/// <summary>
/// Settings from appsettings.json beside the executable, then environment variables prefixed
/// DOODLERELAY_ (sections joined by "__"), then the command line (--Section:Key=value).
/// A broken file or value is logged and its default used.
/// </summary>
public sealed class DesktopSettings
{
    public const string EnvironmentPrefix = "DOODLERELAY_";

    /// <summary>Exact window size in pixels; 0 picks a portrait window 90% of the display's height.</summary>
    public int WindowWidth { get; init; }

    /// <summary>
    /// Each side falls back by itself: a height of 1600 with width 0 gives a window 900 wide.
    /// </summary>
    public int WindowHeight { get; init; }

    public string? DataFolder { get; init; }

    /// <summary>A culture name ("ja", "zh-Hant", ...) that replaces the system language.</summary>
    public string? Language { get; init; }

    public string? StartScene { get; init; }

    /// <summary>
    /// The default is repeated as the fallback in Load; change both together, or an instance made
    /// without Load will differ.
    /// </summary>
    public bool AudioEnabled { get; init; } = true;

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>A script of input and screenshots for end-to-end tests.</summary>
    public string? E2EScript { get; init; }

    /// <summary>
    /// Stays available whole for services that read keys of their own; an instance made without
    /// Load has an empty one.
    /// </summary>
    public IConfiguration Configuration { get; init; } = new ConfigurationBuilder().Build();

    /// <summary>Problems met while reading, to be logged once logging is up.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    /// <summary>
    /// A null environment means the process's own variables; a dictionary replaces them entirely,
    /// so a caller can load settings without touching the process.
    /// </summary>
    public static DesktopSettings Load(string baseDirectory, string[] args, IDictionary<string, string?>? environment = null)
    {
        var problems = new List<string>();
        var builder = new ConfigurationBuilder();
        var file = Path.Combine(baseDirectory, "appsettings.json");
        if (File.Exists(file))
        {
            try
            {
                // Parse once here so that a broken file is reported instead of stopping the game.
                new ConfigurationBuilder().AddJsonFile(file, optional: true).Build();
                // Reached only when the trial parse succeeded, so a malformed file never gets into
                // the builder, whose Build would throw on it. Later edits to the file are not
                // picked up.
                builder.AddJsonFile(file, optional: true, reloadOnChange: false);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
            {
                problems.Add($"appsettings.json is malformed ({e.Message}); its values are ignored and defaults used");
            }
        }
        if (environment is null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            // Does by hand what the environment provider does: DOODLERELAY_Window__Width becomes
            // Window:Width. Here the prefix must match in case, and other variables are dropped.
            builder.AddInMemoryCollection(environment
                .Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal))
                .Select(kv => new KeyValuePair<string, string?>(kv.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), kv.Value)));
        }
        try
        {
            builder.AddCommandLine(args);
        }
        catch (FormatException e)
        {
            problems.Add($"Command line not understood ({e.Message}); it is ignored");
        }
        // For the same key the source added last wins: Window:Width 800 in the file and
        // --Window:Width=900 on the command line give 900.
        var config = builder.Build();
        return new DesktopSettings
        {
            WindowWidth = ReadInt(config, "Window:Width", 0, 0, 16384, problems),
            WindowHeight = ReadInt(config, "Window:Height", 0, 0, 16384, problems),
            DataFolder = Blank(config["DataFolder"]),
            Language = Blank(config["Language"]),
            StartScene = Blank(config["StartScene"]),
            AudioEnabled = ReadBool(config, "Audio:Enabled", true, problems),
            MinimumLogLevel = ReadEnum(config, "Logging:MinimumLevel", LogLevel.Information, problems),
            E2EScript = Blank(config["E2E:Script"]),
            Configuration = config,
            Problems = problems,
        };
    }

    /// <summary>
    /// Turns an empty or blank value into null, meaning not set, and trims the rest. An empty value
    /// from a later source therefore cancels one from the file.
    /// </summary>
    private static string? Blank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static int ReadInt(IConfiguration c, string key, int fallback, int min, int max, List<string> problems)
    {
        var raw = c[key];
        if (string.IsNullOrWhiteSpace(raw))
        {
            return fallback;
        }
        // The invariant culture makes a value read the same on every machine. Both bounds are
        // allowed; "-5" parses but lies below 0, and "1,200" or a number too big for an int does
        // not parse, so all three are reported.
        if (int.TryParse(raw, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
        {
            return v;
        }
        problems.Add($"Setting {key}=\"{raw}\" is not a whole number from {min} to {max}; {fallback} used");
        return fallback;
    }

    private static bool ReadBool(IConfiguration c, string key, bool fallback, List<string> problems)
    {
        var raw = c[key];
        if (string.IsNullOrWhiteSpace(raw))
        {
            return fallback;
        }
        // Accepts true and false in any letter case; "1" or "yes" is reported and the fallback
        // used.
        if (bool.TryParse(raw, out var v))
        {
            return v;
        }
        problems.Add($"Setting {key}=\"{raw}\" is not true or false; {fallback} used");
        return fallback;
    }

    private static T ReadEnum<T>(IConfiguration c, string key, T fallback, List<string> problems)
        where T : struct, Enum
    {
        var raw = c[key];
        if (string.IsNullOrWhiteSpace(raw))
        {
            return fallback;
        }
        // TryParse also accepts numbers, even ones without a name, so IsDefined is needed: for
        // LogLevel "3" gives Warning, while "99" is reported.
        if (Enum.TryParse<T>(raw, ignoreCase: true, out var v) && Enum.IsDefined(v))
        {
            return v;
        }
        problems.Add($"Setting {key}=\"{raw}\" is not one of {string.Join(", ", Enum.GetNames<T>())}; {fallback} used");
        return fallback;
    }
}

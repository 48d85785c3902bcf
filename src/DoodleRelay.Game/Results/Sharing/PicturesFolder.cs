using System.Text;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Results.Sharing;

/// <summary>
/// The player's Pictures folder as his desktop names it. On Linux that is the XDG_PICTURES_DIR
/// line of user-dirs.dirs (in $XDG_CONFIG_HOME, else ~/.config), else ~/Pictures; elsewhere the
/// system's own. The folder need not exist yet: the album is created inside it on the first share.
/// </summary>
public static class PicturesFolder
{
    public const string Key = "XDG_PICTURES_DIR";
    public const string UserDirsFile = "user-dirs.dirs";

    /// <summary>This machine's Pictures folder; nothing when there is no home to put it in.</summary>
    public static string? OfSystem(ILogger log)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify));
        }
        // The account's home answers even when HOME is unset.
        var account = NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
        return Find(Environment.GetEnvironmentVariable, account, log);
    }

    /// <summary>The lookup of <see cref="OfSystem"/> over the given environment; accountHome stands in for an unset HOME.</summary>
    public static string? Find(Func<string, string?> environment, string? accountHome, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);
        var home = NonEmpty(environment("HOME")) ?? NonEmpty(accountHome);
        // A relative XDG_CONFIG_HOME is invalid and ignored, as the base directory rules say.
        var config = NonEmpty(environment("XDG_CONFIG_HOME")) is { } c && Path.IsPathRooted(c) ? c
            : home is null ? null : Path.Combine(home, ".config");
        if (config is not null)
        {
            var file = Path.Combine(config, UserDirsFile);
            if (ReadEntry(file, log) is { } value && Expand(value, home, file, log) is { } named)
            {
                return named;
            }
        }
        return home is null ? null : Path.Combine(home, "Pictures");
    }

    /// <summary>The value of the last XDG_PICTURES_DIR line, unquoted and unescaped; nothing without one.</summary>
    internal static string? ReadEntry(string file, ILogger log)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("{File} cannot be read ({Message}); shared pictures go to ~/Pictures", file, e.Message);
            return null;
        }
        string? value = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(Key, StringComparison.Ordinal))
            {
                continue;
            }
            var rest = line[Key.Length..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=')
            {
                continue;
            }
            // The file is sourced by shells: a later line wins.
            value = Unquote(rest[1..].Trim());
        }
        return value;
    }

    private static string Unquote(string value)
    {
        var quoted = value.StartsWith('"');
        var text = new StringBuilder();
        for (var i = quoted ? 1 : 0; i < value.Length; i++)
        {
            var ch = value[i];
            if (ch == '\\' && i + 1 < value.Length)
            {
                text.Append(value[++i]);
            }
            else if (quoted && ch == '"')
            {
                break;
            }
            else if (!quoted && ch == '#')
            {
                break;
            }
            else
            {
                text.Append(ch);
            }
        }
        return quoted ? text.ToString() : text.ToString().TrimEnd();
    }

    /// <summary>"$HOME/..." under the home, an absolute path as it is; anything else is not a folder the desktop could mean.</summary>
    private static string? Expand(string value, string? home, string file, ILogger log)
    {
        string? rest = null;
        foreach (var prefix in new[] { "$HOME", "${HOME}" })
        {
            if (value == prefix || value.StartsWith(prefix + "/", StringComparison.Ordinal))
            {
                rest = value[prefix.Length..].TrimStart('/');
                break;
            }
        }
        if (rest is not null)
        {
            if (home is null)
            {
                log.LogWarning("{Key} in {File} is under $HOME, which is not set", Key, file);
                return null;
            }
            return rest.Length == 0 ? home : Path.TrimEndingDirectorySeparator(Path.Combine(home, rest));
        }
        if (value.StartsWith('/'))
        {
            return Path.TrimEndingDirectorySeparator(value);
        }
        log.LogWarning("{Key} in {File} is \"{Value}\", neither absolute nor under $HOME; ~/Pictures is used instead", Key, file, value);
        return null;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}

using System.Globalization;

namespace DoodleRelay.Game.Ads;

/// <summary>
/// How often a full-screen advertisement may appear: never on a player's first launch before he
/// has finished a game, at most one per interval, and never right after an error dialog (the
/// player has just been told something went wrong).
/// </summary>
public sealed class InterstitialCap(TimeSpan minInterval, bool firstLaunch)
{
    /// <summary>An advertisement this soon after an error dialog closed counts as right after it.</summary>
    public static readonly TimeSpan ErrorQuietTime = TimeSpan.FromSeconds(10);

    private DateTimeOffset? lastShownAt;

    public TimeSpan MinInterval { get; } = minInterval;

    public bool FirstLaunch { get; } = firstLaunch;

    /// <summary>Why an advertisement may not appear now, or nothing when it may.</summary>
    public string? Refusal(DateTimeOffset now, int finishedGames, DateTimeOffset? errorDialogClosedAt)
    {
        if (FirstLaunch && finishedGames <= 0)
        {
            return "first launch, no game finished yet";
        }
        if (errorDialogClosedAt is { } closed && now - closed < ErrorQuietTime)
        {
            return "an error dialog has just closed";
        }
        if (lastShownAt is { } shown && now - shown < MinInterval)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"the last one appeared {(now - shown).TotalSeconds:0} s ago, at most one per {MinInterval.TotalSeconds:0} s");
        }
        return null;
    }

    public void Shown(DateTimeOffset now) => lastShownAt = now;
}

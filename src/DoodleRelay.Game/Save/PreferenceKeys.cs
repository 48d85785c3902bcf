namespace DoodleRelay.Game.Save;

/// <summary>Keys of the integer flags kept in the platform's preference store.</summary>
public static class PreferenceKeys
{
    /// <summary>1 once the device-mode rules were confirmed with the check box ticked.</summary>
    public const string TutorialDevice = "Tutorial_Device";

    /// <summary>1 once the random-match rules were confirmed with the check box ticked.</summary>
    public const string TutorialOnline = "Tutorial_Online";

    /// <summary>1 once the private-room rules were confirmed with the check box ticked.</summary>
    public const string TutorialPrivate = "Tutorial_Private";

    /// <summary>How many result screens of real games were opened; the review prompt waits for 3.</summary>
    public const string ResultCount = "ResultCount";

    /// <summary>1 once the store's review prompt was shown.</summary>
    public const string IsReviewRequested = "IsReviewRequested";

    /// <summary>1 from the second launch on: written during the first one, by the advertising service, the only reader.</summary>
    public const string HasLaunched = "HasLaunched";
}

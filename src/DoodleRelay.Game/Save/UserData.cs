using DoodleRelay.Engine.Platform;

namespace DoodleRelay.Game.Save;

/// <summary>The player's own record, saved as "User".</summary>
[StoredName("DoodleRelay.Game.App.UserData")]
public sealed class UserData
{
    /// <summary>Display name, kept exactly as typed.</summary>
    public string name = "";
}

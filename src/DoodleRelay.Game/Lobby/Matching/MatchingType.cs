namespace DoodleRelay.Game.Lobby.Matching;

/// <summary>Which rules and extras the matching panel shows.</summary>
public enum MatchingType
{
    Private = 0,
    Online = 1,
}

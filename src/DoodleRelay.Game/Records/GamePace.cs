namespace DoodleRelay.Game.Records;

/// <summary>How long the host gives everyone to set a topic and to play a turn; written as its integer value.</summary>
public enum GamePace
{
    Quick = 0,
    Normal = 1,
    Relaxed = 2,
}

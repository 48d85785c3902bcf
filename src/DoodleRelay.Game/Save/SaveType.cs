namespace DoodleRelay.Game.Save;

/// <summary>Whole saved records; each value's name is the name of its save file.</summary>
public enum SaveType
{
    User = 0,
    TopicCategory = 1,
}

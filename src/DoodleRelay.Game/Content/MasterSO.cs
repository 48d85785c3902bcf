namespace DoodleRelay.Game.Content;

/// <summary>A master table: its records in authoring order.</summary>
public abstract class MasterSO<T> : Master
{
    public List<T> items = [];
}

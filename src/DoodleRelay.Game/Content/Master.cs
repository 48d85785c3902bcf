namespace DoodleRelay.Game.Content;

/// <summary>Base of every read-only master table.</summary>
public abstract class Master
{
}

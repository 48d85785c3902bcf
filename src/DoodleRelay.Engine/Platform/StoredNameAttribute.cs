namespace DoodleRelay.Engine.Platform;

/// <summary>
/// The name a saved type goes by in save files, kept when the type moves to another namespace:
/// files written before the move name the old place, and a player's saves must still read.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class StoredNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

namespace DoodleRelay.Engine.Platform;

/// <summary>A loaded sound; <see cref="Handle"/> belongs to the backend that made it.</summary>
public sealed class AudioClip(string name, TimeSpan length, object? handle = null)
{
    public string Name { get; } = name;

    public TimeSpan Length { get; } = length;

    public object? Handle { get; } = handle;

    public override string ToString() => Name;
}

namespace DoodleRelay.Engine.Fonts;

/// <summary>A font the host knows by key; a text picks its face (regular or bold) on top.</summary>
public sealed record FontAsset(string Key)
{
    public static readonly FontAsset Default = new("default");

    public override string ToString() => Key;
}

namespace DoodleRelay.Engine.Platform;

/// <summary>Deployment settings by key ("Ads:BannerUnitId"); the host reads them from its configuration.</summary>
public interface ISettings
{
    string? Get(string key);
}

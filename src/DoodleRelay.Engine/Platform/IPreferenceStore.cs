namespace DoodleRelay.Engine.Platform;

public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Writes through to storage at once.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);
}

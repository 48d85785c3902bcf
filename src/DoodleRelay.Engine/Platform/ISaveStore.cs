namespace DoodleRelay.Engine.Platform;

/// <summary>Named files of typed values under string keys.</summary>
public interface ISaveStore
{
    bool FileExists(string file);

    bool HasKey(string file, string key);

    void Save<T>(string file, string key, T value);

    /// <summary>Reads a value; a missing file or key, or a value of another type, throws.</summary>
    T Load<T>(string file, string key);

    bool TryLoad<T>(string file, string key, out T value);

    void DeleteFile(string file);
}

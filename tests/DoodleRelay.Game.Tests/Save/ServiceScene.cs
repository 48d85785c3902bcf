using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Save;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Save;

/// <summary>
/// One app run for tests: a host over the given store and audio with the saved-data and audio
/// services in its scene. Booting again over the same store is the next start of the app.
/// </summary>
internal static class ServiceScene
{
    public static TestHost Boot(ISaveStore store, IAudioBackend? audio = null, Action<AudioManager>? setUpAudio = null)
    {
        var host = new TestHost(new PlatformServices { SaveStore = store, Audio = audio ?? new SilentAudioBackend() });
        host.LoadScene("Services", s =>
        {
            var node = s.CreateRoot("Services");
            node.AddComponent<SaveManager>();
            node.AddComponent<DataManager>();
            var audioManager = node.AddComponent<AudioManager>();
            setUpAudio?.Invoke(audioManager);
        });
        return host;
    }

    /// <summary>Boots and runs the data start-up step with a name number that is known.</summary>
    public static TestHost BootData(ISaveStore store, int nameNumber = 1234)
    {
        var host = Boot(store);
        var data = DataManager.Instance!;
        data.Random = new FixedRandom(nameNumber);
        data.Initialize();
        return host;
    }
}

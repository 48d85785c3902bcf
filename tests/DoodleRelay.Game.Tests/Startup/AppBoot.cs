using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Startup;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Startup;

/// <summary>One launch of the whole app headless, over a save store that outlives the launch.</summary>
internal static class AppBoot
{
    public static TestHost Launch(MemorySaveStore store, string? startScene = null, Action<MemorySettings>? configure = null)
    {
        var settings = new MemorySettings { Values = { ["Analytics:Enabled"] = "false" } };
        configure?.Invoke(settings);
        var host = new TestHost(new PlatformServices { SaveStore = store, Audio = new SilentAudioBackend(), Settings = settings });
        GameScenes.Boot(host.Loop, host.LoggerFactory, startScene);
        return host;
    }
}

/*
 * Builds a headless game for a test and gives access to it. Start writes the settings, loads a
 * scene whose one node holds the managers and both bridges, and runs a frame before it returns the
 * player. Do then runs code on the player's RoomBridge, and Frames lets the game go on, which it
 * does only when told to. Dispose ends the host and the game with it.
 */
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Online;
using DoodleRelay.Game.Records;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>
/// One game process in miniature: its own headless loop with the room and chat adapters, pointed
/// at the test service. Several share a test; each call into one makes its loop the current one.
/// </summary>
internal sealed class OnlinePlayer : IDisposable
{
    /// <summary>
    /// Needs a host whose scene already holds the "Services" node with both bridges, so Start loads
    /// the scene first.
    /// </summary>
    private OnlinePlayer(TestHost host, string name)
    {
        Host = host;
        Name = name;
        var services = host.Scene.Root.Find("Services")!;
        Room = services.GetComponent<RoomBridge>()!;
        Chat = services.GetComponent<ChatBridge>()!;
    }

    public TestHost Host { get; }

    public string Name { get; }

    public RoomBridge Room { get; }

    public ChatBridge Chat { get; }

    public static OnlinePlayer Start(string name, string roomAddress, string chatAddress)
    {
        var settings = new MemorySettings();
        // The settings are complete before the host and its bridges exist. The ids and the version
        // equal those in OnlineService's options.
        settings.Values[OnlineSettings.RoomServiceKey] = roomAddress;
        settings.Values[OnlineSettings.ChatServiceKey] = chatAddress;
        settings.Values[OnlineSettings.AppIdKey] = OnlineService.AppId;
        settings.Values[OnlineSettings.AppIdChatKey] = OnlineService.AppIdChat;
        settings.Values[OnlineSettings.AppVersionKey] = "1";
        var device = new FixedDeviceInfo { ScreenSize = new(1080, 1920) };
        var host = new TestHost(new PlatformServices { Settings = settings, Device = device });
        host.LoadScene("Online", s =>
        {
            var node = s.CreateRoot("Services");
            node.AddComponent<MasterManager>();
            node.AddComponent<GameConst>();
            // The template is registered while the scene is built, before any frame runs and
            // before the player can enter a room.
            NetworkedCanvases.RegisterTemplate(node.AddComponent<RoomBridge>().Objects);
            node.AddComponent<ChatBridge>();
        });
        var player = new OnlinePlayer(host, name);
        player.Frames(1);
        return player;
    }

    public static OnlinePlayer Start(string name, OnlineService service) =>
        Start(name, service.Host.RoomHubUrl.ToString(), service.Host.ChatHubUrl.ToString());

    /// <summary>Runs code against this player's game, on its loop.</summary>
    public T Do<T>(Func<RoomBridge, T> action)
    {
        // Several players share the test's thread, so without this the action could run against
        // the loop of whichever player was used last.
        Host.Loop.MakeCurrent();
        return action(Room);
    }

    public void Do(Action<RoomBridge> action)
    {
        Host.Loop.MakeCurrent();
        action(Room);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Tick();
        }
    }

    /// <summary>
    /// Read straight from the bridge, without making this player's loop current.
    /// </summary>
    public int Number => Room.GetLocalNumber();

    public void Dispose() => Host.Dispose();
}

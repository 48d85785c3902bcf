using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.GameFlow.States;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Screens;
using DoodleRelay.Game.Startup;
using DoodleRelay.TestSupport;
using R3;

namespace DoodleRelay.Game.Tests.GameScene;

/// <summary>
/// The whole app booted headless into the lobby, from where games are opened the way the lobby
/// opens them: scene data in the slot, then the curtain. Stores outlive the fixture when given.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private IDisposable? stateLog;

    public GameFixture(MemorySaveStore? store = null, MemoryPreferenceStore? prefs = null, string language = "en-US", Vector2? window = null)
    {
        Store = store ?? new MemorySaveStore();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Device = new FixedDeviceInfo { SystemLanguage = CultureInfo.GetCultureInfo(language) };
        if (window is { } size)
        {
            Device.ScreenSize = size;
        }
        Host = new TestHost(new PlatformServices
        {
            SaveStore = Store,
            Preferences = Prefs,
            Device = Device,
            Audio = Audio,
            Settings = Settings,
            UrlOpener = Opener,
        });
        // The window the layout fits into: the platform's screen, not the host's default.
        Host.Loop.Canvas.SetScreenSize((int)Device.ScreenSize.X, (int)Device.ScreenSize.Y);
        GameScenes.Boot(Host.Loop, Host.LoggerFactory, nameof(Scenes.Lobby));
        Host.Step(4);
    }

    public TestHost Host { get; }

    public MemorySaveStore Store { get; }

    public MemoryPreferenceStore Prefs { get; }

    public FixedDeviceInfo Device { get; }

    public SilentAudioBackend Audio { get; } = new();

    // Analytics writes files in the data folder, which tests do not have; the house ads run as shipped.
    public MemorySettings Settings { get; } = new()
    {
        Values = { ["Analytics:Enabled"] = "false", ["Ads:AndroidGameId"] = "house", ["Ads:IosGameId"] = "house" },
    };

    public RecordingUrlOpener Opener { get; } = new();

    /// <summary>Every state the running game changed to, in order.</summary>
    public List<GameState> States { get; } = [];

    public MainManager Main => MainManager.Instance!;

    public UiManager Ui => UiManager.Instance!;

    public StateParts Parts => Main.stateParts;

    public GameState State => Main.stateMachine.GetState();

    public string ActiveScene => Host.Loop.Scenes.ActiveScene!.Name;

    /// <summary>Sound effects played so far, by clip name.</summary>
    public IEnumerable<string> Effects => Audio.Players.Count > 1 ? Audio.Players[1].OneShots.Select(s => s.Clip) : [];

    public static SceneData DeviceGame(int players, int seed = 7) => GameDataFactory.MakeGameInfo(players, new Random(seed));

    /// <summary>An online game as matching hands it over: players numbered 1..n in room order, one note each.</summary>
    public static SceneData OnlineGame(int players, int me = 1, PlayMode mode = PlayMode.Online, int seed = 7)
    {
        var roomPlayers = Enumerable.Range(1, players).Select(i => new GameRoomPlayer("P" + i) { playerId = i }).ToList();
        var room = new GameRoomInfo
        {
            roomName = "ROOM1",
            isPrepareOk = true,
            playMode = mode,
            playerNum = players,
            nowTurn = 1,
            playerList = roomPlayers.Select(p => new GameRoomInfo.PlayerInfo(p.playerId, p.nickname)).ToList(),
        };
        return new SceneData(room, roomPlayers, roomPlayers[me - 1], GameDataFactory.MakeReplayData(room, new Random(seed)));
    }

    /// <summary>A room service and a chat service for this run, as persistent services are.</summary>
    public (FakeRoom Room, FakeChat Chat) AddRoom(SceneData data)
    {
        var node = new Node("FakeServices");
        Host.Loop.Scenes.DontDestroyOnLoad(node);
        var room = node.AddComponent<FakeRoom>();
        var chat = node.AddComponent<FakeChat>();
        room.Seat(data);
        return (room, chat);
    }

    /// <summary>An online game of that many players (this one seated at <paramref name="me"/>) in a fake room and chat, opened to its first state.</summary>
    public (SceneData Data, FakeRoom Room, FakeChat Chat) OpenOnline(int players, int me = 1)
    {
        var data = OnlineGame(players, me);
        var (room, chat) = AddRoom(data);
        Open(data);
        return (data, room, chat);
    }

    /// <summary>Opens the game scene behind the curtain and runs until the first state has begun.</summary>
    public void Open(SceneData data)
    {
        MainManager.sceneData = data;
        SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
        RunUntil(() => ActiveScene == nameof(Scenes.Game) && MainManager.HasInstance, 3);
        States.Clear();
        stateLog?.Dispose();
        stateLog = Main.OnStateChange.Subscribe(States.Add);
        RunUntil(() => States.Count > 0, 3);
    }

    /// <summary>Short phases, so that games carried by their timers end quickly.</summary>
    public void FastTimers()
    {
        var consts = GameConst.Instance!;
        consts.TurnSetTopicTime = 1;
        consts.TurnPlayTime = 2;
    }

    /// <summary>Plays a pass-and-play game to its result screen by the timers alone.</summary>
    public void PlayDeviceToResult(int players = 2, int seed = 7)
    {
        FastTimers();
        Open(DeviceGame(players, seed));
        RunUntil(() => State == GameState.Result, 20 + (8 * players));
        RunUntil(() => Parts.resultPanel.IsActive(), 3);
    }

    /// <summary>Steps frames until the condition holds; fails after the given game time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }
            Host.Step();
        }
        Assert.True(condition(), $"Not reached within {maxSeconds} s of game time; state {(MainManager.HasInstance ? State : GameState.None)}");
    }

    /// <summary>The newest dialog that shows, if any.</summary>
    public SystemDialog? Dialog => DialogManager.Instance!.Dialogs.LastOrDefault(d => d.IsShowing());

    /// <summary>Waits for a dialog, answers it with the real buttons, and lets it close.</summary>
    public string Answer(bool yes)
    {
        RunUntil(() => Dialog is not null, 2);
        var dialog = Dialog!;
        var text = dialog.Text;
        Host.RunSeconds(DialogTemplates.ShowSeconds + 0.05);
        Tap(yes ? (dialog.btnYes.Node.ActiveSelf ? dialog.btnYes : dialog.btnClose) : dialog.btnNo);
        Host.RunSeconds(DialogTemplates.CloseSeconds + 0.1);
        return text;
    }

    /// <summary>Presses the visible OK with the pointer.</summary>
    public void PressOk()
    {
        Assert.True(Ui.IsOkVisible(), "OK is not on screen");
        Tap(Ui.okBtn);
    }

    /// <summary>A real press and release over the button's middle.</summary>
    public void Tap(Button button)
    {
        Host.Tap(button.Node);
        Host.Step();
    }

    /// <summary>Closes the message panel with its button.</summary>
    public void CloseMessage()
    {
        RunUntil(() => Main.msgPanel.IsActive() && Main.msgPanel.canvasGroup.Alpha >= 1, 2);
        Host.RunSeconds(0.3);
        Tap(Main.msgPanel.closeBtn);
    }

    /// <summary>A stroke across the middle of the drawing card; it clears the drawing hint as it goes.</summary>
    public void Scribble()
    {
        var card = Parts.drawPanel.drawCardInside;
        var centre = card.LocalToCanvas(card.Rect.Center);
        Host.Drag(centre - new Vector2(300, 200), centre + new Vector2(300, 200), 12);
        Host.Step();
    }

    /// <summary>Types into the focused field.</summary>
    public void Type(string text)
    {
        Host.Type(text);
        Host.Step();
    }

    public void Dispose()
    {
        stateLog?.Dispose();
        Host.Dispose();
        MainManager.sceneData = null;
    }
}

using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Widgets;
using DoodleRelay.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>
/// A game screen with only the drawing side: the app's dialogs and texts, the draw panel (laid
/// out as on the game screen unless the tools go above the card) and the drawing manager over a
/// prepared game. Online games get a stand-in room service.
/// </summary>
internal sealed class DrawRig : IDisposable
{
    /// <summary>Topics of the notes, in player order.</summary>
    public static readonly string[] Topics = ["cat", "apple", "banana", "strawberry"];

    public DrawRig(PlayMode mode = PlayMode.Device, int players = 3, int nowTurn = 1, Vector2? screen = null, bool toolsAbove = false)
    {
        Device = new FixedDeviceInfo { ScreenSize = screen ?? new Vector2(621, 1104), SystemLanguage = CultureInfo.GetCultureInfo("en-US") };
        Host = new TestHost(new PlatformServices { Audio = new SilentAudioBackend(), Device = Device });
        Host.Loop.Canvas.SetScreenSize((int)Device.ScreenSize.X, (int)Device.ScreenSize.Y);
        var services = new Node("Services");
        Host.Loop.Scenes.DontDestroyOnLoad(services);
        services.AddComponent<SaveManager>();
        services.AddComponent<AudioManager>();
        services.AddComponent<MasterManager>().Configure(MasterTables.Load(AssetFolder.Resolve(), NullLogger.Instance), MasterTables.LangFonts());
        services.AddComponent<DialogManager>();
        MasterManager.Instance!.Initialize();

        Data = MakeGame(mode, players, nowTurn);
        Host.LoadScene("Draw", s =>
        {
            var root = s.CreateRoot("Game");
            UiKit.Paper(root);
            Panel = DrawPanelTemplate.Create(root, toolsAbove: toolsAbove);
            Manager = DrawingTemplate.Create(root, Panel);
            Manager.game = new SceneDataGame(Data, CenterTexts.Add);
            if (mode is PlayMode.Online or PlayMode.Private)
            {
                Factory.Parent = root;
                Manager.netViewFactory = Factory;
            }
        });
        Host.Step();
    }

    public TestHost Host { get; }

    public FixedDeviceInfo Device { get; }

    public SceneData Data { get; }

    public DrawPanel Panel { get; private set; } = null!;

    public DrawingManager Manager { get; private set; } = null!;

    public FakeNetViewFactory Factory { get; } = new();

    public List<string> CenterTexts { get; } = [];

    public Brushpad Paint => Manager.GetMyPaint()!;

    /// <summary>The inside of the drawing card in canvas units, as laid out last.</summary>
    public RectF Inside => Panel.drawCardInside.CanvasBounds;

    /// <summary>What the game states do before a drawing: the manager, then the panel on its drawing page.</summary>
    public void StartDrawing()
    {
        Manager.Initialize();
        Panel.Show();
        Panel.Initialize();
        Panel.ShowMain();
        Host.Step();
    }

    /// <summary>A canvas point at a share of the card's inside (0..1 each way).</summary>
    public Vector2 At(float u, float v) => Inside.Position + (Inside.Size * new Vector2(u, v));

    public static HashSet<(int X, int Y)> Painted(Brushpad pad) => PadHarness.PaintedIn(pad.pixels!, pad.texWidth, pad.texHeight, pad.clearColor);

    public static HashSet<(int X, int Y)> Painted(Engine.Images.RgbaImage image) => PadHarness.PaintedIn(image.Pixels, image.Width, image.Height, PenSettings.Paper);

    /// <summary>Players 1..n; online one note each, in device play the first player's single note.</summary>
    public static SceneData MakeGame(PlayMode mode, int players, int nowTurn)
    {
        var list = Enumerable.Range(1, players).Select(i => new GameRoomPlayer("P" + i) { playerId = i }).ToList();
        var owners = mode == PlayMode.Device ? 1 : players;
        var notes = Enumerable.Range(1, owners).Select(i => new GameNote { playerId = i, topicId = Topics[(i - 1) % Topics.Length], topic = Topics[(i - 1) % Topics.Length] }).ToList();
        var room = new GameRoomInfo
        {
            playMode = mode,
            playerNum = players,
            nowTurn = nowTurn,
            playerList = list.Select(p => new GameRoomInfo.PlayerInfo(p.playerId, p.nickname)).ToList(),
        };
        return new SceneData(room, list, list[0], new GameData { noteList = notes });
    }

    /// <summary>Errors a test provokes on purpose; any other error line fails the test when the rig goes.</summary>
    public List<string> ExpectedErrors { get; } = [];

    public void Dispose()
    {
        // Faults in component hooks are logged, not thrown: they must not pass unseen.
        var unexpected = Host.Log.Errors.Where(e => !ExpectedErrors.Exists(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        Host.Dispose();
        Assert.Empty(unexpected);
    }
}

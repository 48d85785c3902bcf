using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Debug;

/// <summary>
/// A four-player online game that has just begun, in a room and a chat held by this machine
/// alone: the other seats say a few things once the game screen is up, and what the local
/// player sends comes back as from the service. The first note's topic is "banana", so that
/// masking can be tried by typing it.
/// </summary>
public static class ChatPreviewScene
{
    public const string Name = "ChatPreview";
    public const string Topic = "banana";
    public const int Seed = 5;

    public static readonly IReadOnlyList<string> Nicknames = ["Mika", "Jonas", "Aiko", "Leo"];

    /// <summary>What the other seats say, by player number: a greeting, a long line that wraps, two lines, and a short one.</summary>
    public static IReadOnlyList<(int Player, string Text)> Lines(Lang lang) => lang == Lang.Ja
        ?
        [
            (2, "こんにちは！よろしくね"),
            (3, "絵が下手でもだいじょうぶ、みんなで笑えればそれでいいよね。時間がないから急いで描こう！"),
            (4, "準備できた？\nじゃあ始めよう"),
            (2, "OK！"),
        ]
        :
        [
            (2, "Hi all! Good luck"),
            (3, "I can't draw at all, so whatever you get from me, guess with a lot of imagination please!"),
            (4, "Ready?\nLet's go"),
            (2, "ok"),
        ];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot(Name);
        UiKit.Paper(root);
        root.AddComponent<PreviewStart>();
    }

    public static SceneData NewGame(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var players = Nicknames.Select((name, i) => new GameRoomPlayer(name) { playerId = i + 1 }).ToList();
        var room = new GameRoomInfo
        {
            roomName = "CHATP",
            isPrepareOk = true,
            playMode = PlayMode.Online,
            playerNum = players.Count,
            nowTurn = 1,
            playerList = players.Select(p => new GameRoomInfo.PlayerInfo(p.playerId, p.nickname)).ToList(),
        };
        var data = GameDataFactory.MakeReplayData(room, random);
        data.noteList[0].topic = Topic;
        data.noteList[0].topicId = "";
        return new SceneData(room, players, players[0], data);
    }

    /// <summary>Seats the game in a room and a chat of this machine's own, opens the game screen, and has the others talk.</summary>
    private sealed class PreviewStart : Component
    {
        protected override void Start()
        {
            var data = NewGame(new Random(Seed));
            var holder = new Node("PreviewRoom");
            Loop.Scenes.DontDestroyOnLoad(holder);
            holder.AddComponent(new LocalRoom { PlayToResult = false }).Seat(data);
            var chat = holder.AddComponent<EchoChat>();
            var lines = Lines(MasterManager.Instance!.GetNativeLang());
            // Once the game screen listens, one line every few frames.
            holder.AddComponent<Talk>().Begin(chat, data.roomInfo.roomName, lines);
            MainManager.sceneData = data;
            SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
        }
    }

    private sealed class Talk : Component
    {
        public void Begin(EchoChat chat, string channel, IReadOnlyList<(int Player, string Text)> lines)
        {
            Observable.EveryUpdate()
                .Where(_ => MainManager.HasInstance && MainManager.Instance!.IsReady)
                .Take(1)
                .Subscribe(_ =>
                {
                    for (var i = 0; i < lines.Count; i++)
                    {
                        var (player, text) = lines[i];
                        Observable.TimerFrame(1 + (i * 3)).Subscribe(_ => chat.Say(channel, player, text)).AddTo(this);
                    }
                })
                .AddTo(this);
        }
    }
}

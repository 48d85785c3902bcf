using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.GameFlow;
using DoodleRelay.Game.GameFlow.Setup;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.SceneFlow;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Debug;

/// <summary>
/// The result screen of a finished four-player online game, without a room service: every note
/// drawn and guessed, played in a room held by this machine alone. For looking at the note list,
/// the note views and sharing as an online game ends.
/// </summary>
public static class ResultPreviewScene
{
    public const string Name = "ResultPreview";
    public const int Players = 4;
    public const int Seed = 11;

    public static readonly IReadOnlyList<string> Nicknames = ["Mika", "Jonas", "Aiko", "Leo"];

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateRoot(Name);
        UiKit.Paper(root);
        root.AddComponent<PreviewStart>();
    }

    /// <summary>
    /// A finished game as this machine's player (the first) sees it: topics from the catalogue, a
    /// doodle for every drawing turn, and guesses of which every other note's last one is right.
    /// </summary>
    public static SceneData FinishedGame(MasterManager master, Random random)
    {
        ArgumentNullException.ThrowIfNull(master);
        ArgumentNullException.ThrowIfNull(random);
        var players = Nicknames.Select((name, i) => new GameRoomPlayer(name) { playerId = i + 1 }).ToList();
        var room = new GameRoomInfo
        {
            roomName = "PREVW",
            isPrepareOk = true,
            playMode = PlayMode.Online,
            playerNum = players.Count,
            nowTurn = players.Count,
            playerList = players.Select(p => new GameRoomInfo.PlayerInfo(p.playerId, p.nickname)).ToList(),
        };
        var data = GameDataFactory.MakeReplayData(room, random);
        var topics = master.GetAllTopic();
        for (var n = 0; n < data.noteList.Count; n++)
        {
            var note = data.noteList[n];
            for (var turn = 1; turn <= players.Count; turn++)
            {
                if (turn % 2 == 1)
                {
                    note.imageList.Add(Doodle(n + turn));
                }
                else
                {
                    var last = turn == players.Count;
                    note.answerList.Add(last && n % 2 == 0 ? RightAnswer(note, master) : master.GetTextTopic(topics[random.Next(topics.Count)], true));
                }
            }
        }
        return new SceneData(room, players, players[0], data);
    }

    /// <summary>The topic as a player would type it (without a reading) when that counts as right, else the topic itself.</summary>
    private static string RightAnswer(GameNote note, MasterManager master)
    {
        var typed = master.GetTextTopic(note.topicId, true);
        var probe = new GameNote { topic = note.topic, topicId = note.topicId, answerList = [typed] };
        return probe.isSuccess(master) ? typed : note.topic;
    }

    /// <summary>A quick ink doodle on the white canvas: a sun, a house, a fish or a tree.</summary>
    public static RgbaImage Doodle(int kind)
    {
        var image = MainManager.BlankDrawing();
        var w = image.Width;
        var s = w / 400f;
        var pen = 5 * s;
        var c = new Vector2(w / 2f, image.Height / 2f);
        Func<Vector2, float> shape = (kind % 4) switch
        {
            0 => p => MathF.Min(MathF.Abs(Vector2.Distance(p, c) - (70 * s)), Rays(p - c, 100 * s, 150 * s)),
            1 => p => MathF.Min(MathF.Abs(Shapes.RoundBox(p - c - new Vector2(0, 50 * s) + new Vector2(110 * s, 90 * s), new Vector2(110 * s, 90 * s), 0)),
                MathF.Min(Glyphs.Segment(p, c + new Vector2(-130 * s, -40 * s), c + new Vector2(0, -150 * s)), Glyphs.Segment(p, c + new Vector2(130 * s, -40 * s), c + new Vector2(0, -150 * s)))),
            2 => p => MathF.Min(MathF.Abs(new Vector2((p.X - c.X) / 1.8f, p.Y - c.Y).Length() - (70 * s)),
                MathF.Min(Glyphs.Segment(p, c + new Vector2(120 * s, 0), c + new Vector2(180 * s, -60 * s)), Glyphs.Segment(p, c + new Vector2(120 * s, 0), c + new Vector2(180 * s, 60 * s)))),
            _ => p => MathF.Min(MathF.Abs(Vector2.Distance(p, c - new Vector2(0, 60 * s)) - (90 * s)), Glyphs.Segment(p, c + new Vector2(0, 30 * s), c + new Vector2(0, 170 * s))),
        };
        Doodles.Stamp(image, p => shape(p) - pen, Palette.Ink);
        return image;
    }

    // Eight short strokes around the middle.
    private static float Rays(Vector2 p, float from, float to)
    {
        var best = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var dir = new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4));
            best = MathF.Min(best, Glyphs.Segment(p, dir * from, dir * to));
        }
        return best;
    }

    /// <summary>Seats the finished game in a room of this machine's own and opens the game screen on it.</summary>
    private sealed class PreviewStart : Component
    {
        protected override void Start()
        {
            var data = FinishedGame(MasterManager.Instance!, new Random(Seed));
            var holder = new Node("PreviewRoom");
            Loop.Scenes.DontDestroyOnLoad(holder);
            holder.AddComponent<LocalRoom>().Seat(data);
            MainManager.sceneData = data;
            SceneController.Instance!.ChangeSceneWithAnime(Scenes.Game, null);
        }
    }
}

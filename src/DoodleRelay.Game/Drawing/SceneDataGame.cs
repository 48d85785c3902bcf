using DoodleRelay.Game.Records;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// The game as a prepared <see cref="SceneData"/> describes it, read live through the turn rules.
/// Good for local play; online the controller replaces the room info as the room changes, so it
/// answers for itself there.
/// </summary>
public sealed class SceneDataGame(SceneData data, Action<string>? showCenterText = null) : IDrawingGame
{
    private readonly Action<string> showCenterText = showCenterText ?? (_ => { });

    public SceneData Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public PlayMode PlayMode => Data.roomInfo.playMode;

    public int MyPlayerId => Data.myRoomPlayer.playerId;

    public int NowTurn => Data.roomInfo.nowTurn;

    public GameNote GetNowNote() =>
        TurnRules.GetNowNote(Data.roomInfo.playerList, Data.gameData.noteList, PlayMode, MyPlayerId, NowTurn);

    public GameNote GetMyNote() => Data.gameData.GetNote(MyPlayerId);

    public int GetMyNoteNowPalyerId() =>
        TurnRules.GetNowPlayerId(Data.roomInfo.playerList, PlayMode, GetMyNote(), -1, NowTurn);

    public GameRoomPlayer? GetRoomPlayer(int playerId) => Data.roomPlayerList.Find(p => p.playerId == playerId);

    public void ShowCenterText(string text) => showCenterText(text);
}

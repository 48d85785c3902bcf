/*
 * Closes a game: Start plays the caption, whose callback swaps in the result panel and the jingle,
 * and meanwhile adds the game to the saved play count.
 */
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.Game.Screens;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>The game is over: "FINISH!", then the result screen with its jingle.</summary>
public sealed class StateResult(StateData stateData, StateParts stateParts, MainManager main, UiManager ui) : StateBase(stateData, stateParts, main, ui)
{
    public const string FinishCaption = "FINISH!";

    public override void Start()
    {
        stateParts.gameAnimePanel.Show();
        stateParts.gameAnimePanel.PlayAnime(FinishCaption, () =>
        {
            // The callback runs only when the caption ends, so the game is checked again before
            // the results appear.
            if (!Main.IsGameEnd())
            {
                return;
            }
            stateParts.resultPanel.Show();
            AudioManager.Instance?.Stop();
            AudioManager.Instance?.PlaySe(Se.bgm_result);
        });
        // Counted on entry, without waiting for the caption; with nothing saved the default 0
        // becomes 1.
        if (!Main.IsPlayMode(PlayMode.Tutorial) && SaveManager.Instance is { } saves)
        {
            saves.SaveSimple(SimpleKeys.PlayCountForLevel, saves.LoadSimple(SimpleKeys.PlayCountForLevel, 0) + 1);
        }
    }

    public override void Complete() => CancelPending();
}

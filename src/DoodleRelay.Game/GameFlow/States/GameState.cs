/*
 * Keys of the game's phases; None, the enum default, precedes any change.
 */
namespace DoodleRelay.Game.GameFlow.States;

public enum GameState
{
    None = 0,
    Introduction = 1,
    TurnSetTopic = 2,
    TurnDraw = 3,
    TurnAnswer = 4,
    Wait = 5,
    TurnChange = 6,
    Result = 7,
    Again = 8,
}

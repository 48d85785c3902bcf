using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.GameFlow.States;

/// <summary>The state machine the game controller drives.</summary>
public sealed class GameStateMachine(ILogger? log = null) : StateMachine<GameState>(log);

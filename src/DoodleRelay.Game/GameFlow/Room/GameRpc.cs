namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>A remote call that reached the game controller: its name and its arguments in order.</summary>
public readonly record struct GameRpc(string MethodName, IReadOnlyList<object?> Parameters);

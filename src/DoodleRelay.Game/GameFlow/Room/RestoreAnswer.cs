namespace DoodleRelay.Game.GameFlow.Room;

/// <summary>
/// The game as the master holds it, for a returning player: the turn, how long the master's turn
/// timer has run (negative when it is not running for that turn), whether the returning
/// player's part of the turn is in already, and every note's texts by owner.
/// </summary>
public sealed record RestoreAnswer(int NowTurn, int ElapsedMs, bool PartIsIn, IReadOnlyDictionary<int, RestoredNoteTexts> Notes);

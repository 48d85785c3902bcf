namespace DoodleRelay.Benchmarks;

/// <summary>The process's resident memory at one point of a run, in MB, by owner; Game is what the game logged of itself.</summary>
public sealed record Sample(string Point, double Rss, IReadOnlyDictionary<string, double> ByOwner, string Game);

namespace DoodleRelay.Game.Tests.Online;

/// <summary>A random source that always draws the same number: the jitter at a chosen point of its range.</summary>
internal sealed class FixedRandom(double value) : Random
{
    public override double NextDouble() => value;
}

namespace DoodleRelay.Game.Tests.Save;

/// <summary>Answers every draw with one number and remembers the range it was asked for.</summary>
internal sealed class FixedRandom(int value) : Random
{
    public (int Min, int Max)? LastRange { get; private set; }

    public override int Next(int minValue, int maxValue)
    {
        LastRange = (minValue, maxValue);
        return value;
    }
}

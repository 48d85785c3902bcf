using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>
/// Base of the number displays. The number is kept as an arbitrary-precision integer so that
/// values past 64 bits still show every digit; with <see cref="isDrumRoll"/> a change rolls the
/// shown value towards the new one like a drum counter instead of jumping.
/// </summary>
public abstract class NumComponent : Component
{
    public const float DrumRollSeconds = 0.8f;

    /// <summary>True: changes roll; false: changes show at once.</summary>
    public bool isDrumRoll;

    /// <summary>The target value. Starts at -1 so that a first SetNum(0) still shows.</summary>
    protected internal BigInteger numNow = BigInteger.MinusOne;

    /// <summary>The value on screen now.</summary>
    protected internal BigInteger numNowDisp = BigInteger.MinusOne;

    /// <summary>How far the running roll had to go when it started.</summary>
    protected internal double numNowDrum;

    protected internal Tween? drumTweener;

    public void SetNum(double num)
    {
        if (TryCut(num, out var n))
        {
            setNum(n);
        }
    }

    /// <summary>Shows the value at once. A running roll goes on and its last steps head for the new value.</summary>
    public void SetNumImmidiate(double num)
    {
        if (TryCut(num, out var n))
        {
            setNumImmidiate(n);
        }
    }

    public void addNum(double num)
    {
        if (num != 0 && TryCut(num, out _))
        {
            setNum(Sum(numNow, num));
        }
    }

    public void AddNumImmidiate(double num)
    {
        if (num != 0 && TryCut(num, out _))
        {
            setNumImmidiate(Sum(numNow, num));
        }
    }

    public double GetNum() => (double)numNow;

    public double GetNow() => (double)numNow;

    public double GetDramNow() => (double)numNowDisp;

    protected abstract void _setNum(BigInteger num);

    protected override void OnDestroy() => drumTweener?.Kill();

    private void setNum(BigInteger n)
    {
        if (n == numNow)
        {
            return;
        }
        numNow = n;
        // Without a loop there is nothing to roll on; show the value as it is.
        if (!isDrumRoll || Node?.Loop is null)
        {
            numNowDisp = n;
            _setNum(n);
            return;
        }
        numNowDrum = (double)(n - numNowDisp);
        drumTweener?.Kill();
        drumTweener = Node.TweenValue(0f, 1f, DrumRollSeconds, drumStep, Ease.OutQuart);
    }

    private void setNumImmidiate(BigInteger n)
    {
        if (n == numNow)
        {
            return;
        }
        numNow = numNowDisp = n;
        _setNum(n);
    }

    private void drumStep(float x)
    {
        var left = x >= 1f ? 0 : numNowDrum * (1 - x);
        // A distance too big even for a double cannot be stepped through; land on the target.
        numNowDisp = numNow - (double.IsFinite(left) ? new BigInteger(Math.Truncate(left)) : BigInteger.Zero);
        _setNum(numNowDisp);
    }

    /// <summary>
    /// numNow + num cut towards zero, worked out exactly: a double sum would lose the small
    /// change on a big counter (1e20 + 1).
    /// </summary>
    private static BigInteger Sum(BigInteger whole, double num)
    {
        var cut = Math.Truncate(num);
        var fraction = num - cut;
        var sum = whole + new BigInteger(cut);
        if (fraction == 0 || sum.IsZero)
        {
            return sum;
        }
        // Only a fraction pulling the sum towards zero moves the cut result.
        if (sum.Sign > 0 && fraction < 0)
        {
            return sum - 1;
        }
        return sum.Sign < 0 && fraction > 0 ? sum + 1 : sum;
    }

    private bool TryCut(double num, out BigInteger n)
    {
        if (double.IsFinite(num))
        {
            n = new BigInteger(Math.Truncate(num));
            return true;
        }
        n = default;
        Node?.Loop?.CreateLogger(GetType().Name).LogError("{Display} on {Node} cannot show {Value}", GetType().Name, Node.Name, num);
        return false;
    }
}

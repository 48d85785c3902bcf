using System.Numerics;

namespace DoodleRelay.Game.Widgets.Numbers;

/// <summary>A number display that shows its value as text, in the chosen number form.</summary>
public abstract class DispNumComponent : NumComponent
{
    public NumUtility.NumType numType = NumUtility.NumType.none;

    /// <summary>Unit letters of the compact form; when not empty they win over <see cref="numType"/>.</summary>
    public string customUnit = "";

    public bool isFirstValue;

    /// <summary>Shown at start when <see cref="isFirstValue"/>, before any number arrives.</summary>
    public string firstValue = "";

    protected override void Start()
    {
        if (isFirstValue)
        {
            _setText(firstValue);
        }
    }

    protected override void _setNum(BigInteger num) =>
        _setText(string.IsNullOrEmpty(customUnit) ? NumUtility.MakeDispNum(num, numType) : NumUtility.MakeDispNum(num, customUnit));

    protected abstract void _setText(string dispNum);
}

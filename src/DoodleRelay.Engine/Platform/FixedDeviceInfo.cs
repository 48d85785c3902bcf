using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Core;

namespace DoodleRelay.Engine.Platform;

/// <summary>A device whose answers are set by hand: the headless default and the tests' fake.</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public Vector2 ScreenSize { get; set; } = new(621, 1104);

    public RectF? SafeAreaOverride { get; set; }

    public RectF SafeArea => SafeAreaOverride ?? new RectF(0, 0, ScreenSize.X, ScreenSize.Y);

    public CultureInfo SystemLanguage { get; set; } = CultureInfo.GetCultureInfo("en-US");

    public bool IsNetworkReachable { get; set; } = true;
}

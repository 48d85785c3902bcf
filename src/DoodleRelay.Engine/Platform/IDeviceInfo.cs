using System.Globalization;
using System.Numerics;
using DoodleRelay.Engine.Core;

namespace DoodleRelay.Engine.Platform;

public interface IDeviceInfo
{
    /// <summary>Drawable size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Part of the screen clear of notches and system bars, in pixels, y down.</summary>
    RectF SafeArea { get; }

    CultureInfo SystemLanguage { get; }

    bool IsNetworkReachable { get; }
}

/*
 * Answers the engine's questions about screen, language and network from the desktop system. The
 * screen size is asked of the supplied function at each read, so SafeArea follows a resized
 * window, while the language is settled once in the constructor.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>The window as the device: its size, no notch, the system (or configured) language.</summary>
internal sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly Func<Vector2> screenSize;

    public DesktopDeviceInfo(Func<Vector2> screenSize, string? language, ILogger log)
    {
        this.screenSize = screenSize;
        // Set before the override is tried, so a null or unknown language setting leaves the
        // system's culture in place.
        SystemLanguage = CultureInfo.CurrentUICulture;
        if (language != null)
        {
            try
            {
                SystemLanguage = CultureInfo.GetCultureInfo(language);
            }
            catch (CultureNotFoundException)
            {
                log.LogError("Language setting \"{Language}\" is not a known culture; the system language {System} is used", language, SystemLanguage.Name);
            }
        }
    }

    public Vector2 ScreenSize => screenSize();

    public RectF SafeArea => new(0, 0, ScreenSize.X, ScreenSize.Y);

    public CultureInfo SystemLanguage { get; }

    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                // Loopback is left out because it is up even on a machine with no connection. True
                // means some interface is up, not that a server answers.
                return NetworkInterface.GetIsNetworkAvailable()
                    && NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}

/*
 * Vets an address, then hands it to the desktop's opener as a separate process. A refusal or a
 * failed start is logged and gives false; true says only that the opener started, since its exit
 * is not awaited.
 */
using System.Diagnostics;
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Opens web addresses and files with the system's opener. The address goes to the opener as one
/// argument, never through a shell, and only web addresses and existing files are accepted.
/// </summary>
internal sealed class SystemOpener(ILogger log) : IUrlOpener
{
    public bool Open(string address)
    {
        if (!IsAcceptable(address, out var reason))
        {
            log.LogError("Refused to open {Address}: {Reason}", address, reason);
            return false;
        }
        try
        {
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe") { UseShellExecute = false }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(address);
            // Redirected so the opener's messages stay out of this program's console; this needs
            // UseShellExecute off.
            info.RedirectStandardError = true;
            info.RedirectStandardOutput = true;
            // Disposing releases our handle only; the opener runs on.
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.LogError("Could not open {Address}: {Message}", address, e.Message);
            return false;
        }
    }

    internal static bool IsAcceptable(string address, out string reason)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "empty address";
            return false;
        }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            reason = "";
            return true;
        }
        // A relative path is refused even if it exists; an existing folder passes.
        if (Path.IsPathFullyQualified(address) && (File.Exists(address) || Directory.Exists(address)))
        {
            reason = "";
            return true;
        }
        reason = "only http(s) addresses and existing files are opened";
        return false;
    }
}

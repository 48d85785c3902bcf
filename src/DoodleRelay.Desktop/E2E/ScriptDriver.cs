using System.Diagnostics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Input;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Desktop.E2E;

/// <summary>
/// Runs an input script against the window: its frames replace the window's input, and its
/// screenshots, renders, node lookups and memory reports are answered here.
/// </summary>
internal sealed class ScriptDriver(InputScript script, GameLoop loop, DesktopServices services, Action<int, int> resizeWindow, ILogger log)
{
    private readonly List<string> pendingShots = [];

    /// <summary>The script has ended, or stopped on an error: the window quits after its next frame.</summary>
    public bool QuitAfterDraw { get; private set; }

    /// <summary>Non-zero when the script stopped on an error.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The script's frame for this tick, or null to let the window's own input through.</summary>
    public InputFrame? Next()
    {
        try
        {
            return script.Next(loop.Canvas.CanvasToScreen, new ScriptActions(pendingShots.Add, loop.Platform.Clipboard.SetText, () => QuitAfterDraw = true, resizeWindow, RenderNode, LocateNode, line => log.LogInformation("{Line}", line), ReportMemory, () => pendingShots.Count > 0));
        }
        catch (InvalidOperationException e)
        {
            log.LogError("Input script stopped: {Message}", e.Message);
            ExitCode = 3;
            QuitAfterDraw = true;
            return null;
        }
    }

    /// <summary>Saves the screenshots asked for during the frame just drawn.</summary>
    public void AfterDraw()
    {
        foreach (var path in pendingShots)
        {
            SaveScreenshot(path);
        }
        pendingShots.Clear();
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var image = services.Offscreen.ReadBackBuffer();
            AtomicFile.WriteAllBytes(path, image.EncodePng());
            log.LogInformation("Screenshot saved to {Path}", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.LogError("Screenshot {Path} failed: {Message}", path, e.Message);
        }
    }

    /// <summary>A shown node of the active scene, else of the layers over every scene (the dialogs).</summary>
    private System.Numerics.Vector2? LocateNode(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var node = (loop.Scenes.ActiveScene is { } scene ? FindShown(scene.Root, parts, 0) : null) ?? FindShown(loop.Scenes.Persistent.Root, parts, 0);
        return node?.LocalToCanvas(node.Rect.Center);
    }

    /// <summary>Of nodes of the same name (the dialogs of a stack), the topmost shown one along the path.</summary>
    private static Node? FindShown(Node from, string[] parts, int at)
    {
        if (at == parts.Length)
        {
            return from.ActiveInHierarchy ? from : null;
        }
        for (var i = from.Children.Count - 1; i >= 0; i--)
        {
            if (from.Children[i].Name == parts[at] && FindShown(from.Children[i], parts, at + 1) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void RenderNode(string path, string file)
    {
        var node = loop.Scenes.ActiveScene?.Root.Find(path);
        if (node is null)
        {
            log.LogError("No node {Path} in the active scene to render", path);
            return;
        }
        try
        {
            var image = services.Offscreen.Render(node, Math.Max(1, (int)(node.CanvasBounds.Width / 2)));
            AtomicFile.WriteAllBytes(file, image.EncodePng());
            log.LogInformation("Rendered {Path} to {File}", path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogError("Rendering {Path} failed: {Message}", path, e.Message);
        }
    }

    private void ReportMemory(string label)
    {
        var gc = GC.GetGCMemoryInfo();
        using var process = Process.GetCurrentProcess();
        var audio = services.Audio;
        log.LogInformation(
            "Memory {Label}: working set {Rss:F1} MB; GC heap {Heap:F1} MB, {Committed:F1} MB committed at the last collection; {Textures} textures {TextureMb:F1} MB; {Atlases} glyph atlases {AtlasMb:F1} MB; audio {DecodedMb:F1} MB decoded, {Streamed} clips streamed ({StreamedKb:F0} KB held)",
            label.Length == 0 ? "now" : label,
            process.WorkingSet64 / 1048576.0,
            GC.GetTotalMemory(false) / 1048576.0,
            gc.TotalCommittedBytes / 1048576.0,
            services.Renderer.Textures.Count,
            services.Renderer.Textures.Bytes / 1048576.0,
            services.Fonts.Atlases.Count,
            services.Fonts.Atlases.Bytes / 1048576.0,
            (audio?.DecodedBytes ?? 0) / 1048576.0,
            audio?.StreamedClips ?? 0,
            (audio?.StreamedBytes ?? 0) / 1024.0);
    }
}

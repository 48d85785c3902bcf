using System.Diagnostics;
using DoodleRelay.Desktop.E2E;
using DoodleRelay.Desktop.Platform;
using DoodleRelay.Desktop.Rendering;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Services;
using DoodleRelay.Game.Startup;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace DoodleRelay.Desktop;

/// <summary>
/// The window: reads input, ticks the game loop at 60 frames a second, draws the laid-out tree.
/// Everything the game needs from the machine is plugged in here. Every way out (the game's own
/// quit, a signal, the window's close button) ends in the same shutdown.
/// </summary>
internal sealed class DoodleGame : Microsoft.Xna.Framework.Game, ISubtreeRenderer, IAppLifetime
{
    /// <summary>How long the background writers have to put the last records on disk.</summary>
    public static readonly TimeSpan FlushBound = TimeSpan.FromMilliseconds(500);

    private readonly DesktopSettings settings;
    private readonly ILoggerFactory loggerFactory;
    private readonly ILogger log;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputScript? script;
    private readonly Stopwatch sinceStart;
    private GameLoop loop = null!;
    private FontLibrary fonts = null!;
    private NodeRenderer renderer = null!;
    private DesktopInputReader input = null!;
    private DesktopAudioBackend? audio;
    private LocalRoomService? roomService;
    private readonly List<string> pendingShots = [];
    private bool firstFrameLogged;
    private bool quitAfterDraw;
    private int sweepCounter;
    private int quitAsked;
    private volatile string? quitReason;
    private bool exiting;
    private readonly Stopwatch sinceQuit = new();

    public DoodleGame(DesktopSettings settings, ILoggerFactory loggerFactory, Stopwatch sinceStart, InputScript? script)
    {
        this.settings = settings;
        this.loggerFactory = loggerFactory;
        this.sinceStart = sinceStart;
        this.script = script;
        log = loggerFactory.CreateLogger("Desktop");
        graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        var (width, height) = WindowSize(settings);
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Doodle Relay";
    }

    public GameLoop Loop => loop;

    /// <summary>What the process reports when the window closes; non-zero when a script failed.</summary>
    public int ExitCode { get; private set; }

    public void RequestQuit(string reason) => TryRequestQuit(reason);

    /// <summary>From any thread: the loop thread ends the game at its next frame. False when a quit was already asked for.</summary>
    public bool TryRequestQuit(string reason)
    {
        if (Interlocked.Exchange(ref quitAsked, 1) != 0)
        {
            return false;
        }
        quitReason = reason;
        return true;
    }

    /// <summary>Portrait 9:16 at 90% of the display's height unless the settings give a size.</summary>
    internal static (int Width, int Height) WindowSize(DesktopSettings settings)
    {
        if (settings.WindowWidth > 0 && settings.WindowHeight > 0)
        {
            return (settings.WindowWidth, settings.WindowHeight);
        }
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var height = settings.WindowHeight > 0 ? settings.WindowHeight : Math.Max(320, (int)(display.Height * 0.9));
        var width = settings.WindowWidth > 0 ? settings.WindowWidth : (int)Math.Round(height * 9 / 16.0);
        return (width, height);
    }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += (_, _) => OnResize();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        var dataFolder = DataFolder.Resolve(settings.DataFolder);
        // Off the main thread; online play finds it once it answers, and asks again when it cannot reach it.
        roomService = new LocalRoomService(settings.Configuration, dataFolder, loggerFactory);
        roomService.EnsureRunning();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        fonts = new FontLibrary(Path.Combine(assets, "fonts"), loggerFactory.CreateLogger("Fonts"));
        renderer = new NodeRenderer(GraphicsDevice, fonts);
        input = new DesktopInputReader(this, loggerFactory.CreateLogger("Input"));
        SdlWindowIcon.Set(Window.Handle, Doodles.AppIcon(64), log);
        var stores = OpenStores(dataFolder);
        IAudioBackend audioBackend = new SilentAudioBackend();
        if (settings.AudioEnabled && DesktopAudioBackend.TryOpenDevice(log))
        {
            audio = new DesktopAudioBackend(Path.Combine(assets, "audio"), loggerFactory.CreateLogger("Audio"));
            audioBackend = audio;
        }
        var platform = new PlatformServices
        {
            Audio = audioBackend,
            SaveStore = stores.Save,
            Preferences = stores.Preferences,
            Device = new DesktopDeviceInfo(() => new System.Numerics.Vector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight), settings.Language, log),
            Clipboard = new SdlClipboard(loggerFactory.CreateLogger("Clipboard")),
            UrlOpener = new SystemOpener(loggerFactory.CreateLogger("Opener")),
            AppLifetime = this,
            LocalServices = roomService,
            TextMeasurer = fonts,
            SubtreeRenderer = this,
            Settings = new ConfigurationSettings(settings.Configuration),
            DataFolder = dataFolder,
        };
        loop = new GameLoop(TimeProvider.System, loggerFactory, platform);
        OnResize();
        GameScenes.Boot(loop, loggerFactory, settings.StartScene, assets);
        log.LogInformation("Data folder {Folder}", dataFolder);
    }

    private (ISaveStore Save, IPreferenceStore Preferences) OpenStores(string folder)
    {
        var storeLog = loggerFactory.CreateLogger("Storage");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stores still answer from memory; each write reports that it could not be kept.
            storeLog.LogError("Data folder {Folder} cannot be created ({Message}); nothing will be kept after this run", folder, e.Message);
        }
        return (new FileSaveStore(Path.Combine(folder, "save"), storeLog), new FilePreferenceStore(Path.Combine(folder, "preferences.json"), storeLog));
    }

    /// <summary>A shown node of the active scene, else of the layers over every scene (the dialogs).</summary>
    private System.Numerics.Vector2? LocateNode(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var node = (loop.Scenes.ActiveScene is { } scene ? FindShown(scene.Root, parts, 0) : null) ?? FindShown(loop.Scenes.Persistent.Root, parts, 0);
        return node?.LocalToCanvas(node.Rect.Center);
    }

    /// <summary>Of nodes of the same name (the dialogs of a stack), the topmost shown one along the path.</summary>
    private static Engine.Nodes.Node? FindShown(Engine.Nodes.Node from, string[] parts, int at)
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
            var image = Render(node, Math.Max(1, (int)(node.CanvasBounds.Width / 2)));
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
        log.LogInformation(
            "Memory {Label}: working set {Rss:F1} MB; GC heap {Heap:F1} MB, {Committed:F1} MB committed at the last collection; {Textures} textures {TextureMb:F1} MB; {Atlases} glyph atlases {AtlasMb:F1} MB; audio {DecodedMb:F1} MB decoded, {Streamed} clips streamed ({StreamedKb:F0} KB held)",
            label.Length == 0 ? "now" : label,
            process.WorkingSet64 / 1048576.0,
            GC.GetTotalMemory(false) / 1048576.0,
            gc.TotalCommittedBytes / 1048576.0,
            renderer.Textures.Count,
            renderer.Textures.Bytes / 1048576.0,
            fonts.Atlases.Count,
            fonts.Atlases.Bytes / 1048576.0,
            (audio?.DecodedBytes ?? 0) / 1048576.0,
            audio?.StreamedClips ?? 0,
            (audio?.StreamedBytes ?? 0) / 1024.0);
    }

    private void ResizeWindow(int width, int height)
    {
        graphics.PreferredBackBufferWidth = Math.Max(64, width);
        graphics.PreferredBackBufferHeight = Math.Max(64, height);
        graphics.ApplyChanges();
        loop.Canvas.SetScreenSize(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
    }

    private void OnResize()
    {
        var w = Window.ClientBounds.Width;
        var h = Window.ClientBounds.Height;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        if (graphics.PreferredBackBufferWidth != w || graphics.PreferredBackBufferHeight != h)
        {
            graphics.PreferredBackBufferWidth = w;
            graphics.PreferredBackBufferHeight = h;
            graphics.ApplyChanges();
        }
        loop?.Canvas.SetScreenSize(w, h);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        log.LogInformation("Window focused");
        loop?.NotifyFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        log.LogInformation("Window lost focus");
        loop?.NotifyFocus(false);
    }

    protected override void Update(GameTime gameTime)
    {
        if (quitReason is { } reason && !exiting)
        {
            BeginExit(reason);
            Exit();
            return;
        }
        var canvas = loop.Canvas;
        var frame = input.Read();
        if (script != null)
        {
            try
            {
                var scripted = script.Next(canvas.CanvasToScreen, new ScriptActions(pendingShots.Add, loop.Platform.Clipboard.SetText, () => quitAfterDraw = true, ResizeWindow, RenderNode, LocateNode, line => log.LogInformation("{Line}", line), ReportMemory));
                if (scripted != null)
                {
                    // The window's own input is dropped while the script drives.
                    input.Discard();
                    frame = scripted;
                }
            }
            catch (InvalidOperationException e)
            {
                log.LogError("Input script stopped: {Message}", e.Message);
                ExitCode = 3;
                quitAfterDraw = true;
            }
        }
        loop.Tick(frame, gameTime.ElapsedGameTime.TotalSeconds);
        if (++sweepCounter % 600 == 0)
        {
            renderer.Textures.Sweep();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Xna(Palette.Paper));
        var scale = 1f / loop.Canvas.Factor;
        renderer.Draw(loop.DrawList, Matrix3x2.CreateScale(scale), GraphicsDevice.Viewport.Bounds);
        foreach (var path in pendingShots)
        {
            SaveScreenshot(path);
        }
        pendingShots.Clear();
        base.Draw(gameTime);
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            log.LogInformation("First frame drawn {Ms} ms after start", sinceStart.ElapsedMilliseconds);
        }
        if (quitAfterDraw && !exiting)
        {
            BeginExit("the input script ended");
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The window's close button comes this way without asking first.
        if (!exiting)
        {
            TryRequestQuit("the window was closed");
            BeginExit(quitReason ?? "the window was closed");
        }
        base.OnExiting(sender, args);
    }

    private void BeginExit(string reason)
    {
        exiting = true;
        sinceQuit.Start();
        log.LogInformation("Quitting: {Reason}", reason);
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var image = ReadBackBuffer();
            AtomicFile.WriteAllBytes(path, image.EncodePng());
            log.LogInformation("Screenshot saved to {Path}", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.LogError("Screenshot {Path} failed: {Message}", path, e.Message);
        }
    }

    private RgbaImage ReadBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var data = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
        GraphicsDevice.GetBackBufferData(data);
        Unpremultiply(data);
        return new RgbaImage(pp.BackBufferWidth, pp.BackBufferHeight, data);
    }

    public RgbaImage CaptureScreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return RenderList(loop.DrawList, pp.BackBufferWidth, pp.BackBufferHeight, Matrix3x2.CreateScale(1f / loop.Canvas.Factor), Palette.Paper);
    }

    public RgbaImage Render(Engine.Nodes.Node node, int pixelWidth, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(node);
        var bounds = node.CanvasBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0 || pixelWidth <= 0)
        {
            throw new ArgumentException($"Node {node.Name} has no area to render");
        }
        var pixelHeight = Math.Max(1, (int)Math.Round(pixelWidth * bounds.Height / bounds.Width));
        var queue = new Engine.Ui.RenderQueue();
        queue.Collect(node, layer);
        var list = new List<Engine.Nodes.Node>();
        queue.Flush(list);
        var transform = Matrix3x2.CreateTranslation(-bounds.X, -bounds.Y) * Matrix3x2.CreateScale(pixelWidth / bounds.Width);
        return RenderList(list, pixelWidth, pixelHeight, transform, null);
    }

    private RgbaImage RenderList(IReadOnlyList<Engine.Nodes.Node> list, int width, int height, Matrix3x2 transform, Engine.Core.Color? background)
    {
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        var previous = GraphicsDevice.GetRenderTargets();
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(background is { } bg ? Xna(bg) : Microsoft.Xna.Framework.Color.Transparent);
        renderer.Draw(list, transform, new Rectangle(0, 0, width, height));
        GraphicsDevice.SetRenderTargets(previous);
        var data = new byte[width * height * 4];
        target.GetData(data);
        Unpremultiply(data);
        return new RgbaImage(width, height, data);
    }

    private static void Unpremultiply(byte[] data)
    {
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = data[i + 3];
            if (a is 0 or 255)
            {
                continue;
            }
            data[i] = (byte)Math.Min(255, data[i] * 255 / a);
            data[i + 1] = (byte)Math.Min(255, data[i + 1] * 255 / a);
            data[i + 2] = (byte)Math.Min(255, data[i + 2] * 255 / a);
        }
    }

    private static Microsoft.Xna.Framework.Color Xna(Engine.Core.Color c) => new(c.R, c.G, c.B, c.A);

    protected override void UnloadContent()
    {
        sinceQuit.Start();
        var flushed = Task.CompletedTask;
        if (loop is not null)
        {
            // A name being typed ends its edit, and so is saved like any other.
            loop.Ui.Select(null);
            flushed = Task.WhenAll(
                AnalyticsService.HasInstance ? AnalyticsService.Instance!.FlushAsync() : Task.CompletedTask,
                AttributionService.HasInstance ? AttributionService.Instance!.FlushAsync() : Task.CompletedTask);
            loop.Dispose();
        }
        input?.Dispose();
        renderer?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        if (!flushed.Wait(FlushBound))
        {
            log.LogWarning("The analytics and attribution logs were not written within {Ms} ms", FlushBound.TotalMilliseconds);
        }
        // The room service is the machine's, not this window's: it plays on for the others.
        roomService?.Dispose();
        log.LogInformation("Closed cleanly {Ms} ms after quitting", sinceQuit.ElapsedMilliseconds);
        base.UnloadContent();
    }
}

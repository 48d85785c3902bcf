/*
 * Runs the game's window from first frame to shutdown. The constructor only sets up the window;
 * LoadContent composes the machine services, builds the loop from them and boots the first scene.
 * After that Update feeds one input frame, from the window or a script, into the loop, and Draw
 * paints the loop's draw list. A quit request from any thread only leaves a reason behind, which
 * Update picks up on the loop thread. Leaving goes through BeginExit, and UnloadContent then
 * flushes and disposes.
 */
using System.Diagnostics;
using DoodleRelay.Desktop.E2E;
using DoodleRelay.Desktop.Platform;
using DoodleRelay.Desktop.Rendering;
using DoodleRelay.Engine.Core;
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
/// What the game needs from the machine comes from <see cref="DesktopServices"/>. Every way out
/// (the game's own quit, a signal, the window's close button) ends in the same shutdown.
/// </summary>
internal sealed class DoodleGame : Microsoft.Xna.Framework.Game, IAppLifetime
{
    /// <summary>How long the background writers have to put the last records on disk.</summary>
    public static readonly TimeSpan FlushBound = TimeSpan.FromMilliseconds(500);

    private readonly DesktopSettings settings;
    private readonly ILoggerFactory loggerFactory;
    private readonly ILogger log;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputScript? script;
    private readonly Stopwatch sinceStart;
    /// <summary>
    /// Null until LoadContent assigns it, though resize and focus events can come earlier; handlers
    /// for those must check.
    /// </summary>
    private GameLoop loop = null!;
    private DesktopServices? services;
    private DesktopInputReader input = null!;
    private ScriptDriver? driver;
    private bool firstFrameLogged;
    private int sweepCounter;
    /// <summary>
    /// An int rather than a bool so that Interlocked can swap it: 0 until the first quit request, 1
    /// from then on.
    /// </summary>
    private int quitAsked;
    /// <summary>
    /// Written by whichever thread asks to quit and read by the loop thread, hence volatile.
    /// </summary>
    private volatile string? quitReason;
    /// <summary>
    /// Set once by BeginExit; keeps the several ways out from logging and starting the exit twice.
    /// </summary>
    private bool exiting;
    private readonly Stopwatch sinceQuit = new();

    public DoodleGame(DesktopSettings settings, ILoggerFactory loggerFactory, Stopwatch sinceStart, InputScript? script)
    {
        this.settings = settings;
        this.loggerFactory = loggerFactory;
        this.sinceStart = sinceStart;
        this.script = script;
        log = loggerFactory.CreateLogger("Desktop");
        // Has to be made in the constructor, because the base class looks for it when it creates
        // the graphics device.
        graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        var (width, height) = WindowSize(settings);
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        // With a fixed step, a late game may run several updates before the next draw, so updates
        // and draws do not pair up one to one.
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Doodle Relay";
    }

    public GameLoop Loop => loop;

    /// <summary>What the process reports when the window closes; non-zero when a script failed.</summary>
    public int ExitCode => driver?.ExitCode ?? 0;

    public void RequestQuit(string reason) => TryRequestQuit(reason);

    /// <summary>From any thread: the loop thread ends the game at its next frame. False when a quit was already asked for.</summary>
    public bool TryRequestQuit(string reason)
    {
        // Exchange hands the old 0 to exactly one caller, even when several threads ask at once.
        // Later callers get 1, and the first reason stands.
        if (Interlocked.Exchange(ref quitAsked, 1) != 0)
        {
            return false;
        }
        // Update watches this field and not quitAsked, so it cannot start quitting before the
        // reason is there.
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
        // On a display 1080 high this gives 972, and the width below becomes 546.75, rounded to
        // 547. The floor of 320 applies only to a height worked out here, not to one from the
        // settings.
        var height = settings.WindowHeight > 0 ? settings.WindowHeight : Math.Max(320, (int)(display.Height * 0.9));
        var width = settings.WindowWidth > 0 ? settings.WindowWidth : (int)Math.Round(height * 9 / 16.0);
        return (width, height);
    }

    protected override void Initialize()
    {
        // Subscribed before the base call, which runs LoadContent, so a resize during loading is
        // not missed.
        Window.ClientSizeChanged += (_, _) => OnResize();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        // The lambda reads the field when called, not now, because the loop can only be made from
        // the services returned here.
        var composed = DesktopServices.Compose(settings, loggerFactory, GraphicsDevice, this, () => loop);
        services = composed;
        input = new DesktopInputReader(this, loggerFactory.CreateLogger("Input"));
        SdlWindowIcon.Set(Window.Handle, Doodles.AppIcon(64), log);
        loop = new GameLoop(TimeProvider.System, loggerFactory, composed.Platform);
        if (script != null)
        {
            driver = new ScriptDriver(script, loop, composed, ResizeWindow, log);
        }
        // Gives the new loop's canvas its size before the first scene is booted.
        OnResize();
        GameScenes.Boot(loop, loggerFactory, settings.StartScene, composed.Assets);
        log.LogInformation("Data folder {Folder}", composed.DataFolder);
    }

    /// <summary>
    /// Lets a script set the window size. Each side is at least 64, so 10 by 200 becomes 64 by 200,
    /// and the canvas is told at once without waiting for a window event.
    /// </summary>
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
        // A window without area keeps the last buffer and canvas size.
        if (w <= 0 || h <= 0)
        {
            return;
        }
        // Applying only a real difference also ends any repetition: if ApplyChanges raises the
        // size event again, the sizes already match.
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
        // Checked before input and tick, so the game does not advance in the frame that starts the
        // exit.
        if (quitReason is { } reason && !exiting)
        {
            BeginExit(reason);
            Exit();
            return;
        }
        // The window is read even when a script runs, because the script gives null while live
        // input drives, and then this frame is the one used.
        var frame = input.Read();
        if (driver?.Next() is { } scripted)
        {
            // The window's own input is dropped while the script drives.
            input.Discard();
            frame = scripted;
        }
        loop.Tick(frame, gameTime.ElapsedGameTime.TotalSeconds);
        // At 60 updates a second, this sweeps the textures about every ten seconds.
        if (++sweepCounter % 600 == 0)
        {
            services!.Renderer.Textures.Sweep();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // Offscreen drawing may have left another target set; null goes back to the window's
        // buffer.
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(OffscreenRenderer.Xna(Palette.Paper));
        // Turns canvas units into window pixels: a factor of 2 draws everything at half size.
        var scale = 1f / loop.Canvas.Factor;
        services!.Renderer.Draw(loop.DrawList, Matrix3x2.CreateScale(scale), GraphicsDevice.Viewport.Bounds);
        // Runs while the finished frame is still in the back buffer, since it is presented only
        // after Draw returns.
        driver?.AfterDraw();
        base.Draw(gameTime);
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            log.LogInformation("First frame drawn {Ms} ms after start", sinceStart.ElapsedMilliseconds);
        }
        // Tested after drawing, so the script's last frame is on screen before the exit begins.
        if (driver?.QuitAfterDraw == true && !exiting)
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
            // If an earlier request won, its reason is logged. The fallback covers the moment when
            // another thread has claimed the quit but not yet stored its reason.
            BeginExit(quitReason ?? "the window was closed");
        }
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Only marks and logs the exit; callers that start it themselves must still call Exit.
    /// </summary>
    private void BeginExit(string reason)
    {
        exiting = true;
        sinceQuit.Start();
        log.LogInformation("Quitting: {Reason}", reason);
    }

    /// <summary>
    /// Also has to cope with a start that failed halfway, hence the null checks. The order matters:
    /// edits end first, flushes start while the loop is alive, and the renderer goes before the
    /// fonts it draws with.
    /// </summary>
    protected override void UnloadContent()
    {
        // Does nothing when BeginExit already started the watch.
        sinceQuit.Start();
        var flushed = Task.CompletedTask;
        if (loop is not null)
        {
            // A name being typed ends its edit, and so is saved like any other.
            loop.Ui.Select(null);
            // Both writers start now and are waited for further down, so they work while the rest
            // is being disposed.
            flushed = Task.WhenAll(
                AnalyticsService.HasInstance ? AnalyticsService.Instance!.FlushAsync() : Task.CompletedTask,
                AttributionService.HasInstance ? AttributionService.Instance!.FlushAsync() : Task.CompletedTask);
            loop.Dispose();
        }
        input?.Dispose();
        services?.Renderer.Dispose();
        services?.Fonts.Dispose();
        services?.Audio?.Dispose();
        // The bound covers both writers together; when it runs out, closing goes on without them.
        if (!flushed.Wait(FlushBound))
        {
            log.LogWarning("The analytics and attribution logs were not written within {Ms} ms", FlushBound.TotalMilliseconds);
        }
        // The room service is the machine's, not this window's: it plays on for the others.
        services?.RoomService.Dispose();
        log.LogInformation("Closed cleanly {Ms} ms after quitting", sinceQuit.ElapsedMilliseconds);
        base.UnloadContent();
    }
}

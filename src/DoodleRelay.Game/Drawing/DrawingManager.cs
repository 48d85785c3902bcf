using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Drawing.Painting;
using DoodleRelay.Game.Records;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Drawing;

/// <summary>
/// Owner of every canvas of the game scene: picks the canvas the local player paints, keeps it in
/// the drawing card, keeps the map of every player's streamed canvas, clears canvases and hands
/// out finished drawings as new images.
/// </summary>
/// <remarks>
/// Tutorial and device play have one canvas, the spare <see cref="clearanceDrawing"/>. Online each
/// player paints his own networked canvas; every other device replays it into a replica that
/// lives under <see cref="otherDrawingParent"/> on a layer the main view does not draw.
/// </remarks>
public sealed class DrawingManager : Singleton<DrawingManager>
{
    /// <summary>The networked template of a player's canvas.</summary>
    public const string DrawingNetViewTemplate = "DrawingNetView";

    /// <summary>Text of the centre pill when the holder of the local player's note has no canvas here.</summary>
    public const string PlayerOfflineText = "Player is Offline...";

    /// <summary>Where the room service first puts a new networked canvas, before it is placed.</summary>
    public static readonly Vector3 NetViewStartPosition = new(0, 0, 100);

    /// <summary>A streamed canvas and the replica's own camera (none for the local player's own view).</summary>
    public sealed record OtherDrawingInfo(IDrawingNetView view, ReplicaCamera? camera);

    /// <summary>The drawing card: its size in design units sets the canvas resolution.</summary>
    public Node drawRect = null!;

    /// <summary>The node the local canvas covers: the card's inside, within its outline.</summary>
    public Node drawArea = null!;

    /// <summary>The spare canvas: the only one of tutorial and device play, never painted online.</summary>
    public Brushpad clearanceDrawing = null!;

    public Func<Node> otherDrawingCameraTemplate = ReplicaCamera.Template((1 << 10) | (1 << 12));

    /// <summary>Parent of the replicas; it stays live and over the drawing area while the panel is hidden.</summary>
    public Node otherDrawingParent = null!;

    public Brushpad? myPaint;

    public readonly Dictionary<int, OtherDrawingInfo> drawingMap = [];

    /// <summary>Layer of the local player's own networked canvas: the main view draws layer 0 only.</summary>
    public int drawLayer;

    /// <summary>Layer of the replicas that are not on show.</summary>
    public int otherDrawingLayer = 10;

    /// <summary>Layer of the replica that shows the local player's own note.</summary>
    public int myNoteLayer = 12;

    /// <summary>The running game; taken from the prepared game when the controller gives none.</summary>
    public IDrawingGame? game;

    /// <summary>Makes the networked canvas online; the room service provides it.</summary>
    public IDrawingNetViewFactory? netViewFactory;

    private bool isInitialized;
    private DrawingNetView? scratch;

    public IDrawingGame? Game => game;

    /// <summary>Tutorial and device play: one canvas on this device, nothing streamed.</summary>
    public bool IsLocalPlay => game is null || game.PlayMode is PlayMode.Tutorial or PlayMode.Device;

    public void Initialize()
    {
        if (isInitialized)
        {
            Logger.LogError("DrawingManager is initialized twice; the second call is ignored");
            return;
        }
        isInitialized = true;
        if (game is null)
        {
            Logger.LogError("DrawingManager has no game to draw for; it draws locally");
        }

        myPaint = IsLocalPlay ? clearanceDrawing : createMyNetCanvas() ?? clearanceDrawing;
        if (!IsLocalPlay)
        {
            // Copies that came before this screen (a game taken up again) are in the map before their next tick.
            foreach (var other in netViewFactory?.ExistingViews ?? [])
            {
                if (other is DrawingNetView view)
                {
                    view.JoinManager();
                }
                else if (other.OwnerId > 0)
                {
                    AddDrawingView(other.OwnerId, other);
                }
            }
        }

        var resolution = GetDrawRectResolutionSize();
        foreach (var pad in new[] { myPaint, clearanceDrawing }.Distinct())
        {
            fixResolution(pad, (int)resolution.X, (int)resolution.Y);
        }
        myPaint.enableTouch = true;

        // Placing is parenting here, so it needs no laid-out rectangle and can happen at once.
        placeMyPaint();
        HideMyPaint();
    }

    /// <summary>Registers a streamed canvas; a replica gets its own camera and goes under the replica parent.</summary>
    public void AddDrawingView(int playerId, IDrawingNetView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (drawingMap.ContainsKey(playerId))
        {
            return;
        }
        ReplicaCamera? camera = null;
        if (playerId != game?.MyPlayerId)
        {
            var cameraNode = otherDrawingCameraTemplate();
            Node.AddChild(cameraNode);
            camera = cameraNode.GetComponent<ReplicaCamera>() ?? cameraNode.AddComponent(new ReplicaCamera());
            camera.targetSize = Loop.Canvas.ScreenSize;
            // Replayed input goes through the replica's own view.
            view.paint.paintLayerMask = camera.cullingMask;
            view.Node.SetParent(otherDrawingParent);
            view.Node.Stretch();
            view.Node.SetRenderLayerInTree(otherDrawingLayer);
        }
        drawingMap.Add(playerId, new OtherDrawingInfo(view, camera));
    }

    public void RemoveDrawingView(int playerId)
    {
        if (!drawingMap.Remove(playerId, out var info))
        {
            return;
        }
        info.camera?.Node.Destroy();
    }

    /// <summary>Shows the live canvas of whoever holds the local player's note now.</summary>
    public void ShowMyNote()
    {
        if (game is null)
        {
            return;
        }
        var holder = game.GetMyNoteNowPalyerId();
        if (holder == game.MyPlayerId)
        {
            return;
        }
        if (!drawingMap.TryGetValue(holder, out var info))
        {
            game.ShowCenterText(PlayerOfflineText);
            return;
        }
        info.view.Node.SetRenderLayerInTree(myNoteLayer);
    }

    public void HideMyNote()
    {
        foreach (var child in otherDrawingParent.Children)
        {
            child.SetRenderLayerInTree(otherDrawingLayer);
        }
    }

    /// <summary>
    /// Clears every streamed canvas on this device only: every device does the same at the turn
    /// change. A canvas whose strokes of the new turn the room kept for this device (it came back
    /// into the game) shows them again.
    /// </summary>
    public void clearAllNote()
    {
        foreach (var info in drawingMap.Values)
        {
            info.view.paint.ClearImage();
        }
        if (game is { } running)
        {
            ShowKeptStrokes(running.NowTurn);
        }
    }

    /// <summary>Every canvas of which the room kept strokes of that turn shows just those; the others are left alone.</summary>
    public void ShowKeptStrokes(int turn)
    {
        foreach (var info in drawingMap.Values)
        {
            if (rebuild(info.view, turn) is { } picture)
            {
                if (!info.view.paint.LoadPicture(picture))
                {
                    Logger.LogError("The rebuilt drawing of player {Player} does not fit his canvas here", info.view.OwnerId);
                }
                else
                {
                    // The pen and the undo steps carry on as the copies that got the strokes live have them.
                    info.view.paint.TakeToolsOf(scratch!.paint);
                }
            }
            info.view.ForgetKeptBefore(turn);
            info.view.StopKeeping();
        }
    }

    /// <summary>
    /// The drawings of closed turns rebuilt from the strokes the room kept, for the players and
    /// turns asked, as the others snapshotted them: a canvas of which nothing was kept for a turn
    /// was empty then, and a player whose canvas is gone left the spare canvas in his place.
    /// </summary>
    public Dictionary<(int PlayerId, int Turn), RgbaImage> RebuildDrawings(IEnumerable<(int PlayerId, int Turn)> wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var drawings = new Dictionary<(int, int), RgbaImage>();
        foreach (var (playerId, turn) in wanted.Distinct())
        {
            if (IsLocalPlay || !drawingMap.TryGetValue(playerId, out var info))
            {
                drawings[(playerId, turn)] = clearanceDrawing.GetCanvasAsTexture();
                continue;
            }
            drawings[(playerId, turn)] = rebuild(info.view, turn) ?? emptyCanvas();
        }
        return drawings;
    }

    private RgbaImage emptyCanvas()
    {
        var canvas = scratchCanvas();
        canvas.ReplayTicks([]);
        return canvas.GetTexture();
    }

    /// <summary>
    /// The kept strokes of a canvas at that turn, painted on a canvas of this device that is always
    /// live (the local one sits in a page that may be hidden and would not paint) and laid out as
    /// every replica is, so the picture is the one the replicas that got the strokes live hold.
    /// </summary>
    private RgbaImage? rebuild(IDrawingNetView view, int turn)
    {
        var ticks = view.KeptOf(turn);
        if (ticks.Count == 0)
        {
            return null;
        }
        var canvas = scratchCanvas();
        canvas.ReplayTicks(ticks);
        return canvas.GetTexture();
    }

    private DrawingNetView scratchCanvas()
    {
        if (scratch is null || scratch.IsDestroyed)
        {
            var node = DrawingNetView.Build();
            node.Name = "RebuildCanvas";
            otherDrawingParent.AddChild(node);
            node.Stretch();
            node.SetRenderLayerInTree(otherDrawingLayer);
            scratch = node.GetComponent<DrawingNetView>()!;
            scratch.paint.isManualDrowing = true;
            scratch.paint.paintLayerMask = 1 << otherDrawingLayer;
            // Laid out now: it is painted into within this frame.
            Loop.Layout();
        }
        return scratch;
    }

    /// <summary>A new image of that player's drawing, the caller's to keep; the spare canvas stands in for a missing player.</summary>
    public RgbaImage GetDrawingTexture(int playerId)
    {
        if (IsLocalPlay || !drawingMap.TryGetValue(playerId, out var info))
        {
            return clearanceDrawing.GetCanvasAsTexture();
        }
        return info.view.GetTexture();
    }

    public Brushpad? GetMyPaint() => myPaint;

    /// <summary>Clears the local canvas; online the clear is streamed so every replica clears too.</summary>
    public void ClearMyPaint()
    {
        if (IsLocalPlay)
        {
            myPaint?.ClearImage();
            return;
        }
        // The own view is known from its first stream tick on; before that there is nothing to clear.
        if (drawingMap.TryGetValue(game!.MyPlayerId, out var own))
        {
            own.view.ClearDrawing();
        }
    }

    public void ShowMyPaint()
    {
        if (myPaint is null)
        {
            return;
        }
        placeMyPaint();
        setShown(myPaint, true);
    }

    /// <summary>Takes the local canvas off the screen; it neither shows nor paints until shown again.</summary>
    public void HideMyPaint()
    {
        if (myPaint is not null)
        {
            setShown(myPaint, false);
        }
    }

    public Vector2 GetDrawRectSize()
    {
        // A card that was never laid out (its panel hidden from the start) still has its fixed size.
        var size = drawRect.Rect.Size;
        return size.X > 0 && size.Y > 0 ? size : drawRect.SizeDelta;
    }

    public Vector2 GetDrawRectResolutionSize() => GetDrawRectSize() / imageSizeRate();

    /// <summary>The canvas point under the card's pivot.</summary>
    public Vector3 GetDrawPos() => ObjectUtility.ConvertToWorldPosFromUiPos(drawRect);

    private static float imageSizeRate() =>
        GameConst.HasInstance ? GameConst.Instance!.imageSizeRate : PenSettings.ImageSizeRate;

    private Brushpad? createMyNetCanvas()
    {
        if (netViewFactory is null)
        {
            Logger.LogError("No room service to create {Template} with; the spare canvas is used", DrawingNetViewTemplate);
            return null;
        }
        var view = netViewFactory.Instantiate(DrawingNetViewTemplate, NetViewStartPosition, 0);
        view.Node.SetRenderLayerInTree(drawLayer);
        var pad = view.paint;
        pad.paintLayerMask = clearanceDrawing.paintLayerMask;
        // The mask of layer "Default" (index 0) is empty: the spare canvas stops taking input.
        clearanceDrawing.paintLayerMask = 0;
        return pad;
    }

    // Canvases take their size when they start; the template starts them at the pen's size, which
    // must be the card's size over the rate on every device, so a mismatch here is a content error.
    private void fixResolution(Brushpad pad, int width, int height)
    {
        pad.overrideResolution = true;
        pad.overrideWidth = width;
        pad.overrideHeight = height;
        if (pad.drawingTexture is { } started && (started.Width != width || started.Height != height))
        {
            Logger.LogWarning("Canvas {Name} started at {StartedWidth}x{StartedHeight}, the drawing area asks for {Width}x{Height}", pad.Node.Name, started.Width, started.Height, width, height);
        }
    }

    private void placeMyPaint()
    {
        var node = myPaint!.Node;
        if (node.Parent != drawArea)
        {
            node.SetParent(drawArea);
        }
        node.Stretch();
        node.LocalScale = Vector3.One;
    }

    private static void setShown(Brushpad pad, bool shown)
    {
        pad.Enabled = shown;
        // A canvas that has not started yet takes this image as its display when it does.
        var image = pad.Node.GetComponent<Image>() ?? pad.Node.AddComponent(new Image());
        image.Enabled = shown;
    }
}

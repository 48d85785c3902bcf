using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Dialogs;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Results.Sharing;

/// <summary>
/// Shares a picture of a panel: a still copy of the panel's share parts is placed under this node,
/// on a render layer the main view leaves out, and photographed one frame later.
/// </summary>
public sealed class ShareCanvas : Component
{
    public const string layerName = ShareTarget.LayerName;

    /// <summary>The layer the copies are drawn on: only the screenshot view asks for it.</summary>
    public const int ShareLayer = 21;

    public Screenshot screenshot = null!;

    /// <summary>Where the pictures go; the desktop's cache and Pictures album when not set.</summary>
    public ShareFolders? folders;

    /// <summary>The copy photographed last; it stays until the next share.</summary>
    public Node? LastCopy { get; private set; }

    private IDisposable? pending;

    /// <summary>The readings after a catalogue word sit in brackets; the shared text leaves them out.</summary>
    public static string ShareTopic(string topic)
    {
        ArgumentNullException.ThrowIfNull(topic);
        var cut = topic.IndexOf('(', StringComparison.Ordinal);
        return cut < 0 ? topic : topic[..cut];
    }

    public static (string Subject, string Title, string Text) Texts(GameNote note)
    {
        ArgumentNullException.ThrowIfNull(note);
        var topic = ShareTopic(note.topic ?? "");
        var master = MasterManager.Instance;
        return master is null
            ? ("", "", topic)
            : (master.GetTextFormat("share_subject", topic), master.GetTextFormat("share_title", topic), master.GetTextFormat("share_text", topic));
    }

    public void ShareScreenshot(Node panel, GameNote note)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(note);
        // A second press before the picture is taken would only share the same picture twice.
        if (pending is not null)
        {
            return;
        }
        ObjectUtility.DestroyAllChildren(Node);
        var copy = CopyShareParts(panel, Node);
        LastCopy = copy;
        LoadingManager.Instance?.ShowSkelton();
        pending = Observable.NextFrame().Subscribe(_ =>
        {
            pending = null;
            try
            {
                screenshot.captureScreen(picture => ShareTexture(picture, note), false);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Logger.LogError(e, "The picture of {Panel} could not be taken", panel.Name);
                DialogManager.Instance?.ShowNothing(MasterManager.Instance!.GetText("share_failed"), Share.ConfirmSeconds, null);
            }
            finally
            {
                // Kept until the next share, but out of the layout meanwhile.
                copy.SetActive(false);
                LoadingManager.Instance?.HideSkelton();
            }
        }).AddTo(this);
    }

    public bool ShareTexture(RgbaImage texture, GameNote note)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var (subject, title, text) = Texts(note);
        return Share.ShareImage(texture, subject, title, text, folders ?? Share.DefaultFolders);
    }

    /// <summary>
    /// A still copy of panel under parent, over the same spot of the canvas: the panel's own look
    /// and those of its direct children that are share parts; the rest (buttons, overlays) is left out.
    /// </summary>
    public static Node CopyShareParts(Node panel, Node parent)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(parent);
        var bounds = panel.CanvasBounds;
        var copy = panel.CopyLook();
        // The copy has a child for every child of the panel, in the same order.
        for (var i = panel.Children.Count - 1; i >= 0; i--)
        {
            if (panel.Children[i].GetComponent<ShareTarget>() is null)
            {
                copy.Children[i].Destroy();
            }
        }
        copy.SetActive(true);
        // Over the panel's spot on the canvas (the parent spans the canvas, give or take a sliver), at the
        // panel's own size and the scale the stage gives it, so its children lay out exactly as the panel's do.
        var size = panel.Rect.Size;
        var origin = parent.CanvasBounds;
        copy.Place(Vector2.Zero, new Vector2(bounds.X - origin.X, bounds.Y - origin.Y), size, Vector2.Zero);
        copy.LocalScale = new Vector3(size.X > 0 ? bounds.Width / size.X : 1, size.Y > 0 ? bounds.Height / size.Y : 1, 1);
        copy.LocalEulerAngles = Vector3.Zero;
        copy.SetRenderLayerInTree(parent.RenderLayer);
        parent.AddChild(copy);
        return copy;
    }

    /// <summary>
    /// The share view of a screen: a node over the whole canvas (in whole units) on the share layer with a paper
    /// backdrop and the screenshot view, and the share canvas above the paper holding the copies.
    /// </summary>
    public static ShareCanvas Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var view = parent.CreateChild("ShareView").Stretch();
        view.AddComponent<ShareViewFit>();
        UiKit.Paper(view);
        // Signed at the foot, where the banner sits on screen.
        var mark = UiKit.Text(view, "Signature", MasterManager.Instance?.GetText("app_name") ?? ShareFolders.AlbumName, 56, Palette.InkSecondary, bold: true);
        mark.Node.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 90), new Vector2(0.5f, 1));
        var canvas = view.CreateChild("ShareCanvas").Stretch();
        view.SetRenderLayerInTree(ShareLayer);
        var screenshot = view.AddComponent(new Screenshot { screenshotCamera = view, cameraLayer = ShareLayer });
        return canvas.AddComponent(new ShareCanvas { screenshot = screenshot });
    }
}

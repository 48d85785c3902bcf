using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.App;
using DoodleRelay.Game.GameFlow;

namespace DoodleRelay.Game.Results;

/// <summary>Renders a panel's share parts off screen and shares that picture with the note's texts.</summary>
public sealed class ShareCanvas(ISubtreeRenderer renderer)
{
    public const string layerName = "ShareTarget";

    /// <summary>The main view: a panel's share parts are pictured as they look on screen.</summary>
    public const int ShareLayer = 0;

    public const int PixelWidth = 1242;

    private readonly ISubtreeRenderer renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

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

    public bool ShareScreenshot(Node panel, GameNote note) => ShareScreenshot(panel, note, null);

    public bool ShareScreenshot(Node panel, GameNote note, ShareFolders? folders)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var picture = renderer.Render(panel, PixelWidth, ShareLayer);
        return ShareTexture(picture, note, folders);
    }

    public static bool ShareTexture(RgbaImage texture, GameNote note, ShareFolders? folders = null)
    {
        var (subject, title, text) = Texts(note);
        return folders is null ? Share.ShareImage(texture, subject, title, text) : Share.ShareImage(texture, subject, title, text, folders);
    }
}

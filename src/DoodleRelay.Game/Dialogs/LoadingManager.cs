using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// The app-wide loading covers: the skeleton cover for covered scene changes and short waits,
/// the message indicator ("Loading...", "Waiting Others...") and the black cover with a message.
/// </summary>
public sealed class LoadingManager : Singleton<LoadingManager>
{
    /// <summary>Above the screens, below the dialogs (an alert must stay reachable) and the curtain.</summary>
    public const int SortingOrder = 31000;

    public const string DefaultMessage = "Loading...";

    public Func<Node> loadingPanelTemplate = LoadingTemplates.CreateLoadingPanel;
    private LoadingParts? loadingParts;

    /// <summary>The cover's elements; made on first use if asked before the start hook.</summary>
    public LoadingParts Parts => loadingParts ??= createCover();

    protected override void Start() => loadingParts ??= createCover();

    public void ShowSkelton() => Parts.skeltonScreen.SetActive(true);

    public void HideSkelton() => Parts.skeltonScreen.SetActive(false);

    public void Show() => Show(DefaultMessage);

    public void Show(string msg)
    {
        var parts = Parts;
        parts.noScreenText.Text = msg ?? "";
        if (!parts.noScreen.ActiveSelf)
        {
            parts.noScreen.SetActive(true);
            PopIn(parts.noScreenText.Node.Parent ?? parts.noScreen);
        }
    }

    public void ChangeMsg(string msg) => Parts.noScreenText.Text = msg ?? "";

    public void Hide() => Parts.noScreen.SetActive(false);

    public void ShowBlack() => ShowBlack(DefaultMessage);

    public void ShowBlack(string msg)
    {
        var parts = Parts;
        parts.blackScreenText.Text = msg ?? "";
        parts.blackScreen.SetActive(true);
    }

    public void ChangeMsgBlack(string msg) => Parts.blackScreenText.Text = msg ?? "";

    public void HideBlack() => Parts.blackScreen.SetActive(false);

    /// <summary>Whether a cover that blocks the screen is up; the message indicator does not block.</summary>
    public bool IsShowingMask() => Parts.blackScreen.ActiveSelf || Parts.skeltonScreen.ActiveSelf;

    /// <summary>
    /// Lifts every footer of the cover to sit y canvas units above the bottom edge (the banner's
    /// height), keeping its horizontal position. y grows upwards here, as heights do.
    /// </summary>
    public void SetFooterY(float y)
    {
        foreach (var footer in Parts.footers)
        {
            footer.AnchoredPosition = new Vector2(footer.AnchoredPosition.X, -y);
        }
    }

    private static void PopIn(Node node) => UiKit.PopIn(node);

    private LoadingParts createCover()
    {
        var node = ObjectUtility.CreateDontDestroy(loadingPanelTemplate);
        return node.GetComponent<LoadingParts>()
            ?? throw new InvalidOperationException($"The loading template {node.Name} has no {nameof(LoadingParts)}");
    }
}

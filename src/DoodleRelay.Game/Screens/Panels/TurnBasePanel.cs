using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Panels;

/// <summary>
/// A turn panel with two pages: the topic page the player works from and the main page where he
/// works. The header's tabs switch between them through the rules handed over in
/// <see cref="Initialize"/>.
/// </summary>
public abstract class TurnBasePanel : Panel
{
    public TurnPanelParts parts = new();

    /// <summary>
    /// Hands the header the switching rules of the note on screen (can the page change, and what
    /// to do once it did). The game screen points it at its UI hub; alone, the rules go nowhere.
    /// </summary>
    public Action<Func<bool, bool>, Action<bool>> changeCurrentNote = (_, _) => { };

    /// <summary>Prepares the panel for the note the local player holds now.</summary>
    public void Initialize()
    {
        changeCurrentNote(_canSwitchPanel, isAnswerdTab =>
        {
            if (isAnswerdTab)
            {
                ShowMain();
            }
            else
            {
                ShowTopic();
            }
        });
        _initialize();
    }

    protected override void _show() => showTopicPage();

    public void ShowTopic()
    {
        showTopicPage();
        _switched(false);
    }

    public void HideTopicPanel() => parts.topicPanel.Hide();

    public void ShowMain()
    {
        parts.topicPanel.Hide();
        parts.contentPanel.SetActive(true);
        parts.contentText.Node.SetActive(true);
        _switched(true);
    }

    public bool IsShowingTopic() => parts.topicPanel.IsActive();

    public bool IsCanSwitchPanel(bool isToContent) => _canSwitchPanel(isToContent);

    public void SetTitle(string title) => parts.topicPanel.SetTitle(title);

    /// <summary>Whether the player has done enough for his turn to end.</summary>
    public abstract bool CheckTurnEnd();

    protected abstract void _initialize();

    /// <summary>Whether the page may change; isToContent: towards the main page.</summary>
    protected abstract bool _canSwitchPanel(bool isToContent);

    /// <summary>After a page change; isContent: the main page is on screen now.</summary>
    protected abstract void _switched(bool isContent);

    private void showTopicPage()
    {
        parts.topicPanel.Show();
        parts.contentPanel.SetActive(false);
        parts.contentText.Node.SetActive(false);
    }
}

using System.Globalization;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Screens.Header;

namespace DoodleRelay.Game.Results;

/// <summary>One entry of a chain: who made it, its badge, and the topic, drawing or answer.</summary>
public sealed class ResultNoteOneParts : Component
{
    public Node baseTrans = null!;

    /// <summary>The box and the badge and mark reaching past it.</summary>
    public Node frame = null!;
    public Node badgeTopic = null!;
    public Node badgeNum = null!;
    public Label badgeNumText = null!;
    public Image drawingImg = null!;
    public Button drawingBtn = null!;
    public Label answerText = null!;
    public NoteTitleParts playerNameTitleParts = null!;
    public Node successIcon = null!;
    public Node failIcon = null!;

    public void SetTopic(string playerName, string topic)
    {
        setPlayer(playerName);
        badgeTopic.SetActive(true);
        badgeNum.SetActive(false);
        drawingImg.Node.SetActive(false);
        answerText.Node.SetActive(true);
        answerText.Text = topic ?? "";
        drawingBtn.Interactable = false;
    }

    public void SetImage(string playerName, int turn, RgbaImage? texture)
    {
        setPlayer(playerName);
        badgeTopic.SetActive(false);
        setTurn(turn);
        drawingImg.Node.SetActive(true);
        drawingImg.Texture = texture;
        answerText.Node.SetActive(false);
        drawingBtn.Interactable = true;
    }

    public void SetAnswer(string playerName, int turn, string? answer)
    {
        setPlayer(playerName);
        badgeTopic.SetActive(false);
        setTurn(turn);
        drawingImg.Node.SetActive(false);
        answerText.Node.SetActive(true);
        answerText.Text = answer ?? "";
        drawingBtn.Interactable = false;
    }

    public void SetIcon(bool isSuccess)
    {
        successIcon.SetActive(isSuccess);
        failIcon.SetActive(!isSuccess);
    }

    /// <summary>No result mark: only the last entry of a chain carries one.</summary>
    public void ClearIcon()
    {
        successIcon.SetActive(false);
        failIcon.SetActive(false);
    }

    // Just the name: no icon, no "'s note", the normal colour.
    private void setPlayer(string playerName) => playerNameTitleParts.SetNoteText(-1, playerName ?? "", false, true);

    private void setTurn(int turn)
    {
        badgeNum.SetActive(true);
        badgeNumText.Text = turn.ToString(CultureInfo.InvariantCulture);
    }
}

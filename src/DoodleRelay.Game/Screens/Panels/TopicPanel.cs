using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Screens.Panels;

/// <summary>
/// A topic page: shows a topic or a drawing, or takes a typed topic or answer. In the deciding
/// mode every change goes straight into the local player's own note.
/// </summary>
public sealed class TopicPanel : Panel
{
    public TopicPanelType type;
    public Label topicTxt = null!;
    public InputHandler topicInputHandler = null!;
    public Button randomTopicBtn = null!;
    public Button editBtn = null!;
    public Image topicImage = null!;
    public Label panelTitleTxt = null!;
    public bool isTextChange;

    /// <summary>The local player's own note, which a deciding page writes into; the game screen points it at its controller.</summary>
    public Func<GameNote?> getMyNote = () => null;

    /// <summary>The host's options the dice draws from; none is every topic.</summary>
    public Func<GameOptions?> getOptions = () => null;

    /// <summary>Picks the random topic; tests give a seeded one.</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void Awake()
    {
        editBtn.OnClickAsObservable(true).Subscribe(_ => ActivateInputField()).AddTo(this);
        randomTopicBtn.OnClickAsObservable(true).Subscribe(_ => pickRandomTopic()).AddTo(this);
        topicInputHandler.OnChanged.Subscribe(value =>
        {
            topicTxt.Text = value;
            isTextChange = true;
        }).AddTo(this);
        topicInputHandler.OnEnd.Subscribe(onEndEdit).AddTo(this);
        if (MasterManager.HasInstance)
        {
            var font = MasterManager.Instance!.GetFont();
            topicTxt.Font = font;
            if (topicInputHandler.InputField.TextLabel is { } typed)
            {
                typed.Font = font;
            }
        }
        SetType(type);
    }

    public void SetType(TopicPanelType type)
    {
        this.type = type;
        var input = topicInputHandler.Node;
        topicTxt.Node.SetActive(true);
        // A drawing page has nothing to type: the field stays away so a tap on the drawing opens no keyboard.
        input.SetActive(type is TopicPanelType.Decide or TopicPanelType.Answer);
        randomTopicBtn.Node.SetActive(type == TopicPanelType.Decide);
        editBtn.Node.SetActive(type is TopicPanelType.Decide or TopicPanelType.Answer);
        topicImage.Node.SetActive(type == TopicPanelType.Image);
        panelTitleTxt.Node.SetActive(type is TopicPanelType.Decide or TopicPanelType.Image);
    }

    public void SetTitle(string title)
    {
        panelTitleTxt.Node.SetActive(true);
        panelTitleTxt.Text = title ?? "";
    }

    /// <summary>Only a plain text page takes a text this way.</summary>
    public void SetText(string topic)
    {
        if (type == TopicPanelType.Text)
        {
            topicTxt.Text = topic ?? "";
        }
    }

    public void SetTopic(string textTopic)
    {
        textTopic ??= "";
        topicTxt.Text = textTopic;
        topicInputHandler.InputField.Text = textTopic;
        topicTxt.Node.SetActive(true);
        topicImage.Node.SetActive(false);
    }

    public void SetTopic(RgbaImage? texture)
    {
        topicImage.Texture = texture;
        topicTxt.Node.SetActive(false);
        topicImage.Node.SetActive(true);
    }

    public void SetTopicFromId(string topicId) => SetTopic(MasterManager.Instance!.GetTextTopic(topicId, false));

    public void ClearTopicText() => SetTopic("");

    public string GetTopicText() => topicTxt.Text;

    public RgbaImage? GetTopicTexture() => topicImage.Texture;

    /// <summary>Cleans the typed topic and closes the field.</summary>
    public void DecideTopic()
    {
        topicTxt.Text = TopicText.Clean(topicTxt.Text);
        topicInputHandler.InputField.EndEdit();
    }

    public void ActivateInputField() => topicInputHandler.InputField.Focus();

    private void pickRandomTopic()
    {
        var topics = new TopicDraw(MasterManager.Instance!, getOptions());
        if (topics.Count == 0)
        {
            return;
        }
        var (topicId, wording) = topics.Pick(Random);
        topicInputHandler.InputField.Text = wording;
        if (getMyNote() is { } note)
        {
            note.topicId = topicId;
            note.topic = wording;
        }
    }

    private void onEndEdit(string value)
    {
        if (!isTextChange)
        {
            return;
        }
        isTextChange = false;
        var cleaned = TopicText.Clean(value);
        topicTxt.Text = cleaned;
        if (type == TopicPanelType.Decide && getMyNote() is { } note)
        {
            // A typed topic has no catalogue id.
            note.topicId = "";
            note.topic = cleaned;
        }
    }
}

using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>
/// Where the topics come from: the categories (at least one stays on; all on is every topic),
/// the host's own topics typed or pasted one a line, and whether only his own are drawn.
/// </summary>
public sealed class TopicOptionsPanel : Panel
{
    /// <summary>One chip per category offered, with its category id.</summary>
    public (string Id, ChoiceChip Chip)[] categoryChips = [];
    public TextInput? ownTopicsField;
    public ChoiceChip? ownOnlyChip;
    public Label? ownTopicsCount;
    public Button? okBtn;

    /// <summary>Escape keeps what was typed, as OK does.</summary>
    public override Button? EscapeButton => okBtn;

    private Action<GameOptions>? onDone;
    private GameOptions editing = new();

    protected override void Start()
    {
        foreach (var (id, chip) in categoryChips)
        {
            chip.button.OnClickAsObservable.Subscribe(_ => toggleCategory(id, chip)).AddTo(this);
        }
        ownOnlyChip?.button.OnClickAsObservable.Subscribe(_ => ownOnlyChip.SetOn(!ownOnlyChip.IsOn)).AddTo(this);
        ownTopicsField?.OnValueChanged.Subscribe(_ => showCount()).AddTo(this);
        okBtn?.OnClickAsObservable(true).Subscribe(_ => Done()).AddTo(this);
    }

    /// <summary>Shows the options to change; done hands the new ones back when OK is pressed.</summary>
    public void Open(GameOptions options, Action<GameOptions> done)
    {
        ArgumentNullException.ThrowIfNull(options);
        editing = options.Copy();
        onDone = done;
        var all = editing.topicCategories.Count == 0;
        foreach (var (id, chip) in categoryChips)
        {
            chip.SetOn(all || editing.topicCategories.Contains(id));
        }
        ownOnlyChip?.SetOn(editing.ownTopicsOnly);
        ownTopicsField?.SetTextWithoutNotify(string.Join('\n', editing.ownTopics));
        showCount();
        Show();
    }

    /// <summary>OK: the chosen categories (none listed when all are on), the cleaned own topics.</summary>
    public void Done()
    {
        if (!IsActive())
        {
            return;
        }
        ownTopicsField?.EndEdit();
        var on = categoryChips.Where(c => c.Chip.IsOn).Select(c => c.Id).ToList();
        editing.topicCategories = on.Count == categoryChips.Length ? [] : on;
        editing.ownTopics = GameOptions.CleanTopics(ownTopicsField?.Text ?? "");
        editing.ownTopicsOnly = ownOnlyChip?.IsOn == true;
        Hide();
        onDone?.Invoke(editing);
    }

    protected override void _show()
    {
        AudioManager.Instance?.PlaySe(Se.se_popupwindow);
        if (Node.Find("Card") is { } card)
        {
            UiKit.PopIn(card);
        }
    }

    // The last category on stays on: a game needs topics to draw from.
    private void toggleCategory(string id, ChoiceChip chip)
    {
        if (chip.IsOn && categoryChips.Count(c => c.Chip.IsOn) == 1)
        {
            return;
        }
        chip.SetOn(!chip.IsOn);
    }

    private void showCount()
    {
        if (ownTopicsCount != null && Content.MasterManager.Instance is { } master)
        {
            var count = GameOptions.CleanTopics(ownTopicsField?.Text ?? "").Count;
            ownTopicsCount.Text = master.GetTextFormat("own_topics_hint", count, GameOptions.MaxOwnTopics);
        }
    }
}

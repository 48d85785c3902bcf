using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using Microsoft.Extensions.Logging;
using R3;

namespace DoodleRelay.Game.Lobby.Modes;

/// <summary>
/// The host's choices on a set-up card: the pace, with its times spelled out so that nobody
/// misses a slow game, and a line that opens the topics. The choices are kept for the next
/// room or device game.
/// </summary>
public sealed class HostOptionsPicker : Component
{
    /// <summary>Quick, normal, relaxed, in the order of <see cref="GamePace"/>.</summary>
    public ChoiceChip[] paceChips = [];
    public Label? paceTimes;
    public Button? topicsBtn;
    public Label? topicsSummary;
    public TopicOptionsPanel? topicsPanel;

    private GameOptions? options;

    /// <summary>The options as chosen: the remembered ones until the host changes them.</summary>
    public GameOptions Options => options ??= Load();

    protected override void Start()
    {
        for (var i = 0; i < paceChips.Length; i++)
        {
            var pace = (GamePace)i;
            paceChips[i].button.OnClickAsObservable.Subscribe(_ => SetPace(pace)).AddTo(this);
        }
        topicsBtn?.OnClickAsObservable.Subscribe(_ => topicsPanel?.Open(Options, Choose)).AddTo(this);
        Refresh();
    }

    /// <summary>Reads the remembered choices again: the other set-up card may have changed them.</summary>
    public void Reload()
    {
        options = null;
        Refresh();
    }

    public void SetPace(GamePace pace)
    {
        if (!Enum.IsDefined(pace))
        {
            return;
        }
        var next = Options.Copy();
        next.pace = pace;
        Choose(next);
    }

    /// <summary>Takes new options, keeps them for next time and shows them.</summary>
    public void Choose(GameOptions chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        options = chosen.Copy();
        SaveManager.Instance?.SaveSimple(SimpleKeys.HostOptions, options);
        Refresh();
    }

    public void Refresh()
    {
        var chosen = Options;
        for (var i = 0; i < paceChips.Length; i++)
        {
            paceChips[i].SetOn(i == (int)chosen.pace);
        }
        if (MasterManager.Instance is not { } master)
        {
            return;
        }
        var consts = GameConst.Instance ?? new GameConst();
        if (paceTimes != null)
        {
            paceTimes.Text = master.GetTextFormat("pace_times", chosen.TopicSeconds(consts), chosen.PlaySeconds(consts));
        }
        if (topicsSummary != null)
        {
            topicsSummary.Text = Summary(master, chosen);
        }
    }

    /// <summary>"Topics: Food, Animals + 12 of mine", as the card and the waiting panel show it.</summary>
    public static string Summary(MasterManager master, GameOptions chosen)
    {
        ArgumentNullException.ThrowIfNull(master);
        ArgumentNullException.ThrowIfNull(chosen);
        var categories = chosen.ownTopicsOnly && chosen.ownTopics.Count > 0 ? ""
            : chosen.topicCategories.Count == 0 ? master.GetText("category_all")
            : string.Join(", ", chosen.topicCategories.Select(c => master.GetText("category_" + c)));
        var own = chosen.ownTopics.Count == 0 ? "" : master.GetTextFormat("own_topics_count", chosen.ownTopics.Count);
        var list = categories.Length == 0 ? own : own.Length == 0 ? categories : categories + " + " + own;
        return master.GetTextFormat("topics_summary", list);
    }

    // A saved choice that no longer reads (or names categories this game lacks) gives way to the defaults.
    private GameOptions Load()
    {
        GameOptions? saved = null;
        try
        {
            SaveManager.Instance?.LoadSimple(SimpleKeys.HostOptions, out saved);
        }
        catch (Exception e) when (SaveManager.IsUnreadable(e))
        {
            Logger.LogWarning("Saved \"{Key}\" cannot be read ({Reason}); the quick pace over every topic is used", SimpleKeys.HostOptions, e.Message);
        }
        var options = saved ?? new GameOptions();
        options.pace = options.KnownPace();
        options.ownTopics = GameOptions.CleanTopics(options.ownTopics ?? []);
        var known = MasterManager.Instance?.GetCategoryList().Select(c => c.id).ToHashSet(StringComparer.Ordinal);
        options.topicCategories = [.. (options.topicCategories ?? []).Where(c => known is null || known.Contains(c))];
        return options;
    }
}

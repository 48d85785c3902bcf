/*
 * Checks how MasterManager looks up and formats texts by id, and what it returns and logs when an
 * id, a table or a format string is bad. Each test starts a manager on hand-made tables through
 * MasterScene and then reads texts and the host's log.
 */
using DoodleRelay.Game.Content;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Tests.Content;

public class MasterTextTests
{
    [Fact]
    public void An_unknown_id_reads_NO_TEXT_and_logs_the_id()
    {
        using var host = MasterScene.Start(new MasterTables { Texts = [MasterScene.Texts(Lang.En, ("ok", "OK"))] });

        Assert.Equal("NO TEXT", MasterScene.Manager.GetText("nope"));
        Assert.Equal(["No Data in TextMaster. [id=nope]"], host.Log.Errors);
    }

    [Fact]
    public void A_duplicate_id_keeps_the_first_text_and_logs_once()
    {
        var tables = new MasterTables
        {
            Texts =
            [
                MasterScene.Texts(Lang.En, ("hello", "first"), ("bye", "Bye"), ("hello", "second")),
                // Only the first table of a language is read.
                MasterScene.Texts(Lang.En, ("hello", "other table"), ("extra", "Extra")),
            ],
        };
        using var host = MasterScene.Start(tables);
        var master = MasterScene.Manager;

        Assert.Equal("first", master.GetText("hello"));
        Assert.Equal("Bye", master.GetText("bye"));
        // This check has to stay ahead of the lookup of "extra", because an unknown id logs an
        // error of its own.
        Assert.Equal(["textId is conflict. It's ignored. [textId=hello], [text=second]"], host.Log.Errors);
        Assert.Equal(MasterManager.NO_KEY_TEXT, master.GetText("extra"));
    }

    /// <summary>
    /// The English table is present but is not used as a substitute for the missing Japanese one.
    /// </summary>
    [Fact]
    public void Without_a_table_for_the_device_language_every_text_is_NO_TEXT()
    {
        using var host = MasterScene.Start(new MasterTables { Texts = [MasterScene.Texts(Lang.En, ("ok", "OK"))] }, "ja-JP");

        Assert.Equal(Lang.Ja, MasterScene.Manager.GetSystemLang());
        Assert.Equal("NO TEXT", MasterScene.Manager.GetText("ok"));
    }

    [Fact]
    public void Switching_to_a_language_without_a_table_keeps_the_current_texts()
    {
        var tables = new MasterTables
        {
            Texts = [MasterScene.Texts(Lang.En, ("ok", "OK")), MasterScene.Texts(Lang.Ja, ("ok", "はい"))],
        };
        using var host = MasterScene.Start(tables);
        var master = MasterScene.Manager;

        // The first argument is the system language, which picks the text table; the second is the
        // native language, which changes here without touching the texts.
        master.SetLang(Lang.Ja, Lang.Ko);
        Assert.Equal("はい", master.GetText("ok"));
        Assert.Equal(Lang.Ko, master.GetNativeLang());

        // The system language becomes Ru even though no Russian table exists, so GetSystemLang and
        // the language of the shown texts can differ.
        master.SetLang(Lang.Ru, Lang.Ru);
        Assert.Equal(Lang.Ru, master.GetSystemLang());
        Assert.Equal("はい", master.GetText("ok"));
    }

    [Fact]
    public void Format_fills_placeholders_and_a_broken_text_is_shown_raw()
    {
        var tables = new MasterTables
        {
            Texts = [MasterScene.Texts(Lang.En, ("count", "{0} of {1} came through"), ("broken", "{0 players"))],
        };
        using var host = MasterScene.Start(tables);
        var master = MasterScene.Manager;

        Assert.Equal("3 of 4 came through", master.GetTextFormat("count", 3, 4));
        Assert.Empty(host.Log.Errors);

        // The unclosed brace makes the text an invalid format string; the caller gets the text
        // unformatted and the log names its id.
        Assert.Equal("{0 players", master.GetTextFormat("broken", 2));
        Assert.True(host.Log.Contains("broken", LogLevel.Error));
    }
}

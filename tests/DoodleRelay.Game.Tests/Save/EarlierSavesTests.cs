/*
 * Writes three save files by hand in the older layout to a temporary folder, boots the services
 * over a real FileSaveStore and checks that the name, the categories and the chosen mode all
 * survive. It then saves a new mode and looks at the raw file, so compatibility is checked in both
 * directions.
 */
using DoodleRelay.Engine.Platform;
using DoodleRelay.Game.Records;
using DoodleRelay.Game.Save;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Save;

/// <summary>Save files as an earlier version of the game wrote them read back whole after its types moved.</summary>
public sealed class EarlierSavesTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test object its own folder, which Dispose can delete whole without
    /// touching another run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "doodle-earlier-saves-" + Guid.NewGuid().ToString("N"));

    public EarlierSavesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_name_the_categories_and_the_chosen_mode_of_an_earlier_version_are_read_and_kept()
    {
        File.WriteAllText(Path.Combine(folder, "User.json"), """
            { "": { "type": "DoodleRelay.Game.App.UserData", "value": { "name": "Ann ✏️" } } }
            """);
        // Both the dictionary type and the type argument inside its brackets have to resolve
        // before the two categories can be read.
        File.WriteAllText(Path.Combine(folder, "TopicCategory.json"), """
            { "": { "type": "System.Collections.Generic.OrderedDictionary`2[System.String,DoodleRelay.Game.App.TopicCategoryData]",
                    "value": { "food": { "categoryId": "food" }, "jobs": { "categoryId": "jobs" } } } }
            """);
        File.WriteAllText(Path.Combine(folder, "Simple-KeyValue.json"), """
            { "SelectedMode": { "type": "DoodleRelay.Game.GameFlow.PlayMode", "value": "Private" } }
            """);
        var log = new RecordingLoggerProvider();
        var store = new FileSaveStore(folder, log.CreateLogger("Saves"));

        using (var host = ServiceScene.BootData(store))
        {
            Assert.Equal("Ann ✏️", DataManager.Instance!.GetUser().name);
            Assert.Equal(["food", "jobs"], DataManager.Instance!.GetCategoryList().Select(c => c.categoryId));
            // The default is Online, so Private can only have come from the file.
            Assert.Equal(PlayMode.Private, SaveManager.Instance!.LoadSimple(SimpleKeys.SelectedMode, PlayMode.Online));
            Assert.Empty(host.Log.Errors);
            SaveManager.Instance!.SaveSimple(SimpleKeys.SelectedMode, PlayMode.Device);
        }

        // What is written now is what an earlier version reads.
        Assert.Contains("\"DoodleRelay.Game.GameFlow.PlayMode\"", File.ReadAllText(Path.Combine(folder, "Simple-KeyValue.json")), StringComparison.Ordinal);
        // A file the store could not parse would have left a corrupt copy here, so an empty result
        // shows that none was rejected.
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }
}

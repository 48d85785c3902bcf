/*
 * Tests the records that the analytics and attribution services write to the data folder, one JSON
 * object per line. The tests run the services through an AdsRig, await the service's FlushAsync so
 * that pending records reach the disk, and then parse the file. A failed start-up check is looked
 * for in the log instead, and the masking of keys is checked in the attribution file, in the log
 * and on ServiceSettings.Mask itself.
 */
using System.Text.Json;
using DoodleRelay.Game.Common;
using DoodleRelay.Game.Services;

namespace DoodleRelay.Game.Tests.Ads;

public sealed class ServiceRecordsTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Each line has to parse as a whole JSON document, so a blank or half-written line throws and
    /// fails the test. Clone copies the element out of its JsonDocument, so the list does not
    /// depend on that document's lifetime.
    /// </summary>
    private static List<JsonElement> ReadLines(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public async Task The_startup_check_creates_the_folder_and_records_its_result_then_the_app_open_event()
    {
        // None of the three levels exists, so the check has to create the whole path and not just
        // the last folder.
        var folder = Path.Combine(data.Path, "not", "there", "yet");
        using var rig = new AdsRig(dataFolder: folder);

        OutsideServices.StartRoutine(rig.Owner);
        rig.Host.Step();
        var analytics = AnalyticsService.Instance!;
        // The check leads to both expected records, so it has to finish before the flush can cover
        // them.
        await analytics.StartupCheck;
        await analytics.FlushAsync();

        var lines = ReadLines(Path.Combine(folder, AnalyticsService.FileName));
        Assert.Equal([AnalyticsEvents.DependencyCheck, AnalyticsEvents.AppOpen], lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("Ready", lines[0].GetProperty("parameters").GetProperty("status").GetString());
        Assert.Equal(lines[0].GetProperty("session").GetString(), lines[1].GetProperty("session").GetString());
        // Only the date is compared, so the record may carry another moment of the host clock's
        // day.
        Assert.Equal(rig.Host.Clock.GetUtcNow().Date, DateTimeOffset.Parse(lines[1].GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture).Date);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public async Task Events_are_appended_to_what_an_earlier_run_wrote()
    {
        var file = Path.Combine(data.Path, AnalyticsService.FileName);
        // The closing newline matters: without it the first appended record would land on the same
        // line and ReadLines could not parse it.
        await File.WriteAllTextAsync(file, "{\"name\":\"earlier\"}\n");
        using var rig = new AdsRig(dataFolder: data.Path);

        AnalyticsService.Instance!.LogEvent("first");
        AnalyticsService.Instance!.LogEvent("second", new Dictionary<string, string> { ["mode"] = "Device" });
        await AnalyticsService.Instance!.FlushAsync();

        var lines = ReadLines(file);
        Assert.Equal(["earlier", "first", "second"], lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("Device", lines[2].GetProperty("parameters").GetProperty("mode").GetString());
    }

    [Theory]
    [InlineData(false, "Could not resolve all analytics dependencies: NoDataFolder")]
    [InlineData(true, "Could not resolve all analytics dependencies: NotWritable")]
    public async Task A_failed_check_logs_an_error_and_no_app_open_event(bool folderIsAFile, string expectedError)
    {
        // A null folder leads to NoDataFolder. A path already taken by a file cannot become a
        // folder and leads to NotWritable.
        string? folder = null;
        if (folderIsAFile)
        {
            folder = Path.Combine(data.Path, "occupied");
            await File.WriteAllTextAsync(folder, "a file where the folder should be");
        }
        using var rig = new AdsRig(dataFolder: folder);

        OutsideServices.StartRoutine(rig.Owner);
        rig.Host.Step();
        await AnalyticsService.Instance!.StartupCheck;
        await AnalyticsService.Instance!.FlushAsync();

        // Assert.Single returns the one element, so this checks both that there is exactly one
        // error and what it says.
        Assert.Equal(expectedError, Assert.Single(rig.Host.Log.Errors));
        // Had the handler logged the app opening, the writer would have failed on it too.
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Could not write " + AnalyticsService.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Attribution_records_every_connect_with_the_key_masked()
    {
        using var rig = new AdsRig(dataFolder: data.Path);
        OutsideServices.StartRoutine(rig.Owner);
        rig.Host.Step();
        // The routine made the first connect and this resume makes the second, hence the counts 1
        // and 2 below.
        OutsideServices.OnApplicationPause(false);
        await AttributionService.Instance!.FlushAsync();

        var file = Path.Combine(data.Path, AttributionService.FileName);
        var lines = ReadLines(file);
        Assert.Equal([1, 2], lines.Select(l => l.GetProperty("count").GetInt32()));
        Assert.All(lines, l => Assert.Equal("****WXYZ", l.GetProperty("key").GetString()));
        Assert.DoesNotContain(AdsRig.Key, await File.ReadAllTextAsync(file), StringComparison.Ordinal);
        Assert.Contains("Attribution connected with key ****WXYZ", rig.Lines);
        Assert.DoesNotContain(rig.Lines, l => l.Contains(AdsRig.Key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The 9-character key shows none of its characters, while the 16-character one keeps its last
    /// four behind four stars. The stars do not grow with the key, so the mask does not tell its
    /// length.
    /// </summary>
    [Theory]
    [InlineData(null, "(not set)")]
    [InlineData("short-key", "(set)")]
    [InlineData("0123456789ABCDEF", "****CDEF")]
    public void Keys_appear_in_logs_only_by_their_last_four_characters(string? key, string expected) =>
        Assert.Equal(expected, ServiceSettings.Mask(key));
}

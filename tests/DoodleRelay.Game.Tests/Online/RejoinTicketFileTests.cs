/*
 * Checks how a rejoin ticket is saved, loaded, rejected and timed. Each test has a temporary
 * folder of its own, which Dispose removes. Every call of File() makes a new RejoinTicketFile on
 * that folder, so a loaded ticket comes from the disk and not from the object that saved it. The
 * recording logger shows whether the token got into a log line.
 */
using DoodleRelay.Game.Online;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Online;

/// <summary>The rejoin ticket on disk: owner-only, read back whole, and never quoted when it is bad.</summary>
public sealed class RejoinTicketFileTests : IDisposable
{
    /// <summary>
    /// A text that occurs nowhere else, so finding it in a log line or a description means the
    /// token was quoted.
    /// </summary>
    private const string Secret = "Tok3n-that-must-never-show";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "doodle-ticket-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLoggerProvider log = new();

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests write that name in full.
    /// </summary>
    private RejoinTicketFile File() => new(folder, log.CreateLogger("test"));

    private string PathOf => Path.Combine(folder, RejoinTicketFile.FileName);

    private static RejoinTicket Ticket() => new()
    {
        roomName = "ABCDE",
        userId = "u0011223344556677",
        token = Secret,
        aliveAt = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc),
        graceSeconds = 90,
        topicId = "apple",
        topic = "りんご",
    };

    [Fact]
    public void A_saved_ticket_is_readable_by_its_owner_only_and_comes_back_whole_without_the_secret_in_its_description()
    {
        File().Save(Ticket());

        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, System.IO.File.GetUnixFileMode(PathOf));
        }
        var back = File().Load()!;
        Assert.Equal(("ABCDE", "u0011223344556677", Secret, 90, "apple", "りんご"), (back.roomName, back.userId, back.token, back.graceSeconds, back.topicId, back.topic));
        Assert.Equal(Ticket().aliveAt, back.aliveAt);
        Assert.DoesNotContain(Secret, back.ToString(), StringComparison.Ordinal);
        // The ticket must be the only file in the folder, so a save may leave no temporary file
        // behind.
        Assert.Equal([PathOf], Directory.GetFiles(folder));
    }

    /// <summary>
    /// Broken JSON, an object without a userId, and an array. Each holds the secret, so a log line
    /// that quoted the content would be caught.
    /// </summary>
    public static TheoryData<string, string> BadTickets => new()
    {
        { "not JSON", "{\"token\":\"" + Secret + "\", broken" },
        { "no identity", "{\"roomName\":\"ABCDE\",\"token\":\"" + Secret + "\",\"graceSeconds\":90}" },
        { "not an object", "[\"" + Secret + "\"]" },
    };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void A_ticket_that_cannot_be_used_is_deleted_with_a_log_line_that_does_not_quote_it(string what, string content)
    {
        // Writes the file directly, since Save would not produce such content; the folder does not
        // exist yet.
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(PathOf, content);

        Assert.True(File().Load() is null, what);

        Assert.False(System.IO.File.Exists(PathOf), what);
        Assert.Single(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is 90 s of grace plus a refresh of 10 s, so 100 s after aliveAt: 99 is within it
    /// and 101 is past it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(99, true)]
    [InlineData(101, false)]
    public void A_ticket_may_still_hold_its_seat_until_the_grace_and_one_refresh_have_passed_since_it_was_last_alive(int secondsLater, bool mayHold)
    {
        var ticket = Ticket();

        Assert.Equal(mayHold, ticket.MayStillHold(ticket.aliveAt.AddSeconds(secondsLater), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_kept_and_nothing_fails()
    {
        var none = new RejoinTicketFile(null, log.CreateLogger("test"));

        none.Save(Ticket());

        Assert.Null(none.Load());
        Assert.Empty(log.Errors);
    }

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

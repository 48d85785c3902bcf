using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace DoodleRelay.Game.Services;

/// <summary>
/// An append-only file of one JSON record per line. Records are queued from any thread and
/// written by one background writer, so the frame never waits on the disk.
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Channel<(string? Line, TaskCompletionSource? Flushed)> queue =
        Channel.CreateUnbounded<(string?, TaskCompletionSource?)>(new UnboundedChannelOptions { SingleReader = true });

    // No byte-order mark: every line must parse on its own, the first included.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly ILogger log;
    private readonly Task writer;

    public JsonLinesFile(string path, ILogger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        this.log = log;
        writer = Task.Run(WriteAsync);
    }

    public string Path { get; }

    public void Append<T>(T record) => queue.Writer.TryWrite((JsonSerializer.Serialize(record, Options), null));

    /// <summary>Completes once everything appended before it is on disk (or has failed to get there).</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite((null, done)))
        {
            return writer;
        }
        return done.Task;
    }

    /// <summary>Takes no more records; what is queued is still written.</summary>
    public Task CompleteAsync()
    {
        queue.Writer.TryComplete();
        return writer;
    }

    private async Task WriteAsync()
    {
        var reader = queue.Reader;
        var batch = new StringBuilder();
        var flushed = new List<TaskCompletionSource>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                if (item.Line != null)
                {
                    batch.Append(item.Line).Append('\n');
                }
                if (item.Flushed != null)
                {
                    flushed.Add(item.Flushed);
                }
            }
            if (batch.Length > 0)
            {
                Write(batch.ToString());
                batch.Clear();
            }
            foreach (var f in flushed)
            {
                f.TrySetResult();
            }
            flushed.Clear();
        }
    }

    private void Write(string lines)
    {
        try
        {
            if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            File.AppendAllText(Path, lines, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing a few records is better than stopping the game for them.
            log.LogWarning("Could not write {File}: {Message}", System.IO.Path.GetFileName(Path), e.Message);
        }
    }
}

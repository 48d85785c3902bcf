using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Input;
using DoodleRelay.Game.Drawing;
using DoodleRelay.Game.Online.Network;
using DoodleRelay.Protocol.Values;
using Microsoft.Extensions.Time.Testing;

namespace DoodleRelay.Benchmarks;

/// <summary>
/// The busiest frame of a twelve-player room on one device: the stream tick brings every one of
/// the eleven other players' canvases three frames of fast scribbling at once; each copy reads its
/// message, the frame replays the strokes into the eleven canvases, and every changed canvas is
/// prepared for upload as the renderer does (premultiplied into its upload buffer; the GL call
/// itself is left out). The strokes are recorded once from a drawing player's canvas: lines
/// crossing a tenth of the canvas a frame, lifted and put down again every twenty frames.
/// </summary>
[MemoryDiagnoser]
public class ReplicaCanvasesBenchmark
{
    public const int Copies = 11;

    private const int Ticks = 120;
    private const int FramesPerTick = 3;

    private readonly List<byte[]> messages = [];
    private readonly DrawingNetView[] copies = new DrawingNetView[Copies];
    private readonly long[] uploaded = new long[Copies];
    private GameLoop loop = null!;
    private byte[] upload = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        loop = new GameLoop(new FakeTimeProvider());
        loop.Canvas.SetScreenSize(1080, 1920);
        DrawingNetView owner = null!;
        loop.Scenes.Register("Bench", scene =>
        {
            var drawer = DrawingNetView.Build();
            scene.Add(drawer.Stretch());
            owner = drawer.GetComponent<DrawingNetView>()!;
            for (var i = 0; i < Copies; i++)
            {
                var copy = DrawingNetView.Build();
                scene.Add(copy.Stretch());
                copies[i] = copy.GetComponent<DrawingNetView>()!;
            }
        });
        loop.Scenes.LoadNow("Bench");
        loop.Tick(InputFrame.Empty, 1 / 60.0);
        Record(owner);
        owner.Node.SetActive(false);
        upload = new byte[copies[0].paint.drawingTexture!.Pixels.Length];

        // One round through the recording, so every copy has drawn and the figure is the steady state.
        for (var i = 0; i < Ticks; i++)
        {
            ReplayOneTick();
        }
        foreach (var copy in copies)
        {
            var inked = 0;
            var pixels = copy.paint.pixels!;
            for (var i = 0; i < pixels.Length; i += 4)
            {
                inked += pixels[i] < 128 ? 1 : 0;
            }
            // A copy that replayed nothing would make the figure meaningless.
            if (inked < 5000 || !copy.paint.isManualDrowing)
            {
                throw new InvalidOperationException($"A copy did not replay the strokes ({inked} pixels inked)");
            }
        }
        Console.WriteLine($"// {Copies} copies, {messages.Count} ticks of {FramesPerTick} frames, {messages.Average(m => m.Length):F0} bytes a message");
    }

    /// <summary>Messages of a player scribbling over his whole canvas, as his device writes them at each tick.</summary>
    private void Record(DrawingNetView owner)
    {
        var writer = new PackedWriter();
        var rect = owner.paint.Node.Rect;
        var centre = loop.Canvas.CanvasToScreen(owner.paint.Node.LocalToCanvas(rect.Center));
        var reach = loop.Canvas.CanvasToScreen(owner.paint.Node.LocalToCanvas(new Vector2(rect.Right, rect.Bottom))) - centre;
        var frame = 0;
        for (var tick = 0; tick < Ticks; tick++)
        {
            owner.syncSendList.Clear();
            for (var f = 0; f < FramesPerTick; f++, frame++)
            {
                // A Lissajous scribble over nine tenths of the canvas, about a tenth of its side a frame.
                var t = frame * 0.11f;
                var at = centre + (reach * 0.9f * new Vector2(MathF.Sin(t * 1.3f), MathF.Sin(t * 0.7f)));
                var phase = (frame % 20) switch
                {
                    0 => TouchPhase.Began,
                    19 => TouchPhase.Ended,
                    _ => TouchPhase.Moved,
                };
                owner.syncSendList.Add(new DrawingNetView.TouchEvent
                {
                    touchCount = 1,
                    figerIds = [0],
                    phases = [phase],
                    positions = [new Vector3(at, 0)],
                    isPointerOverUi = [false],
                });
            }
            writer.Clear();
            owner.OnSerializeView(StateStream.ForWriting(writer), new StreamInfo(0, 1000));
            messages.Add(writer.ToArray());
        }
    }

    [Benchmark(Baseline = true)]
    public void ElevenCopiesReplayATickAndPrepareUploads() => ReplayOneTick();

    [Benchmark]
    public void ElevenCopiesReplayATickOnly() => ReplayOneTick(prepareUploads: false);

    [Benchmark]
    public void ElevenUploadCopiesOnly()
    {
        foreach (var copy in copies)
        {
            copy.paint.drawingTexture!.CopyPremultipliedTo(upload);
        }
    }

    private void ReplayOneTick(bool prepareUploads = true)
    {
        var message = messages[next];
        next = (next + 1) % messages.Count;
        for (var i = 0; i < Copies; i++)
        {
            copies[i].OnSerializeView(StateStream.ForReading(message), new StreamInfo(i + 1, 1001 + i));
        }
        loop.Tick(InputFrame.Empty, 1 / 60.0);
        for (var i = 0; i < Copies && prepareUploads; i++)
        {
            var image = copies[i].paint.drawingTexture!;
            if (image.Version != uploaded[i])
            {
                image.CopyPremultipliedTo(upload);
                uploaded[i] = image.Version;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => loop.Dispose();
}

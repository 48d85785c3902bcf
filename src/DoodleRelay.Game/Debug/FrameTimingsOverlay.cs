using System.Globalization;
using System.Numerics;
using System.Text;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Debug;

/// <summary>
/// A strip over every scene with the loop's time per phase, for finding what makes a frame slow
/// on a player's machine. Shown only when the setting "Debug:FrameTimings" is true.
/// </summary>
public sealed class FrameTimingsOverlay : Component
{
    public const string SettingKey = "Debug:FrameTimings";

    /// <summary>Above the curtain: it has to be readable during scene changes too.</summary>
    public const int SortingOrder = 32767;

    // Four refreshes a second are readable; every frame would only flicker.
    private const int RefreshFrames = 15;

    private readonly StringBuilder text = new();
    private Label label = null!;

    /// <summary>Adds the strip to the persistent scene when the setting asks for it.</summary>
    public static FrameTimingsOverlay? InstallIfWanted(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (!string.Equals(loop.Platform.Settings.Get(SettingKey), "true", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var root = new Node("FrameTimings").Stretch();
        root.AddComponent(new OverlaySorting { Order = SortingOrder });
        var strip = root.CreateChild("Strip").Place(new Vector2(0, 0), new Vector2(16, 16), new Vector2(1210, 60), Vector2.Zero);
        strip.AddComponent(new Image { Sprite = Shapes.RoundedRect(20, Palette.Ink.WithAlpha(0.8f)), RaycastTarget = false });
        var label = UiKit.Text(strip, "Text", "", 32, Palette.Card);
        label.Node.Stretch();
        label.Wrap = false;
        label.HorizontalAlign = HorizontalAlign.Left;
        label.Node.SizeDelta = new Vector2(-32, 0);
        var overlay = root.AddComponent(new FrameTimingsOverlay { label = label });
        loop.Scenes.DontDestroyOnLoad(root);
        return overlay;
    }

    protected override void Update()
    {
        if (Loop.FrameCount % RefreshFrames != 0)
        {
            return;
        }
        var t = Loop.Timings;
        text.Clear();
        text.Append(CultureInfo.InvariantCulture, $"frame {t.MeanFrameMs:0.00} ms");
        foreach (var phase in Enum.GetValues<LoopPhase>())
        {
            text.Append(CultureInfo.InvariantCulture, $"  {phase.ToString().ToLowerInvariant()} {t.MeanMs(phase):0.00}");
        }
        label.Text = text.ToString();
    }
}

/*
 * Builds the node tree of the scene-change curtain and wires its two clips to the scene
 * controller. Create returns a panel whose sheet is parked above the screen; playing StartTrigger
 * brings the sheet down over it, and EndTrigger carries it on past the bottom. Each clip ends with
 * a named event, which the subscription passes to SceneControllEvents and from there to
 * SceneController.
 */
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using R3;

namespace DoodleRelay.Game.SceneFlow;

/// <summary>
/// The scene-change curtain: a primary-coloured wipe that slides down over the screen with the
/// logo riding on it ("Start", 0.4 s), then slides on and away ("End", 0.4 s).
/// </summary>
public static class CurtainTemplate
{
    public const string StartTrigger = "Start";
    public const string EndTrigger = "End";
    public const float Duration = 0.4f;

    public static Node Create()
    {
        var panel = new Node("SceneChangePanel").Stretch();
        var sheet = panel.CreateChild("Sheet").Stretch();
        // Tall enough to cover any window's canvas while it slides.
        sheet.AnchorMin = new Vector2(0, -0.2f);
        // With the minimum at -0.2 the sheet is 1.4 times the panel's height, a fifth spare at the
        // top and at the bottom.
        sheet.AnchorMax = new Vector2(1, 1.2f);
        sheet.AddComponent(new Image { Color = Palette.Primary });
        // Hangs from the sheet's bottom side, so it is the leading edge as the sheet slides down.
        var edge = sheet.CreateChild("Edge");
        edge.AnchorMin = new Vector2(0, 1);
        edge.AnchorMax = new Vector2(1, 1);
        edge.Pivot = new Vector2(0.5f, 0);
        edge.SizeDelta = new Vector2(0, 28);
        edge.AddComponent(new Image { Color = Palette.PrimaryEdge, RaycastTarget = false });
        var logo = sheet.CreateChild("Logo").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 200));
        logo.AddComponent(new Label { Text = "Doodle Relay", FontSize = 140, Bold = true, Color = Palette.Card, OutlineWidth = 8, OutlineColor = Palette.Ink, Wrap = false, MinFontSize = 60 });
        var tagline = sheet.CreateChild("Faces").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(560, 120));
        tagline.AddComponent(new HorizontalLayoutGroup { Spacing = 26, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        for (var i = 0; i < 4; i++)
        {
            var face = tagline.CreateChild("Face" + i);
            face.SizeDelta = new Vector2(110, 110);
            face.AddComponent(new Image { Texture = Doodles.Face(110, Palette.Players[(i + 1) % Palette.Players.Count]), RaycastTarget = false });
        }

        var player = panel.AddComponent(new AnimationPlayer());
        var events = panel.AddComponent<SceneControllEvents>();
        var down = new Vector2(0, 0);
        // Y grows downwards here, so a negative offset lies above the screen.
        var above = new Vector2(0, -2800);
        var below = new Vector2(0, 2800);
        player.AddClip(new AnimationClip(StartTrigger)
            .Position(sheet, above, down, 0, Duration, Ease.OutCubic)
            .Event(Duration, "OnEndReplaceStart"));
        // The slide starts 0.05 s late, so its event is delayed equally and fires at 0.45 s, when
        // the sheet has gone.
        player.AddClip(new AnimationClip(EndTrigger)
            .Position(sheet, down, below, 0.05f, Duration, Ease.InCubic)
            .Event(Duration + 0.05f, "OnEndReplaceEnd"));
        // These names must match the clips' event names; another name is dropped without a sound,
        // and the controller would never hear that the slide ended.
        player.OnEvent.Subscribe(name =>
        {
            if (name == "OnEndReplaceStart")
            {
                events.OnEndReplaceStart();
            }
            else if (name == "OnEndReplaceEnd")
            {
                events.OnEndReplaceEnd();
            }
        }).AddTo(events);
        sheet.AnchoredPosition = above;
        return panel;
    }
}

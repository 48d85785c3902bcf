using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Game.Widgets.Numbers;

namespace DoodleRelay.Game.Dialogs;

/// <summary>The dialog's pill buttons: plain, with a rich-text caption, the reward look and the disabled look.</summary>
internal static class DialogButtons
{
    private static readonly Color RewardEdge = Color.FromHex("#D9A514");
    private static readonly Color DisabledFace = Color.FromHex("#C4C6D3");
    private static readonly Color DisabledEdge = Color.FromHex("#9A9DB0");

    public static PillButton Pill(Node parent, string name, string caption, bool primary, float width, Se sound)
    {
        var pill = UiKit.PillButton(parent, name, caption, primary, width);
        pill.Node.AddComponent(new BtnAnim(ServiceSounds.Shared) { audioName = sound.ToString() });
        return pill;
    }

    /// <summary>A pill whose caption may carry inline sprites (a price with its coin).</summary>
    public static (PillButton Pill, RichText Caption) RichPill(Node parent, string name, bool primary, float width)
    {
        var pill = Pill(parent, name, "", primary, width, Se.se_ok);
        pill.Node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, pill.Node.SizeDelta);
        pill.Caption.Node.SetActive(false);
        var captionNode = pill.Face.CreateChild("RichCaption").Stretch();
        captionNode.SizeDelta = new Vector2(-UiKit.ButtonHeight, 0);
        var caption = captionNode.AddComponent(new RichText { FontSize = 56, Bold = true, Color = Palette.Card });
        return (pill, caption);
    }

    /// <summary>Yes with a reward: a highlight pill with a star before the caption.</summary>
    public static void MakeReward(PillButton pill)
    {
        var height = UiKit.ButtonHeight;
        Recolour(pill, Palette.Highlight, RewardEdge, height);
        pill.Caption.Color = Palette.Ink;
        var star = pill.Face.CreateChild("Star").Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        star.AddComponent(new Image { Texture = Doodles.Star(84, Palette.Primary), RaycastTarget = false });
        var caption = pill.Caption.Node;
        caption.AnchoredPosition = new Vector2(40, 0);
        caption.SizeDelta = new Vector2(-height - 80, 0);
    }

    /// <summary>Greyed and deaf to presses: the buy button when the price cannot be paid.</summary>
    public static void MakeDisabled(PillButton pill)
    {
        Recolour(pill, DisabledFace, DisabledEdge, UiKit.ButtonHeight);
        pill.Button.Interactable = false;
    }

    private static void Recolour(PillButton pill, Color face, Color edge, float height)
    {
        pill.Face.GetComponent<Image>()!.Sprite = Shapes.RoundedRect(height / 2, face, Palette.Ink, UiKit.Outline);
        pill.Node.Find("Edge")!.GetComponent<Image>()!.Sprite = Shapes.RoundedRect(height / 2, edge, Palette.Ink, UiKit.Outline);
    }
}

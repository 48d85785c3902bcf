/*
 * Builds the node tree of one dialog: a stretched root with a Base branch, holding the overlay and
 * the card, and a Block branch above it. CreateSystemDialog assembles the parts, hands their
 * references to the SystemDialog component on the root and leaves Base and Block switched off.
 * From then on SystemDialog fills in texts, picks the buttons and fires the triggers. The clips
 * from AddClips answer with end events, on which it frees the pointer or closes and runs the
 * chosen action.
 */
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Audio;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Game.Widgets.Numbers;

namespace DoodleRelay.Game.Dialogs;

/// <summary>
/// The dialog layer and the dialog itself, built in code: the ink overlay, a white card sized to
/// its message with the buttons side by side (no on the left, yes on the right), and the springy
/// "Show" and "Close" clips that report their ends.
/// </summary>
public static class DialogTemplates
{
    /// <summary>
    /// These ids are looked up through MasterManager each time a dialog is reused, and the results
    /// replace the captions built below. The reward button takes its caption from the yes id too.
    /// </summary>
    public const string CloseTextId = "ok";
    public const string YesTextId = "yes";
    public const string NoTextId = "no";

    public const float CardWidth = 1000;
    public const float CardPadding = 56;
    public const float ShowSeconds = 0.25f;
    public const float CloseSeconds = 0.15f;

    /// <summary>
    /// Two of these and the 40 gap between them take 420 + 40 + 420 = 880, which just fits the 888
    /// that CardWidth leaves inside its side padding (1000 - 2 * 56). Widening any of these values
    /// means checking that sum again.
    /// </summary>
    private const float PairButtonWidth = 420;
    private const float SingleButtonWidth = 520;
    private const float RowHeight = UiKit.ButtonHeight + UiKit.ButtonEdge;

    /// <summary>The full-canvas layer the dialogs live under; the manager gives it its draw order.</summary>
    public static Node CreateCanvas() => new Node("DialogCanvas").Stretch();

    public static Node CreateSystemDialog()
    {
        var root = new Node("SystemDialog").Stretch();
        // The showing state lives on Base, not on the root: IsShowing reads its active flag. The
        // root carries the animator and the SystemDialog, so switching Base off does not switch
        // those off with it.
        var baseTrans = root.CreateChild("Base").Stretch();

        var overlay = baseTrans.CreateChild("Overlay").Stretch();
        // Catches every touch so nothing under an open dialog can be pressed.
        overlay.AddComponent(new Image { Color = Palette.Overlay });

        var card = UiKit.Card(baseTrans, "Card");
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 400));
        // Takes in only the background layers that UiKit.Card has just made, so they are not
        // stacked as rows. It must run before the message and rows are added, or those would drop
        // out of the layout as well.
        foreach (var layer in card.Children)
        {
            layer.AddComponent(new LayoutElement { IgnoreLayout = true });
        }
        card.AddComponent(new VerticalLayoutGroup
        {
            Padding = new Thickness(CardPadding, CardPadding + 16, CardPadding, CardPadding),
            Spacing = 44,
            ChildForceExpandWidth = true,
        });
        // The card's height follows its content, so the 400 given above is only a starting value.
        card.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });

        var textNormal = UiKit.Text(card, "Message", "", 48);
        textNormal.LineSpacing = 1.1f;
        // Message and RichMessage are alternatives: SetText activates the one that isTextComponent
        // selects. This one starts hidden to agree with the true set below.
        var textMesh = card.CreateChild("RichMessage").AddComponent(new RichText { FontSize = 48, Color = Palette.Ink });
        textMesh.Node.SetActive(false);

        var (itemNumTrans, txtItemNum) = ItemRow(card);

        var buyRow = Row(card, "BuyRow");
        var buy = DialogButtons.RichPill(buyRow, "Buy", primary: true, 640);
        // Shares the row with Buy; SetBuyButton shows exactly one of the two and writes the same
        // caption to both.
        var buyDisable = DialogButtons.RichPill(buyRow, "BuyDisable", primary: true, 640);
        DialogButtons.MakeDisabled(buyDisable.Pill);

        var buttonRow = Row(card, "Buttons");
        buttonRow.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 40,
            ChildAlignment = new Vector2(0.5f, 1f),
            ControlChildWidth = false,
            ControlChildHeight = false,
        });
        var no = DialogButtons.Pill(buttonRow, "No", "No", primary: false, PairButtonWidth, Se.se_cancel);
        var yes = DialogButtons.Pill(buttonRow, "Yes", "Yes", primary: true, PairButtonWidth, Se.se_ok);
        // Stands in the same place as Yes: MakeConfirm shows one or the other, and both lead to
        // the same yes action.
        var reward = DialogButtons.Pill(buttonRow, "Reward", "Yes", primary: true, PairButtonWidth, Se.se_ok);
        DialogButtons.MakeReward(reward);
        var close = DialogButtons.Pill(buttonRow, "Close", "OK", primary: true, SingleButtonWidth, Se.se_ok);

        // Created after Base so that it lies over the card. Its invisible image takes the touches
        // while a clip runs; SystemDialog switches it on in Show and Hide and off again at the end
        // events.
        var blockTrans = root.CreateChild("Block").Stretch();
        blockTrans.AddComponent(new Image { Color = Engine.Core.Color.Clear });

        var animator = root.AddComponent(new AnimationPlayer());
        AddClips(animator, overlay, card);

        // The initializer fills every reference before AddComponent receives the dialog, so Awake
        // finds the animator it subscribes to. The item row is left out of rows because SetItemNum
        // and reset switch it directly.
        var dialog = root.AddComponent(new SystemDialog
        {
            isTextComponent = true,
            baseTrans = baseTrans,
            blockTrans = blockTrans,
            animator = animator,
            textMesh = textMesh,
            textNormal = textNormal,
            itemNumTrans = itemNumTrans,
            txtItemNum = txtItemNum,
            btnBuy = buy.Pill.Button,
            btnBuyDisable = buyDisable.Pill.Button,
            txtBuy = buy.Caption,
            txtBuyDisable = buyDisable.Caption,
            btnClose = close.Button,
            btnReward = reward.Button,
            btnYes = yes.Button,
            btnNo = no.Button,
            rows = [buyRow, buttonRow],
        });
        foreach (var button in new[] { dialog.btnBuy, dialog.btnBuyDisable, dialog.btnClose, dialog.btnReward, dialog.btnYes, dialog.btnNo })
        {
            button.Node.SetActive(false);
        }
        itemNumTrans.SetActive(false);
        buyRow.SetActive(false);
        baseTrans.SetActive(false);
        blockTrans.SetActive(false);
        return root;
    }

    private static void AddClips(AnimationPlayer animator, Node overlay, Node card)
    {
        // The event sits at the moment the card's own tracks finish. Without it Block would stay
        // up and the buttons could not be pressed.
        animator.AddClip(new AnimationClip(SystemDialog.ShowTrigger)
            .Opacity(overlay, 0, 1, 0, 0.2f)
            .Scale(card, 0.85f, 1f, 0, ShowSeconds, Ease.OutBack)
            .Opacity(card, 0, 1, 0, ShowSeconds, Ease.OutQuad)
            .Event(ShowSeconds, SystemDialog.ShowEndEvent));
        // The end event switches Base off and runs the pending callback. Without it the dialog
        // would go on counting as showing and the player's answer would never be carried out.
        animator.AddClip(new AnimationClip(SystemDialog.CloseTrigger)
            .Opacity(overlay, 1, 0, 0, CloseSeconds)
            .Scale(card, 1f, 0.9f, 0, CloseSeconds, Ease.InQuad)
            .Opacity(card, 1, 0, 0, CloseSeconds, Ease.InQuad)
            .Event(CloseSeconds, SystemDialog.CloseEndEvent));
        animator.AddTrigger(SystemDialog.ShowTrigger, SystemDialog.ShowTrigger);
        animator.AddTrigger(SystemDialog.CloseTrigger, SystemDialog.CloseTrigger);
    }

    private static Node Row(Node card, string name)
    {
        var row = card.CreateChild(name);
        row.AddComponent(new LayoutElement { PreferredHeight = RowHeight });
        return row;
    }

    /// <summary>The item count: a highlight pill with the item's icon tag before the number.</summary>
    private static (Node Row, DispNumRichText Count) ItemRow(Node card)
    {
        var row = card.CreateChild("ItemNum");
        row.AddComponent(new LayoutElement { PreferredHeight = 104 });
        var pill = row.CreateChild("Pill").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 104));
        // The corner radius is half the pill's height of 104, which makes the ends full half
        // circles.
        pill.AddComponent(new Image { Sprite = Shapes.RoundedRect(52, Palette.Highlight, Palette.Ink, 4), RaycastTarget = false });
        var countNode = pill.CreateChild("Count").Stretch();
        countNode.SizeDelta = new Vector2(-64, 0);
        var text = countNode.AddComponent(new RichText { FontSize = 56, Bold = true, Color = Palette.Ink });
        // SetItemNum puts the icon tag in this component's prefix and the number after it, both
        // written through the one RichText.
        var count = countNode.AddComponent(new DispNumRichText { text = text, numType = NumUtility.NumType.comma });
        return (row, count);
    }
}

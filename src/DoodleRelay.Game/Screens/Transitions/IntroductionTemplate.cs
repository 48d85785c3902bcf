/*
 * Builds the introduction card with six ready-made slot layouts, for 2 to 12 players, and the fade
 * clips that bring the panel in and out. Create makes every layout inactive; IntroductionPanel
 * later activates the one that fits the room and hides its spare slots. SlotPosition serves both
 * moments: Layout calls it for a full set, and the panel calls it again with the real player
 * count, so the arithmetic lives in one place.
 */
using System.Numerics;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Art;
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Screens.Header;
using DoodleRelay.Game.Widgets;

namespace DoodleRelay.Game.Screens.Transitions;

/// <summary>
/// The introduction: a card naming the players, in one column up to six players and in two
/// columns from eight. Each even count has its own layout; the slots of a layout are its titles.
/// </summary>
public static class IntroductionTemplate
{
    /// <summary>
    /// Compared with a layout's capacity, not with the number of players. Capacities are even, so 6
    /// stays in one column and 8 is the first with two; seven players use the layout for 8.
    /// </summary>
    public const int TwoColumnsFrom = 7;

    /// <summary>
    /// The sizes must fit the 1100 by 1000 slots area. Six wide rows take 6 * 124 + 5 * 30 = 894 in
    /// height, and two narrow columns take 2 * 500 + 36 = 1036 in width.
    /// </summary>
    private static readonly Vector2 WideSlot = new(840, 124);
    private static readonly Vector2 NarrowSlot = new(500, 112);
    private const float RowGap = 30;
    private const float ColumnGap = 36;

    public static IntroductionPanel Create(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("IntroductionPanel").Stretch();
        var backdrop = root.CreateChild("Backdrop").Stretch();
        backdrop.AddComponent(new Image { Color = Palette.Paper });
        UiKit.Paper(backdrop);
        var card = UiKit.Card(root, "Card");
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 1500));
        var title = UiKit.Text(card, "Title", MasterTexts.Get("matching_preparing", ""), 72, Palette.Primary, bold: true);
        title.Node.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1040, 200), new Vector2(0.5f, 0));
        var faces = card.CreateChild("Faces").Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 100), new Vector2(0.5f, 1));
        faces.AddComponent(new HorizontalLayoutGroup { Spacing = 20, ChildAlignment = new Vector2(0.5f, 0.5f), ControlChildWidth = false, ControlChildHeight = false });
        for (var i = 0; i < 6; i++)
        {
            var face = faces.CreateChild("Face" + i);
            face.SizeDelta = new Vector2(90, 90);
            face.AddComponent(new Image { Texture = PlayerIcons.Get(i * 2, 90), RaycastTarget = false });
        }

        var slotsArea = card.CreateChild("Slots").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1100, 1000));
        // Index k holds the layout for (k + 1) * 2 players, so 0 is for 2 and 5 is for 12. The
        // assignments to the panel's fields below rely on this order.
        var layouts = new IntroductionItemParts[6];
        for (var k = 0; k < layouts.Length; k++)
        {
            layouts[k] = Layout(slotsArea, (k + 1) * 2);
        }

        var animator = root.AddComponent(new AnimationPlayer());
        // Both clips drive this one opacity on the root, so the backdrop and card fade together.
        // The fade out ends at 0, and IntroductionPanel sets the opacity back to 1 on its next
        // show.
        var group = NodeTweens.Opacity(root);
        animator.AddClip(new AnimationClip(Fade.InTrigger).Value(0, 1, 0, 0.3f, a => group.Alpha = a).Event(0.3f, "OnEndFadeIn"));
        animator.AddClip(new AnimationClip(Fade.OutTrigger)
            .Value(1, 0, 0, 0.4f, a => group.Alpha = a)
            .Scale(card, 1f, 0.9f, 0, 0.4f, Ease.InQuad)
            .Event(0.4f, "OnEndFadeOut"));
        var fade = root.AddComponent(new Fade { animator = animator });
        root.SetActive(false);
        return root.AddComponent(new IntroductionPanel
        {
            fade = fade,
            partsPlayer2 = layouts[0],
            partsPlayer4 = layouts[1],
            partsPlayer6 = layouts[2],
            partsPlayer8 = layouts[3],
            partsPlayer10 = layouts[4],
            partsPlayer12 = layouts[5],
        });
    }

    /// <summary>
    /// Where slot index sits when count players show: rows centred as a block; with two columns
    /// an odd last player stands alone in the middle of his row.
    /// </summary>
    public static Vector2 SlotPosition(int capacity, int index, int count)
    {
        var columns = capacity >= TwoColumnsFrom ? 2 : 1;
        var size = columns == 2 ? NarrowSlot : WideSlot;
        // Rounds up, so a half-filled last row still counts: 7 players in two columns give (7 + 1)
        // / 2 = 4 rows and a block of 4 * 112 + 3 * 30 = 538.
        var rows = (count + columns - 1) / columns;
        var block = (rows * size.Y) + ((rows - 1) * RowGap);
        var row = index / columns;
        // Measured from the area's centre to the slot's centre, growing downwards. With that block
        // of 538, row 0 sits at -269 + 56 = -213 and row 3 at -213 + 3 * 142 = 213.
        var y = (-block / 2) + (size.Y / 2) + (row * (size.Y + RowGap));
        if (columns == 1 || (index == count - 1 && count % 2 == 1))
        {
            return new Vector2(0, y);
        }
        // Half the distance between the column centres, (500 + 36) / 2 = 268: even indexes go to
        // the left and odd ones to the right.
        var half = (size.X + ColumnGap) / 2;
        return new Vector2(index % 2 == 0 ? -half : half, y);
    }

    private static IntroductionItemParts Layout(Node area, int capacity)
    {
        var parent = area.CreateChild("Player" + capacity).Stretch();
        var size = capacity >= TwoColumnsFrom ? NarrowSlot : WideSlot;
        for (var i = 0; i < capacity; i++)
        {
            // Creation order matters: IntroductionItemParts.Slots returns the titles in tree
            // order, and the panel gives player i the slot at i.
            var slot = NoteTitleTemplate.Create(parent, "Slot" + i, size, capacity >= TwoColumnsFrom ? 44 : 52);
            slot.Node.Place(new Vector2(0.5f, 0.5f), SlotPosition(capacity, i, capacity), size);
        }
        parent.SetActive(false);
        return new IntroductionItemParts { NoteTitleParent = parent, capacity = capacity };
    }
}

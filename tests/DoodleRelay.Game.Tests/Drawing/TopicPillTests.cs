using DoodleRelay.Game.Screens.Panels;

namespace DoodleRelay.Game.Tests.Drawing;

/// <summary>The topic over the drawing card, where the screen has room for it, and the clear button beside it.</summary>
public sealed class TopicPillTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_decided_topic_shows_trimmed_in_the_pill_above_the_card_unless_the_header_shows_it(bool toolsAbove)
    {
        using var rig = new DrawRig(toolsAbove: toolsAbove);
        // The topic page writes a decided topic into the game controller's note; this screen runs without one.
        rig.ExpectedErrors.Add("MainManager is nothing");
        rig.StartDrawing();
        var topicPanel = rig.Panel.parts.topicPanel;
        topicPanel.SetType(TopicPanelType.Decide);
        rig.Panel.ShowTopic();
        topicPanel.SetTopic("");
        topicPanel.topicInputHandler.InputField.Focus();
        rig.Host.Type("  sunflower");
        rig.Host.Step();

        rig.Panel.DecideTopic();
        rig.Panel.ShowMain();
        rig.Host.Step();

        Assert.Equal("sunflower", rig.Panel.GetTopic());
        var pill = rig.Panel.topicPill;
        var card = rig.Panel.drawCard.CanvasBounds;
        var clear = rig.Panel.deleteBtn.Node.CanvasBounds;
        Assert.Equal(toolsAbove, pill.ActiveInHierarchy);
        if (toolsAbove)
        {
            Assert.Equal("sunflower", rig.Panel.topicPillText.Text);
            Assert.True(pill.CanvasBounds.Bottom <= card.Y && clear.Bottom <= card.Y, "the row sits above the card");
            Assert.True(pill.CanvasBounds.Right <= clear.X, "the pill leaves the clear button alone");
            Assert.All(rig.Panel.topicPillText.Lines, l => Assert.True(l.Width <= rig.Panel.topicPillText.Node.Rect.Width));
        }
        else
        {
            Assert.Equal(clear, clear.Intersect(card));
        }
    }
}

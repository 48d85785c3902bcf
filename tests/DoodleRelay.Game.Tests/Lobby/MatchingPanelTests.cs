/*
 * Drives the matching panel directly, without starting any matching, to check what it shows for a
 * private room and for online play. Each test sets the type, shows the panel and hands it a room
 * name, in that order, then hides it and shows it again as Online. The second showing uses the
 * same panel object, so anything left over from the private room would be seen.
 */
using DoodleRelay.Game.Content;
using DoodleRelay.Game.Lobby.Matching;

namespace DoodleRelay.Game.Tests.Lobby;

public sealed class MatchingPanelTests
{
    [Fact]
    public void A_created_room_moves_the_rules_aside_for_its_name_and_the_next_showing_starts_clean()
    {
        using var f = new LobbyFixture();
        var panel = MatchingManager.Instance!.panel!;
        panel.SetType(MatchingType.Private);
        panel.Show();
        panel.SetRoomId("K7Q2M");
        f.Host.Step(20);

        Assert.True(panel.privateMatchingTrans!.ActiveSelf);
        Assert.Equal("K7Q2M", panel.roomIdText!.Text);
        // The rules button gives up its centred place, moving 200 units left once there is a room
        // name to show.
        Assert.Equal(-200, panel.ruleBtn!.Node.AnchoredPosition.X);
        Assert.Equal(MasterManager.Instance!.GetText("rule_title_private"), panel.rulePanel!.titleText!.Text);
        f.Tap(panel.copyBtn!);
        Assert.Equal("K7Q2M", f.Host.Loop.Platform.Clipboard.GetText());
        f.Tap(panel.ruleBtn);
        Assert.True(panel.rulePanel.IsActive());
        f.Tap(panel.rulePanel.closeBtn!);

        // The panel is reused and not rebuilt, so the asserts after this prove that the room
        // block, the button's offset and the texts are reset.
        panel.Hide();
        panel.SetType(MatchingType.Online);
        panel.Show();
        f.Host.Step(20);

        Assert.False(panel.privateMatchingTrans.ActiveSelf);
        Assert.Equal(0, panel.ruleBtn.Node.AnchoredPosition.X);
        Assert.True(panel.cancelBtn!.Node.ActiveSelf);
        Assert.False(panel.preparingText!.Node.ActiveSelf);
        Assert.Equal(MasterManager.Instance.GetText("rule_title_online"), panel.rulePanel.titleText.Text);
        Assert.Equal(MasterManager.Instance.GetText("rule_title_online"), panel.modeText!.Text);
    }

    [Theory]
    [InlineData("10.77.0.1:5290", true)]
    [InlineData(null, false)]
    public void A_created_room_says_how_to_join_from_another_machine_where_the_service_can_be_reached(string? address, bool shown)
    {
        using var f = new LobbyFixture(localServices: new ReachableFrom(address));
        var panel = MatchingManager.Instance!.panel!;
        panel.SetType(MatchingType.Private);
        panel.Show();
        panel.SetRoomId("K7Q2M");
        f.Host.Step(20);

        Assert.Equal(shown, panel.joinHelpText!.Node.ActiveInHierarchy);
        if (shown)
        {
            Assert.Equal(MasterManager.Instance!.GetText("join_same_network") + "\n" + MasterManager.Instance.GetTextFormat("join_other_network", address!), panel.joinHelpText.Text);
        }

        // A joiner, and random matching, see no room name and no way in for others.
        panel.Hide();
        panel.SetType(MatchingType.Online);
        panel.Show();
        f.Host.Step(20);
        Assert.False(panel.joinHelpText.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Stands in for the local services with a fixed address. A null address means that others
    /// cannot reach the service, and the panel then hides its help.
    /// </summary>
    private sealed class ReachableFrom(string? address) : DoodleRelay.Engine.Platform.ILocalServices
    {
        public string? AddressForOthers => address;

        public void EnsureRunning()
        {
        }
    }
}

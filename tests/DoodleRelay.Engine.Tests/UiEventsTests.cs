/*
 * Sends pointer input through a TestHost and checks which UI element hears it. A test builds its
 * scene in the LoadScene callback, which hands the button out through a captured local, so the
 * button is null until LoadScene has run. Tests that count events then wrap the button in a Tally
 * before any input is sent, because the counts start at the subscription. PointerDown, PointerTo
 * and PointerUp are followed by Step so that the loop handles them, while Tap runs the frames it
 * needs itself.
 */
using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Scenes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.TestSupport;
using R3;

namespace DoodleRelay.Engine.Tests;

public class UiEventsTests
{
    /// <summary>
    /// The centre of the rectangle AddButton lays out, which spans x 100 to 300 and y 100 to 200.
    /// </summary>
    private static readonly Vector2 On = new(200, 150);
    /// <summary>
    /// Outside every placed element: the button ends at y 200, and the lowest element in these
    /// scenes, the backdrop, ends at y 800 and x 300.
    /// </summary>
    private static readonly Vector2 Off = new(700, 900);

    /// <summary>Counts what a button hears.</summary>
    private sealed class Tally
    {
        /// <summary>
        /// Subscribes at once and keeps no handle to the subscriptions, so a tally listens for as
        /// long as the button raises events. Build it after LoadScene and before the input under
        /// test.
        /// </summary>
        public Tally(Button button)
        {
            button.OnClickAsObservable.Subscribe(_ => Clicks++);
            button.PointerDown.Subscribe(_ => Downs++);
            button.PointerUp.Subscribe(_ => Ups++);
            button.PointerEnter.Subscribe(_ => Enters++);
            button.PointerExit.Subscribe(_ => Exits++);
        }

        public int Clicks { get; private set; }

        public int Downs { get; private set; }

        public int Ups { get; private set; }

        public int Enters { get; private set; }

        public int Exits { get; private set; }
    }

    /// <summary>A 200x100 button with its top-left at (100, 100).</summary>
    private static Button AddButton(Node parent, string name)
    {
        // With zero anchor and pivot, the position (100, 100) is the top-left corner itself. The
        // Image gives the node something the pointer can hit, and the Button receives the events.
        var node = parent.AddChild(new Node(name).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero));
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// Adds a root with an Image and no placement. The blocking case relies on such a root reaching
    /// over On and, being created after the button, lying above it.
    /// </summary>
    private static Node Cover(Scene s)
    {
        var cover = s.CreateRoot("Cover");
        cover.AddComponent<Image>();
        return cover;
    }

    /// <summary>
    /// The three counts are compared as one tuple, so a lost event and a doubled one both fail. The
    /// extra frames after the tap leave room for a late second click to show up.
    /// </summary>
    [Fact]
    public void A_tap_presses_releases_and_clicks_once()
    {
        using var host = new TestHost();
        Button button = null!;
        host.LoadScene("S", s => button = AddButton(s.Root, "Ok"));
        var tally = new Tally(button);

        host.Tap(button.Node);
        host.Step(3);

        Assert.Equal((1, 1, 1), (tally.Clicks, tally.Downs, tally.Ups));
    }

    /// <summary>
    /// The path is a press point followed by the points the held pointer visits, and the release
    /// happens at the last one. For "on off on" the pointer leaves once and returns, so one exit is
    /// counted and the release still clicks. For "off on on" the press missed the button, so ending
    /// over it gives neither a click nor a PointerUp.
    /// </summary>
    [Theory]
    [InlineData("on on", 1, 0)]
    [InlineData("on off off", 0, 1)]
    [InlineData("on off on", 1, 1)]
    [InlineData("off on on", 0, 0)]
    public void Only_a_release_over_the_pressed_button_clicks(string path, int clicks, int exitsWhilePressed)
    {
        using var host = new TestHost();
        Button button = null!;
        host.LoadScene("S", s => button = AddButton(s.Root, "Ok"));
        var tally = new Tally(button);
        var points = path.Split(' ').Select(p => p == "on" ? On : Off).ToArray();

        host.PointerDown(points[0]);
        host.Step();
        foreach (var p in points.Skip(1))
        {
            host.PointerTo(p);
            host.Step();
        }
        // Read before the release, so that an exit raised by the release itself cannot change the
        // number.
        var exits = tally.Exits;
        host.PointerUp();
        host.Step();

        Assert.Equal(clicks, tally.Clicks);
        Assert.Equal(exitsWhilePressed, exits);
        // PointerUp follows the press and not the release point: "on off off" expects one up
        // although the pointer is let go elsewhere.
        Assert.Equal(points[0] == On ? 1 : 0, tally.Ups);
    }

    [Fact]
    public void Hovering_enters_and_leaving_exits_without_a_press()
    {
        using var host = new TestHost();
        Button button = null!;
        host.LoadScene("S", s => button = AddButton(s.Root, "Ok"));
        var tally = new Tally(button);

        host.PointerTo(On);
        host.Step(2);
        host.PointerTo(Off);
        host.Step(2);

        Assert.Equal((1, 1, 0), (tally.Enters, tally.Exits, tally.Clicks));
    }

    /// <summary>
    /// Three ways to make a button unusable: its own flag, a CanvasGroup on its parent, and
    /// disabling the component. The group case shows that the flag reaches down to descendants.
    /// </summary>
    [Theory]
    [InlineData("button not interactable")]
    [InlineData("group not interactable")]
    [InlineData("button disabled")]
    public void A_button_that_cannot_be_used_gets_no_click(string how)
    {
        using var host = new TestHost();
        Button button = null!;
        host.LoadScene("S", s =>
        {
            var panel = s.CreateRoot("Panel");
            button = AddButton(panel, "Ok");
            switch (how)
            {
                case "button not interactable":
                    button.Interactable = false;
                    break;
                case "group not interactable":
                    panel.AddComponent(new CanvasGroup { Interactable = false });
                    break;
                default:
                    button.Enabled = false;
                    break;
            }
        });
        var tally = new Tally(button);

        host.Tap(On);
        // Clicking from code has to be refused as well, so the zero covers both the pointer route
        // and this direct call.
        button.Click();

        Assert.Equal((0, 0), (tally.Clicks, tally.Downs));
    }

    /// <summary>
    /// What lies on top blocks the tap only if it catches rays. The first cover does, the next two
    /// sit under a CanvasGroup with BlocksRaycasts off, and the last has only a Label, which
    /// catches none.
    /// </summary>
    [Theory]
    [InlineData("blocking cover", 0)]
    [InlineData("cover that lets rays through", 1)]
    [InlineData("cover inside a group that lets rays through", 1)]
    [InlineData("cover of text only", 1)]
    public void Covers_above_a_button_block_taps_unless_they_let_rays_through(string cover, int clicks)
    {
        using var host = new TestHost();
        Button button = null!;
        host.LoadScene("S", s =>
        {
            button = AddButton(s.Root, "Ok");
            switch (cover)
            {
                case "blocking cover":
                    Cover(s);
                    break;
                case "cover that lets rays through":
                    Cover(s).AddComponent(new CanvasGroup { BlocksRaycasts = false });
                    break;
                case "cover inside a group that lets rays through":
                    var group = s.CreateRoot("Group");
                    group.AddComponent(new CanvasGroup { BlocksRaycasts = false });
                    // The group is on the parent and the Image on a stretched child, so this case
                    // passes only if the setting is inherited.
                    group.CreateChild("Inner").Stretch().AddComponent<Image>();
                    break;
                default:
                    s.CreateRoot("Caption").AddComponent(new Label { Text = "Tap to start" });
                    break;
            }
        });
        var tally = new Tally(button);

        host.Tap(On);

        Assert.Equal(clicks, tally.Clicks);
    }

    /// <summary>
    /// Both buttons fill the same rectangle, so only drawing order separates them. Sibling order
    /// decides first, with the later one on top; an OverlaySorting lifts its node above that, and
    /// between two of them the higher Order wins, as 5 beats 2 here.
    /// </summary>
    [Theory]
    [InlineData("later sibling", "B")]
    [InlineData("first moved last", "A")]
    [InlineData("first lifted by overlay", "A")]
    [InlineData("higher overlay order", "A")]
    [InlineData("nested overlay under an early parent", "A")]
    public void The_topmost_button_takes_the_tap(string setup, string winner)
    {
        using var host = new TestHost();
        Button a = null!, b = null!;
        host.LoadScene("S", s =>
        {
            var early = s.CreateRoot("Early");
            a = AddButton(setup == "nested overlay under an early parent" ? early : s.Root, "A");
            b = AddButton(s.Root, "B");
            // "later sibling" matches no case on purpose of the setup: B was added after A, which
            // is already the order to test.
            switch (setup)
            {
                case "first moved last":
                    a.Node.SetAsLastSibling();
                    break;
                case "first lifted by overlay":
                case "nested overlay under an early parent":
                    a.Node.AddComponent(new OverlaySorting { Order = 1 });
                    break;
                case "higher overlay order":
                    a.Node.AddComponent(new OverlaySorting { Order = 5 });
                    b.Node.AddComponent(new OverlaySorting { Order = 2 });
                    break;
            }
        });
        var tallyA = new Tally(a);
        var tallyB = new Tally(b);

        host.Tap(On);

        Assert.Equal(winner == "A" ? (1, 0) : (0, 1), (tallyA.Clicks, tallyB.Clicks));
        // HitTest must name the same node that took the click, so the query and the event delivery
        // cannot drift apart.
        Assert.Same(winner == "A" ? a.Node : b.Node, host.Loop.Ui.HitTest(On));
    }

    /// <summary>
    /// Being drawn is not enough to count as UI under the pointer. The element must be active and
    /// catch rays, which a Label, an Image with RaycastTarget off and an inactive button do not.
    /// </summary>
    [Theory]
    [InlineData("button", true)]
    [InlineData("empty space", false)]
    [InlineData("text only", false)]
    [InlineData("image that ignores rays", false)]
    [InlineData("inactive button", false)]
    public void IsPointerOverUi_reports_only_elements_that_catch_the_pointer(string over, bool expected)
    {
        using var host = new TestHost();
        host.LoadScene("S", s =>
        {
            var button = AddButton(s.Root, "Ok");
            button.Node.SetActive(over != "inactive button");
            s.Add(new Node("Caption").Place(Vector2.Zero, new Vector2(100, 400), new Vector2(200, 100), Vector2.Zero))
                .AddComponent(new Label { Text = "Hello" });
            s.Add(new Node("Backdrop").Place(Vector2.Zero, new Vector2(100, 700), new Vector2(200, 100), Vector2.Zero))
                .AddComponent(new Image { RaycastTarget = false });
        });
        // The points follow the layout above: the caption spans y 400 to 500 and the backdrop y
        // 700 to 800, so 450 and 750 are their middles. The inactive button is probed where it
        // would be if active.
        var point = over switch
        {
            "button" or "inactive button" => On,
            "text only" => new Vector2(200, 450),
            "image that ignores rays" => new Vector2(200, 750),
            _ => Off,
        };

        host.PointerTo(point);
        host.Step();

        Assert.Equal(expected, host.Loop.Ui.IsPointerOverUi(0));
        // The input moved only pointer 0, so index 1 has to answer false even in the row where
        // index 0 answers true.
        Assert.False(host.Loop.Ui.IsPointerOverUi(1));
    }

    /// <summary>
    /// The button disappears at the worst moments for the event code: inside its own click handler,
    /// through a scene change started there, or between press and release. An exception escaping
    /// from the input or step calls fails the test.
    /// </summary>
    [Theory]
    [InlineData("button closes itself on click")]
    [InlineData("click loads another scene")]
    [InlineData("button destroyed while held")]
    public void Destroying_a_button_under_the_pointer_does_not_break_the_loop(string how)
    {
        using var host = new TestHost();
        host.Loop.Scenes.Register("Next", s => s.CreateRoot("Arrived"));
        Button button = null!;
        host.LoadScene("Menu", s => button = AddButton(s.Root, "Ok"));

        if (how == "button destroyed while held")
        {
            host.PointerDown(On);
            host.Step();
            // Destroyed while it is still the pressed button, so the release that follows finds
            // its target gone.
            button.Node.Destroy();
            host.PointerUp();
            host.Step(2);
        }
        else
        {
            button.OnClickAsObservable.Subscribe(_ =>
            {
                if (how == "button closes itself on click")
                {
                    button.Node.Destroy();
                }
                else
                {
                    host.Loop.Scenes.LoadScene("Next");
                }
            });
            host.Tap(On);
            host.Step(2);
        }

        // Confirms that the setup really removed the button; in the scene change case that happens
        // because loading "Next" replaces "Menu".
        Assert.True(button.IsDestroyed);
    }
}

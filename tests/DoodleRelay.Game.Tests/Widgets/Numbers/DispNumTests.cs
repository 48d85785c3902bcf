/*
 * Covers the two number displays that write text, one into a plain label and one into a rich label
 * with sprite tags. A test sets the options while the scene is being built, sends a number through
 * the display, and reads the text that reached the label beside it on the same node. The number is
 * cut to a whole one by the display before it is formatted, so results can differ from calling the
 * formatter directly with a double.
 */
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets.Numbers;
using DoodleRelay.TestSupport;
using static DoodleRelay.Game.Widgets.Numbers.NumUtility;

namespace DoodleRelay.Game.Tests.Widgets.Numbers;

public class DispNumTests
{
    /// <summary>
    /// Builds a label and its display on one node and runs the setup inside the scene callback, so
    /// options are in place before the first frame. The "?" text marks a label that nothing has
    /// written to yet.
    /// </summary>
    private static (DispNumText Disp, Label Label) MakeText(TestHost host, Action<DispNumText> setup)
    {
        DispNumText disp = null!;
        Label label = null!;
        host.LoadScene("S", s =>
        {
            var node = s.CreateRoot("Count");
            label = node.AddComponent(new Label { Text = "?" });
            disp = node.AddComponent(new DispNumText());
            setup(disp);
        });
        return (disp, label);
    }

    /// <summary>
    /// The comma row gives 1,234,567 for 1234567.9 because the fraction is cut before formatting;
    /// the formatter alone would round it up. With "xyz" the second group takes the second letter,
    /// so a custom alphabet replaces the letters of the chosen type. Negative numbers stay
    /// uncompacted.
    /// </summary>
    [Theory]
    [InlineData(NumType.none, "", 1234567.9, "1234567")]
    [InlineData(NumType.comma, "", 1234567.9, "1,234,567")]
    [InlineData(NumType.abc, "", 1234567, "1.234b")]
    [InlineData(NumType.kmg, "", 1234567, "1.234M")]
    [InlineData(NumType.kmg, "xyz", 1234567, "1.234y")]
    [InlineData(NumType.comma, "", 1e30, "1,000,000,000,000,000,019,884,624,838,656")]
    [InlineData(NumType.kmg, "", -5000, "-5000")]
    [InlineData(NumType.comma, "", 0, "0")]
    public void The_label_shows_the_number_in_its_form(NumType type, string customUnit, double value, string expected)
    {
        using var host = new TestHost();
        var (disp, label) = MakeText(host, d =>
        {
            d.numType = type;
            d.customUnit = customUnit;
        });

        disp.SetNum(value);

        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_first_value_shows_at_start_until_a_number_arrives()
    {
        using var host = new TestHost();
        var (disp, label) = MakeText(host, d =>
        {
            d.isFirstValue = true;
            d.firstValue = "---";
        });

        // The first value is written once the component has run a frame, not while the scene is
        // built.
        host.Step();
        Assert.Equal("---", label.Text);

        disp.SetNum(12);
        Assert.Equal("12", label.Text);
    }

    [Fact]
    public void Without_a_first_value_the_label_keeps_its_text_until_a_number_arrives()
    {
        using var host = new TestHost();
        // The text is set but its flag is not, which shows that the flag alone decides whether it
        // is used.
        var (_, label) = MakeText(host, d => d.firstValue = "---");

        host.Step();

        Assert.Equal("?", label.Text);
    }

    [Fact]
    public void A_rolling_label_passes_through_formatted_values()
    {
        using var host = new TestHost();
        var (disp, label) = MakeText(host, d =>
        {
            d.isDrumRoll = true;
            d.numType = NumType.comma;
        });
        // Gives the roll a known start of 0 without animating.
        disp.SetNumImmidiate(0);

        disp.SetNum(5000);
        var seen = new List<string>();
        // 48 frames are 0.8 seconds at 60 frames a second, the length of a whole roll.
        for (var i = 0; i < 48; i++)
        {
            host.Step();
            seen.Add(label.Text);
        }

        // A comma in a text other than the final one shows that values on the way, from 1,000 up,
        // are formatted too.
        Assert.Contains(seen, t => t.Contains(',', StringComparison.Ordinal) && t != "5,000");
        Assert.Equal("5,000", seen[^1]);
    }

    [Fact]
    public void A_display_without_its_label_logs_and_goes_on()
    {
        using var host = new TestHost();
        DispNumText disp = null!;
        host.LoadScene("S", s => disp = s.CreateRoot("Bare").AddComponent(new DispNumText()));

        disp.SetNum(3);
        host.Step();

        Assert.Contains(host.Log.Errors, e => e.Contains("No label on Bare", StringComparison.Ordinal));
        // The number is kept even though there was nothing to draw it on.
        Assert.Equal(3, disp.GetNum());
    }

    [Fact]
    public void The_rich_label_gets_prefix_number_and_postfix()
    {
        using var host = new TestHost();
        // Sprites are looked up by name in a static registry, so the tag in the prefix resolves
        // only after this call.
        RichTextSprites.Register("disp-test-gem", new Sprite(new RgbaImage(8, 8)));
        DispNumRichText disp = null!;
        RichText rich = null!;
        host.LoadScene("S", s =>
        {
            var node = s.CreateRoot("Items");
            rich = node.AddComponent(new RichText());
            disp = node.AddComponent(new DispNumRichText
            {
                numType = NumType.comma,
                prifix = "<sprite name=\"disp-test-gem\">",
                postfix = " left",
            });
        });

        disp.SetNumImmidiate(1234);

        Assert.Equal("<sprite name=\"disp-test-gem\">1,234 left", rich.Text);
        // The tag in the prefix becomes its own sprite run, while the number and the postfix merge
        // into a single text run.
        Assert.Equal([RichTextRun.OfSprite("disp-test-gem"), RichTextRun.OfText("1,234 left")], rich.Runs);
        RichTextSprites.Remove("disp-test-gem");
    }

    [Fact]
    public void The_rich_label_without_a_prefix_is_just_the_number()
    {
        using var host = new TestHost();
        RichText rich = null!;
        DispNumRichText disp = null!;
        host.LoadScene("S", s =>
        {
            var node = s.CreateRoot("Items");
            rich = node.AddComponent(new RichText());
            disp = node.AddComponent(new DispNumRichText { customUnit = unit2 });
        });

        disp.SetNum(25000);

        // Four digits are kept in the compact form, so 25000 becomes 25.00 with the first letter
        // of the alphabet.
        Assert.Equal([RichTextRun.OfText("25.00K")], rich.Runs);
        Assert.Equal("25.00K", Assert.Single(rich.RunNodes).GetComponent<Label>()!.Text);
    }
}

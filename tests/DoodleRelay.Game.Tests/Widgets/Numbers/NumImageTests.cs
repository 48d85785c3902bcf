/*
 * Tests the counter that draws a number as a row of sprite images. Waking builds the sprite map
 * and, with a length limit, the hidden images; setting a number then assigns sprites, grows the
 * list if no limit applies, places the images and hides those left over. The image list runs from
 * the rightmost digit to the left, the reverse of reading order. The marker sprites differ in
 * width, so the tests can tell from an image which digit it shows and check the layout sums.
 */
using System.Numerics;
using DoodleRelay.Engine.Images;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Game.Widgets;
using DoodleRelay.Game.Widgets.Numbers;
using DoodleRelay.TestSupport;

namespace DoodleRelay.Game.Tests.Widgets.Numbers;

public class NumImageTests
{
    private const float Tolerance = 0.01f;

    /// <summary>Digit d is 10 + d wide, so every image can be told apart by its width; 10 is the minus.</summary>
    private static Sprite[] MarkedDigits(int count = 11) =>
        Enumerable.Range(0, count).Select(d => new Sprite(new RgbaImage(10 + d, 20))).ToArray();

    /// <summary>
    /// Sprites, limit and alignment are set in the initializer, before the component is attached,
    /// because waking already reads them.
    /// </summary>
    private static NumImage Make(TestHost host, Sprite[] sprites, int maxLength = 0, HorizontalAlign align = HorizontalAlign.Right)
    {
        NumImage image = null!;
        host.LoadScene("S", s =>
            image = s.Add(new Node("Score").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 40)))
                .AddComponent(new NumImage { numSprites = sprites, maxLength = maxLength, alignment = align }));
        return image;
    }

    /// <summary>The digits on screen from left to right, read back from which sprite each shows.</summary>
    private static string Shown(NumImage image, Sprite[] sprites) =>
        string.Concat(image.imageList.Where(i => i.Node.ActiveSelf)
            .OrderBy(i => i.Node.AnchoredPosition.X)
            .Select(i => Array.IndexOf(sprites, i.Sprite) switch { 10 => "-", var d => d.ToString(System.Globalization.CultureInfo.InvariantCulture) }));

    [Fact]
    public void Waking_maps_the_digits_and_prepares_hidden_images_at_the_origin()
    {
        using var host = new TestHost();
        // Twelve sprites are one more than the digits and minus need, which shows that the map
        // takes in the whole array.
        var sprites = MarkedDigits(12);
        var image = Make(host, sprites, maxLength: 4);

        Assert.Equal(12, image.spriteMap.Count);
        Assert.Same(sprites[11], image.spriteMap[11]);
        Assert.Equal(4, image.imageList.Count);
        Assert.All(image.imageList, i =>
        {
            Assert.False(i.Node.ActiveSelf);
            Assert.Same(image.Node, i.Node.Parent);
            Assert.Equal(Vector2.Zero, i.Node.AnchoredPosition);
        });
    }

    /// <summary>
    /// The limit counts from the left and drops the low digits: 12345 limited to 3 shows 123. The
    /// minus uses up a place, so -407 limited to 2 shows -4. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(3, 12345, "123")]
    [InlineData(3, 12, "12")]
    [InlineData(0, 12345, "12345")]
    [InlineData(0, 0, "0")]
    [InlineData(0, -407, "-407")]
    [InlineData(2, -407, "-4")]
    [InlineData(0, 1e20, "100000000000000000000")]
    public void The_digits_show_left_to_right_and_a_length_limit_drops_the_last_ones(int maxLength, double value, string expected)
    {
        using var host = new TestHost();
        var sprites = MarkedDigits();
        var image = Make(host, sprites, maxLength);

        image.SetNum(value);

        Assert.Equal(expected, Shown(image, sprites));
        Assert.All(image.imageList.Where(i => i.Node.ActiveSelf), i => Assert.Equal(i.Sprite!.Region.Size, i.Node.SizeDelta));
    }

    [Fact]
    public void Without_a_limit_images_grow_with_the_number_and_extra_ones_hide()
    {
        using var host = new TestHost();
        var sprites = MarkedDigits();
        var image = Make(host, sprites);
        // With no limit nothing is prepared on waking; images appear once a number needs them.
        Assert.Empty(image.imageList);

        image.SetNum(12345);
        // Two digits after five reuse the first two images and hide the other three, which stay in
        // the list for later numbers.
        image.SetNum(42);

        Assert.Equal(5, image.imageList.Count);
        Assert.Equal("42", Shown(image, sprites));
        Assert.Equal([true, true, false, false, false], image.imageList.Select(i => i.Node.ActiveSelf));
    }

    /// <summary>
    /// Right puts the whole number to the right of the origin: the 1 is centred at 11 / 2 = 5.5 and
    /// the 2 at 11 + 12 / 2 = 17. Center shifts both left by half the total, 11.5, and Left by the
    /// full 23.
    /// </summary>
    [Theory]
    // "12": widths 11 and 12, 23 in all.
    [InlineData(HorizontalAlign.Right, 5.5f, 17f)]
    [InlineData(HorizontalAlign.Center, -6f, 5.5f)]
    [InlineData(HorizontalAlign.Left, -17.5f, -6f)]
    public void Alignment_says_on_which_side_of_the_origin_the_number_lies(HorizontalAlign align, float one, float two)
    {
        using var host = new TestHost();
        var image = Make(host, MarkedDigits(), align: align);

        image.SetNum(12);
        // Canvas bounds are read below, so layout has to run after the number is set.
        host.Loop.Layout();

        // Element 0 is the rightmost digit.
        Assert.Equal(two, image.imageList[0].Node.AnchoredPosition.X, Tolerance);
        Assert.Equal(one, image.imageList[1].Node.AnchoredPosition.X, Tolerance);
        // Measured from the display's pivot on the canvas, not from a corner.
        var origin = image.Node.LocalToCanvas(Vector2.Zero);
        Assert.Equal(origin.X + one, image.imageList[1].Node.CanvasBounds.Center.X, Tolerance);
    }

    [Fact]
    public void Moving_a_digit_keeps_its_height_on_the_row()
    {
        using var host = new TestHost();
        var image = Make(host, MarkedDigits(), maxLength: 2);
        // Gives the image a height of its own; setting a number may rewrite only the X part of the
        // position.
        image.imageList[0].Node.AnchoredPosition = new Vector2(0, 7);

        image.SetNum(12);

        Assert.Equal(new Vector2(17, 7), image.imageList[0].Node.AnchoredPosition);
    }

    [Fact]
    public void Missing_digit_images_are_logged_and_the_rest_still_show()
    {
        using var host = new TestHost();
        // Eight sprites cover 0 to 7, so 8 and 9 have no image.
        var sprites = MarkedDigits(8);
        var image = Make(host, sprites);

        image.SetNum(18);

        Assert.Contains(host.Log.Errors, e => e.Contains("No digit image 9", StringComparison.Ordinal));
        Assert.Contains(host.Log.Errors, e => e.Contains("No digit image 8", StringComparison.Ordinal));
        Assert.Same(sprites[1], image.imageList[1].Sprite);
        // The rightmost place belongs to the 8 and stays without a sprite, while the 1 beside it
        // is drawn normally.
        Assert.Null(image.imageList[0].Sprite);
    }

    [Fact]
    public void A_rolling_image_counter_ends_on_the_target_digits()
    {
        using var host = new TestHost();
        var sprites = MarkedDigits();
        var image = Make(host, sprites);
        image.isDrumRoll = true;
        // Starts the roll from 0 instead of the initial -1.
        image.SetNumImmidiate(0);

        image.SetNum(250);
        // Halfway through the time the curve has covered 93.75% of 250, about 234, so the digits
        // on screen must still differ from the target.
        host.Step(24);
        var midway = Shown(image, sprites);
        host.Step(24);

        Assert.NotEqual("250", midway);
        Assert.Equal("250", Shown(image, sprites));
    }

    [Fact]
    public void The_drawn_digits_are_eleven_distinct_images_of_one_size()
    {
        // Ten digits and the minus, in the order the counter indexes them.
        var digits = DigitSprites.Create(48, Palette.Card, Palette.Ink);

        Assert.Equal(11, digits.Length);
        Assert.All(digits, d => Assert.Equal(new Vector2(digits[0].Image.Width, 48), new Vector2(d.Image.Width, d.Image.Height)));
        // Every glyph draws something, leaves its corners clear and differs from every other.
        Assert.All(digits, d => Assert.Contains(d.Image.Pixels.Where((_, i) => i % 4 == 3), a => a == 255));
        // A transparent corner pixel shows that the background of the glyph was not filled.
        Assert.All(digits, d => Assert.Equal(0, d.Image.GetPixel(0, 0).A));
        // Byte arrays compare by reference, so the pixels are turned into strings to make the
        // distinct count depend on their content.
        Assert.Equal(11, digits.Select(d => Convert.ToBase64String(d.Image.Pixels)).Distinct().Count());
    }
}

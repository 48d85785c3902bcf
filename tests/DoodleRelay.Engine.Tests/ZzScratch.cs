/*
 * Prints measurements to the test output instead of asserting them: first how often a button
 * inside a dragged scroll view is entered and left, then how the PNG decoder answers to cut-off
 * data.
 */
using System.Numerics;
using DoodleRelay.Engine.Nodes;
using DoodleRelay.Engine.Ui;
using DoodleRelay.Engine.Animation;
using DoodleRelay.Engine.Images;
using DoodleRelay.TestSupport;
using R3;
using Xunit.Abstractions;
namespace DoodleRelay.Engine.Tests;
public class ZzScratch(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        using var host = new TestHost();
        Button b = null!; ScrollView v = null!;
        host.LoadScene("S", s => {
            var vp = s.Add(new Node("V").Place(Vector2.Zero, Vector2.Zero, new Vector2(600, 1000)));
            vp.AddComponent<Image>(); v = vp.AddComponent<ScrollView>();
            var c = vp.CreateChild("C"); c.AnchorMin = Vector2.Zero; c.AnchorMax = new Vector2(1,0); c.Pivot = new Vector2(.5f,0); c.SizeDelta = Vector2.Zero;
            c.AddComponent(new VerticalLayoutGroup{ChildForceExpandWidth=true}); c.AddComponent<ContentSizeFitter>(); v.Content = c;
            for (var i=0;i<10;i++){ var r=c.CreateChild("R"+i); r.AddComponent(new LayoutElement{PreferredHeight=300}); r.AddComponent<Image>(); var bb=r.AddComponent<Button>(); if(i==2) b=bb;}
        });
        int en=0, ex=0; b.PointerEnter.Subscribe(_=>en++); b.PointerExit.Subscribe(_=>ex++);
        // If the rows stack from the top without gaps, row 2 covers y 600 to 900, so the drag
        // starts on the observed button.
        host.Drag(new Vector2(300,800), new Vector2(300,500));
        host.RunSeconds(8);
        o.WriteLine($"enter {en} exit {ex} offset {v.Offset}");
        var png = PngCodec.Encode(new RgbaImage(8, 8));
        // By the PNG layout, cutting 12 bytes drops the whole end chunk, 33 keeps just the
        // signature and header chunk (8 + 25), and 40 stops inside the next chunk's length and
        // type fields.
        foreach (var n in new[]{png.Length-1, png.Length-12, png.Length/2, 40, 33})
        {
            try { var img = PngCodec.Decode(png.AsSpan(0, n)); o.WriteLine($"trunc {n}: decoded {img.Width}x{img.Height}"); }
            catch (Exception e) { o.WriteLine($"trunc {n}: {e.GetType().Name} {e.Message}"); }
        }
    }
}

/*
 * Checks the search for the last draw item that hides the whole window, given as its index in the
 * list, or -1 when nothing does. The tests build short lists of quads for a 100 by 200 window and
 * need no display.
 */
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.Hosting;

/// <summary>Which UI item hides everything drawn before it, so the window can skip what is behind.</summary>
public sealed class UiCoverTests
{
    const int W = 100;
    const int H = 200;

    static UiDrawItem Quad(float x, float y, float w, float h, float alpha = 1f) =>
        new() { Kind = UiDrawKind.Quad, Area = new Rect(x, y, w, h), Color = new Color(1, 1, 1, alpha) };

    static int Cover(params UiDrawItem[] items)
    {
        var list = new UiDrawList();
        list.Items.AddRange(items);
        return WindowHost.LastCover(list, W, H);
    }

    [Fact]
    public void TheLastOpaqueWholeWindowQuad_Covers()
    {
        // Items 0 and 2 both cover; the later one wins, and reaching past the window's edges does
        // no harm. The small quad after it changes nothing.
        Assert.Equal(2, Cover(Quad(0, 0, W, H), Quad(10, 10, 5, 5), Quad(-5, -5, W + 10, H + 10), Quad(10, 10, 5, 5)));
        Assert.Equal(-1, Cover(Quad(10, 10, 5, 5)));
        Assert.Equal(-1, Cover());
    }

    [Fact]
    public void SeeThroughTurnedRoundedTexturedPartialOrClippedQuads_DoNotCover()
    {
        var turned = Quad(0, 0, W, H);
        turned.Rotation = 1;
        var rounded = Quad(0, 0, W, H);
        rounded.CornerRadius = 8;
        var textured = Quad(0, 0, W, H);
        textured.Texture = Texture2D.CreateSolid(1, 1, Color.white);
        var filled = Quad(0, 0, W, H);
        filled.FillAmount = 0.5f;
        // Each quad breaks a single condition; the last two leave one row or one column of pixels
        // open.
        foreach (var q in new[] { Quad(0, 0, W, H, 0.99f), turned, rounded, textured, filled, Quad(0, 1, W, H), Quad(0, 0, W - 1, H) })
        {
            Assert.Equal(-1, Cover(q));
        }
        var clip = new UiDrawItem { Kind = UiDrawKind.PushClip, Area = new Rect(0, 0, 10, 10) };
        var pop = new UiDrawItem { Kind = UiDrawKind.PopClip };
        Assert.Equal(-1, Cover(clip, Quad(0, 0, W, H), pop));
        // Once the clip is popped a full quad counts again, here at index 3.
        Assert.Equal(3, Cover(clip, Quad(0, 0, W, H), pop, Quad(0, 0, W, H)));
    }
}

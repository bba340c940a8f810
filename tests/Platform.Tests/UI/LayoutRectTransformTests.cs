/*
 * Checks the arithmetic that turns anchors, pivot, offsets and scale into a rectangle. The theory
 * applies one setup per case to a 100 x 100 child and compares its world corners with a rectangle
 * worked out by hand. The second test reads offsets back and resizes the parent. Neither steps the
 * host, so the values must be right as soon as a property is set.
 */
using Engine;
using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

public class LayoutRectTransformTests
{
    // Parent: 400 x 300 centred at (500, 500), so its corners are (300, 350) and (700, 650) times its scale.
    public static TheoryData<string, float, Action<RectTransform>, Rect> Cases => new()
    {
        { "stretch with offsets", 1f, c => { c.anchorMin = Vector2.Zero; c.anchorMax = Vector2.One; c.offsetMin = new(10, 20); c.offsetMax = new(-30, -40); }, Rect.MinMaxRect(310, 370, 670, 610) },
        { "top-right anchor and pivot", 1f, c => { c.anchorMin = c.anchorMax = Vector2.One; c.pivot = Vector2.One; c.sizeDelta = new(50, 20); c.anchoredPosition = new(-5, -5); }, Rect.MinMaxRect(645, 625, 695, 645) },
        { "bottom-left pivot at the centre", 1f, c => { c.pivot = Vector2.Zero; c.sizeDelta = new(40, 10); c.anchoredPosition = new(0, 0); }, Rect.MinMaxRect(500, 500, 540, 510) },
        { "horizontal stretch, fixed height", 1f, c => { c.anchorMin = new(0, 0.5f); c.anchorMax = new(1, 0.5f); c.sizeDelta = new(-20, 30); c.anchoredPosition = new(5, 0); }, Rect.MinMaxRect(315, 485, 695, 515) },
        { "nested scale", 2f, c => { c.sizeDelta = new(20, 20); c.anchoredPosition = new(10, 0); }, Rect.MinMaxRect(500, 480, 540, 520) },
        { "inset from the top edge", 1f, c => c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 50), Rect.MinMaxRect(450, 590, 550, 640) },
        { "size with stretch anchors", 1f, c => { c.anchorMin = Vector2.Zero; c.anchorMax = Vector2.One; c.sizeDelta = Vector2.Zero; c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100); }, Rect.MinMaxRect(450, 350, 550, 650) },
    };

    /// <summary>
    /// For example, the nested scale case doubles everything inside the parent: the position 10
    /// becomes 20 and the size 20 becomes 40, so the child spans 500 to 540 across and 480 to 520
    /// up.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Corners_follow_anchor_pivot_and_offset_arithmetic(string name, float parentScale, Action<RectTransform> setup, Rect expected)
    {
        using var host = new TestHost();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400, 300);
        parent.anchoredPosition = new Vector2(500, 500);
        parent.localScale = new Vector3(parentScale, parentScale, 1);
        var child = NewRect(parent, name, 100, 100);
        // The parent must have its size before this runs, because SetSizeWithCurrentAnchors works
        // against it: a width of 100 under stretch anchors on a 400 wide parent means a sizeDelta
        // of 100 - 400 = -300.
        setup(child);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corners 0 and 2 are bottom left and top right, enough to describe a rectangle that is
        // not rotated.
        AssertRect(expected, Engine.Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Offsets_read_back_and_the_rect_follows_a_resized_parent()
    {
        using var host = new TestHost();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400, 300);
        var child = NewRect(parent, "Child", 0, 0);
        child.anchorMin = new Vector2(0.25f, 0);
        child.anchorMax = new Vector2(0.75f, 1);
        child.offsetMin = new Vector2(10, 10);
        child.offsetMax = new Vector2(-10, -10);
        Assert.Equal(new Vector2(10, 10), child.offsetMin);
        Assert.Equal(new Vector2(-10, -10), child.offsetMax);
        // The anchors span half of 400 and all of 300, and the offsets take 10 from each side: 200
        // - 20 = 180 and 300 - 20 = 280.
        Assert.Equal(new Vector2(180, 280), child.rect.size);

        // The offsets stay fixed while the anchored span follows the parent: 400 - 20 = 380 and
        // 100 - 20 = 80.
        parent.sizeDelta = new Vector2(800, 100);
        Assert.Equal(new Vector2(380, 80), child.rect.size);
    }
}

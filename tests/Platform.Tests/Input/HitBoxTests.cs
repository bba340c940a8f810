/*
 * Puts one box through a set of changes and compares, point by point over a grid, the hits the
 * event system reports with the answer of the box's own Raycast. Each case casts once before its
 * change and steps a frame after it, so a box kept from the earlier cast and not renewed would
 * show as a disagreement.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Platform.Tests.Input;

/// <summary>The raycaster skips a candidate whose kept box the pointer is outside; after each kind of change it hits exactly what the full test hits.</summary>
public class HitBoxTests
{
    [Theory]
    [InlineData("still")]
    [InlineData("moved")]
    [InlineData("resized")]
    [InlineData("turned")]
    [InlineData("padded inwards")]
    [InlineData("padded outwards")]
    [InlineData("parent moved")]
    [InlineData("parent scaled")]
    [InlineData("squashed flat")]
    public void A_box_is_hit_where_the_full_test_says_after_it(string change)
    {
        using var f = new InputFixture();
        var go = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var canvas = go.GetComponent<Canvas>()!;
        var holder = InputFixture.Box("Holder", canvas, 270, 480, 300, 300);
        // The holder is there to move and scale its child, so it takes no hits itself.
        holder.GetComponent<Box>()!.raycastTarget = false;
        var box = InputFixture.Box("Target", holder.GetComponent<Box>()!, 270, 480, 100, 60).GetComponent<Box>()!;
        f.Host.Step(2);
        // Tested once before the change, so the change has a kept box to invalidate.
        var results = new List<RaycastResult>();
        Hits(f, new Vector2(270, 480), results);
        var rt = box.rectTransform;
        switch (change)
        {
            case "moved": rt.anchoredPosition += new Vector2(70, -40); break;
            case "resized": rt.sizeDelta = new Vector2(180, 20); break;
            case "turned": rt.localEulerAngles = new Vector3(0, 0, 35); break;
            case "padded inwards": box.raycastPadding = new Vector4(20, 10, 30, 5); break;
            // Negative padding grows the hit area: 25 on each side turns 220..320 by 450..510 into
            // 195..345 by 425..535, so points outside the rectangle must hit.
            case "padded outwards": box.raycastPadding = new Vector4(-25, -25, -25, -25); break;
            case "parent moved": holder.GetComponent<RectTransform>()!.anchoredPosition += new Vector2(-60, 90); break;
            case "parent scaled": holder.transform.localScale = new Vector3(1.7f, 0.6f, 1f); break;
            case "squashed flat": rt.localScale = new Vector3(0f, 1f, 1f); break;
        }
        f.Host.Step();
        // These 41 x 41 points reach past the box on all sides in each case; with the parent
        // moved, for example, it covers 160..260 by 540..600.
        for (var x = 120f; x <= 420f; x += 7.5f)
            for (var y = 330f; y <= 630f; y += 7.5f)
            {
                var p = new Vector2(x, y);
                Assert.True(box.Raycast(p, null) == Hits(f, p, results), $"{change}: the box and the full test disagree at {p}");
            }
    }

    /// <summary>
    /// Finds the target at any place in the list, so a hit in front of it would not matter.
    /// </summary>
    static bool Hits(InputFixture f, Vector2 p, List<RaycastResult> results)
    {
        f.Events.RaycastAll(new PointerEventData(f.Events) { position = p }, results);
        return results.Any(r => r.gameObject?.name == "Target");
    }
}

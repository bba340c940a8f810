/*
 * Checks when the event system may reuse its last hit and when it must raycast again. A canvas
 * raycaster that counts its calls is put on a small screen with a resting pointer; each test reads
 * the count, makes a change or none, steps, and compares both the count and the object under the
 * pointer. The count shows wasted work and the hit shows stale results, so most tests need both.
 * The last test watches only the hit, with a second canvas beside the first.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Platform.Tests.Input;

/// <summary>A canvas raycaster that counts its walks through the UI.</summary>
public sealed class CountingRaycaster : GraphicRaycaster
{
    /// <summary>
    /// Grows by one for each call that reaches this raycaster, before the walk itself, so a walk
    /// that finds nothing counts too.
    /// </summary>
    public int raycasts;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        raycasts++;
        base.Raycast(eventData, resultAppendList);
    }
}

public class RaycastReuseTests
{
    /// <summary>
    /// The point in screen pixels on which the boxes of the still screen are centred.
    /// </summary>
    static readonly Vector2 P = new(200, 300);

    /// <summary>A canvas with a big "Back" box, a hidden "Cover" over the pointer and a list "Content" whose "Row" sits under it.</summary>
    static (InputFixture F, CountingRaycaster Counter, GameObject Cover, RectTransform Content) StillScreen()
    {
        var f = new InputFixture();
        var go = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CountingRaycaster));
        var canvas = go.GetComponent<Canvas>()!;
        // Siblings are drawn in the order they are made here, so Back (0..400 by 100..500) is
        // behind Content (195..205 by 295..305), and Cover would be in front of both. Row, a child
        // of Content, covers 150..250 by 280..320 and is the front hit while Cover is hidden.
        InputFixture.Box("Back", canvas, 200, 300, 400, 400);
        var content = InputFixture.Box("Content", canvas, 200, 300, 10, 10);
        InputFixture.Box("Row", content.GetComponent<Box>()!, 200, 300, 100, 40);
        var cover = InputFixture.Box("Cover", canvas, 200, 300, 50, 50);
        cover.SetActive(false);
        f.Host.MovePointer(P);
        f.Host.Step(2);
        return (f, go.GetComponent<CountingRaycaster>()!, cover, (RectTransform)content.transform);
    }

    /// <summary>
    /// Reads the hit already stored for pointer -1 instead of asking for a new one, so it shows
    /// what the event system kept. Null when there is no such pointer or nothing is under it.
    /// </summary>
    static string? Hit(InputFixture f) => f.Events.GetPointerData(-1)?.pointerCurrentRaycast.gameObject?.name;

    [Fact]
    public void A_still_pointer_over_a_still_screen_raycasts_once()
    {
        var (f, counter, _, _) = StillScreen();
        // A value taken out of a tuple cannot be declared with using in the same statement; this
        // second name makes sure the fixture is disposed.
        using var _f = f;
        var before = counter.raycasts;
        f.Host.Step(30);
        Assert.Equal(0, counter.raycasts - before);
        Assert.Equal("Row", Hit(f));
        // The setup itself must have cost one walk; with zero, the check above would prove
        // nothing.
        Assert.Equal(1, before);
    }

    [Theory]
    [InlineData("a star alone", false)]
    [InlineData("a badge with its label", false)]
    [InlineData("a badge whose label takes hits", true)]
    [InlineData("a badge whose label takes hits once it has moved", true)]
    public void A_decoration_moving_under_a_still_pointer_raycasts_only_when_something_in_it_can_be_hit(string decoration, bool raycasts)
    {
        var (f, counter, _, content) = StillScreen();
        using var _f = f;
        // Star hangs under Row at the pointer, in front of it in draw order, but takes no hits.
        // Only a label that does can turn its movement into a change of the hit.
        var star = InputFixture.Box("Star", content.Find("Row")!.GetComponent<Box>()!, 200, 300, 20, 20);
        star.GetComponent<Box>()!.raycastTarget = false;
        Box? label = null;
        if (decoration != "a star alone")
        {
            label = InputFixture.Box("Label", star.GetComponent<Box>()!, 200, 300, 10, 10).GetComponent<Box>()!;
            label.raycastTarget = decoration == "a badge whose label takes hits";
        }
        f.Host.Step(2);
        // Changes the scale in each frame, from 1 up in steps of 0.1, while the centre stays under
        // the pointer.
        void Bob(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                star.transform.localScale = new Vector3(1f + i / 10f, 1f + i / 10f, 1f);
                f.Host.Step();
            }
        }
        if (decoration.EndsWith("once it has moved"))
        {
            // The badge first moves while nothing in it can be hit, and only then does the label
            // start to take hits. An answer kept from the first movement must not survive the
            // switch.
            Bob(3);
            label!.raycastTarget = true;
            f.Host.Step(2);
        }
        // Read after the steps above, so that walks caused by building or switching the decoration
        // are not counted.
        var before = counter.raycasts;
        Bob(10);
        Assert.Equal(raycasts, counter.raycasts > before);
        Assert.Equal(raycasts && decoration.Contains("label") ? "Label" : "Row", Hit(f));
    }

    [Theory]
    [InlineData("pointer moves", "Back")]
    [InlineData("button goes down", "Row")]
    [InlineData("object activated under the pointer", "Cover")]
    [InlineData("content scrolls away from under the pointer", "Back")]
    [InlineData("the hit leaf itself slides away", "Content")]
    [InlineData("object under the pointer destroyed", "Back")]
    [InlineData("raycast target switched off under the pointer", "Content")]
    [InlineData("graphic under the pointer disabled", "Content")]
    [InlineData("object behind brought to the front", "Back")]
    [InlineData("object under the pointer moved behind another", "Content")]
    public void A_change_under_the_pointer_raycasts_again(string change, string hitAfter)
    {
        var (f, counter, cover, content) = StillScreen();
        using var _f = f;
        var before = counter.raycasts;
        Box Row() => content.Find("Row")!.GetComponent<Box>()!;
        switch (change)
        {
            // At x = 320 the pointer is past the right edge of Row at 250 but still on Back, which
            // ends at 400.
            case "pointer moves": f.Host.MovePointer(P + new Vector2(120, 0)); break;
            // A press asks for a new walk even though nothing moved, and the hit stays the same.
            case "button goes down": f.Host.PointerDown(); break;
            case "object activated under the pointer": cover.SetActive(true); f.Host.Step(); break;
            // Row moves along with Content to 430..470 in height, which leaves only Back at y =
            // 300.
            case "content scrolls away from under the pointer": content.anchoredPosition += new Vector2(0, 150); f.Host.Step(); break;
            // Here only the child moves; Content stays on the point and becomes the front hit.
            case "the hit leaf itself slides away": Row().transform.localPosition += new Vector3(0, 150, 0); f.Host.Step(); break;
            case "object under the pointer destroyed": EngineObject.Destroy(content.gameObject); f.Host.Step(2); break;
            case "raycast target switched off under the pointer": Row().raycastTarget = false; f.Host.Step(); break;
            case "graphic under the pointer disabled": Row().enabled = false; f.Host.Step(); break;
            // As the last sibling Back is drawn over Content and Row, so it takes the hit although
            // no box changed its place.
            case "object behind brought to the front": content.parent!.Find("Back")!.SetAsLastSibling(); f.Host.Step(); break;
            case "object under the pointer moved behind another":
                // Still where it was on screen, but now drawn before the content box that shares the point.
                Row().transform.SetParent(content.parent!.Find("Back"), worldPositionStays: true);
                f.Host.Step();
                break;
        }
        Assert.True(counter.raycasts > before, $"no raycast after: {change}");
        Assert.Equal(hitAfter, Hit(f));
        // Once settled it is still again.
        var settled = counter.raycasts;
        // The change may cost walks only until it is settled; five more frames must add none.
        f.Host.Step(5);
        Assert.Equal(settled, counter.raycasts);
    }

    /// <summary>
    /// What can be hit is kept for each canvas until its own tree changes: changes in another canvas leave it as it
    /// is, and objects moving between the two count for both.
    /// </summary>
    [Theory]
    [InlineData("a box activated in the other canvas", "Row")]
    [InlineData("a box activated in the other canvas, then one here", "Cover")]
    [InlineData("a box moved in from the other canvas under the pointer", "Far")]
    [InlineData("the hit box moved to the other canvas", "Content")]
    [InlineData("a box in the other canvas given a graphic, then one here disabled", "Content")]
    public void Each_canvas_keeps_what_it_can_hit_until_its_own_tree_changes(string change, string hitAfter)
    {
        var (f, _, cover, content) = StillScreen();
        using var _f = f;
        // Behind the first canvas, with its boxes away from the pointer.
        var other = f.Canvas("Other", sortingOrder: -1);
        var far = InputFixture.Box("Far", other, 40, 40, 20, 20);
        var idle = InputFixture.Box("Idle", other, 60, 60, 20, 20);
        // Made and switched off before the first check, so that activating it later changes only
        // the other canvas.
        idle.SetActive(false);
        f.Host.Step(2);
        Assert.Equal("Row", Hit(f));
        switch (change)
        {
            case "a box activated in the other canvas": idle.SetActive(true); break;
            case "a box activated in the other canvas, then one here":
                idle.SetActive(true);
                // The step lets the other canvas's change be taken in first, so the change here
                // has to be noticed on its own.
                f.Host.Step();
                cover.SetActive(true);
                break;
            case "a box moved in from the other canvas under the pointer":
                far.transform.SetParent(content.parent, false);
                // The reparenting keeps local values, so the box is placed anew on the pointer. As
                // the last child it is in front of Content and Row.
                InputFixture.Place((RectTransform)far.transform, content.parent!.GetComponent<Canvas>()!, P.X, P.Y, 20, 20);
                break;
            case "the hit box moved to the other canvas":
                content.Find("Row")!.SetParent(other.transform, worldPositionStays: true);
                // Row stays at the same place on screen, but its new canvas has order -1 and lies
                // behind this one, so Content comes first.
                break;
            case "a box in the other canvas given a graphic, then one here disabled":
                new GameObject("Extra", typeof(RectTransform)).transform.SetParent(other.transform, false);
                // The graphic is added to an object already in the tree, so the tree's shape stays
                // as it is while what can be hit changes.
                other.transform.Find("Extra")!.gameObject.AddComponent<Box>();
                f.Host.Step();
                content.Find("Row")!.GetComponent<Box>()!.enabled = false;
                break;
        }
        f.Host.Step(2);
        Assert.Equal(hitAfter, Hit(f));
    }
}

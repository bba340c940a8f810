/*
 * Checks where horizontal, vertical and grid layout groups place their children, and how a content
 * size fitter sizes a group. Build makes a canvas, a group and its children; the test then sets
 * the group's properties and lets layout run, either in host.Step() or at once through
 * LayoutRebuilder. FromTopLeft turns the outcome into coordinates that can be compared with sums
 * done by hand. Each test creates its own TestHost before it builds anything and disposes it at
 * the end.
 */
using Engine;
using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>Child rectangles relative to the group's top left corner: (left, top, width, height), y measured down.</summary>
    static Rect FromTopLeft(RectTransform group, RectTransform child)
    {
        // GetWorldCorners fills bottom left, top left, top right, bottom right, with y pointing
        // up. Taking the child's top from the group's top turns y around: a child whose top is 5
        // below the group's gets y = 5.
        var g = new Vector3[4]; var c = new Vector3[4];
        group.GetWorldCorners(g);
        child.GetWorldCorners(c);
        return new Rect(c[0].X - g[1].X, g[1].Y - c[1].Y, c[2].X - c[0].X, c[1].Y - c[0].Y);
    }

    /// <summary>
    /// The children become siblings in the order of the sizes, and that is the order a group places
    /// them in. Settings the test does not touch afterwards keep the group's defaults.
    /// </summary>
    static (RectTransform Group, List<RectTransform> Children) Build<T>(float w, float h, params Vector2[] sizes) where T : LayoutGroup, new()
    {
        var group = NewRect(NewCanvas().transform, "Group", w, h);
        group.gameObject.AddComponent<T>();
        // Select is lazy, so ToList is what creates the children, once. Without it every walk of
        // the sequence would make new ones.
        var children = sizes.Select((s, i) => NewRect(group, "C" + i, s.X, s.Y)).ToList();
        return (group, children);
    }

    [Fact]
    public void Horizontal_group_places_children_after_padding_with_spacing()
    {
        using var host = new TestHost();
        var (group, kids) = Build<HorizontalLayoutGroup>(400, 100, new(50, 20), new(80, 30), new(60, 40));
        var h = group.GetComponent<HorizontalLayoutGroup>()!;
        h.padding = new RectOffset(10, 0, 5, 0);
        h.spacing = 7;
        // With control and expansion off, the children keep the sizes given to Build, so only
        // positions are under test. Left edges: 10, then 10 + 50 + 7 = 67, then 67 + 80 + 7 = 154.
        h.childControlWidth = h.childControlHeight = false;
        h.childForceExpandWidth = h.childForceExpandHeight = false;
        h.childAlignment = TextAnchor.UpperLeft;
        host.Step();

        AssertRect(new Rect(10, 5, 50, 20), FromTopLeft(group, kids[0]));
        AssertRect(new Rect(67, 5, 80, 30), FromTopLeft(group, kids[1]));
        AssertRect(new Rect(154, 5, 60, 40), FromTopLeft(group, kids[2]));

        // Centred: the row of 204 + padding sits in the middle of the free width, each child centred on the row's height.
        h.childAlignment = TextAnchor.MiddleCenter;
        // Reversing makes the last child the leftmost: kids[2] starts at 10 + (390 - 204) / 2 =
        // 103 and kids[0] at 103 + 60 + 7 + 80 + 7 = 257. Vertically each child is centred in the
        // 95 left under the top padding, so heights 40 and 20 give y = 32.5 and 42.5.
        h.reverseArrangement = true;
        host.Step();
        var start = 10 + (400 - 10 - 204) / 2f;
        AssertRect(new Rect(start, 5 + (95 - 40) / 2f, 60, 40), FromTopLeft(group, kids[2]));
        AssertRect(new Rect(start + 60 + 7 + 80 + 7, 5 + (95 - 20) / 2f, 50, 20), FromTopLeft(group, kids[0]));
    }

    [Fact]
    public void Vertical_group_shares_free_height_among_flexible_children_and_skips_ignored_ones()
    {
        using var host = new TestHost();
        var (group, kids) = Build<VerticalLayoutGroup>(200, 300, new(10, 10), new(10, 10), new(10, 10), new(10, 10));
        var v = group.GetComponent<VerticalLayoutGroup>()!;
        v.spacing = 10;
        // Only the height expansion is turned off, so spare height goes to children that ask for
        // it with flexibleHeight. Width is left at the defaults, which stretch each placed child
        // to the full 200.
        v.childForceExpandHeight = false;
        var fixedOne = kids[0].gameObject.AddComponent<LayoutElement>();
        fixedOne.preferredHeight = 50;
        var flexible = kids[1].gameObject.AddComponent<LayoutElement>();
        flexible.preferredHeight = 20;
        flexible.flexibleHeight = 1;
        // An ignored child takes neither height nor spacing, and the group must leave its size at
        // 10 x 10.
        kids[2].gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        kids[3].gameObject.AddComponent<LayoutElement>().minHeight = 30;
        host.Step();

        AssertRect(new Rect(0, 0, 200, 50), FromTopLeft(group, kids[0]));
        // 300 - (50 + 20 + 30 + 2 * 10) = 180 free, all to the flexible child.
        AssertRect(new Rect(0, 60, 200, 200), FromTopLeft(group, kids[1]));
        // The top is 50 + 10 + 200 + 10 = 270, so the column ends exactly at 300.
        AssertRect(new Rect(0, 270, 200, 30), FromTopLeft(group, kids[3]));
        Assert.Equal(new Vector2(10, 10), kids[2].sizeDelta);

        // With the only flexible child hidden, its height and one spacing disappear: the last
        // child moves up to 50 + 10 = 60 and stays 30 high, leaving the rest of the group empty.
        kids[1].gameObject.SetActive(false);
        host.Step();
        AssertRect(new Rect(0, 60, 200, 30), FromTopLeft(group, kids[3]));
    }

    /// <summary>
    /// Compares the layout one frame after a change with a forced rebuild. No expected numbers are
    /// needed: if the group had missed the change, the rebuild would move the child and the two
    /// rectangles would differ.
    /// </summary>
    [Theory]
    [InlineData("a child is added")]
    [InlineData("a child is shown again")]
    [InlineData("a child resizes itself")]
    [InlineData("the group is stretched by its parent")]
    [InlineData("a child is moved out")]
    public void A_row_notices_changes_it_was_not_told_about_after_standing_still(string change)
    {
        using var host = new TestHost();
        var (group, kids) = Build<HorizontalLayoutGroup>(400, 100, new(50, 20), new(80, 30), new(60, 40));
        var h = group.GetComponent<HorizontalLayoutGroup>()!;
        h.childControlWidth = h.childControlHeight = false;
        h.childForceExpandWidth = h.childForceExpandHeight = false;
        // Centring makes the last child sensitive to changes elsewhere in the row. When the first
        // child grows from 50 to 120, the row's start moves left by 35 and the last child moves
        // right by 35.
        h.childAlignment = TextAnchor.MiddleCenter;
        kids[1].gameObject.SetActive(false);
        // Several idle frames let the layout settle, so the change below meets a group with no
        // rebuild pending from its setup.
        host.Step(3);
        var last = kids[2];
        switch (change)
        {
            case "a child is added": last = NewRect(group, "C3", 30, 30); break;
            case "a child is shown again": kids[1].gameObject.SetActive(true); break;
            case "a child resizes itself": kids[0].sizeDelta = new Vector2(120, 20); break;
            case "the group is stretched by its parent":
                (group.anchorMin, group.anchorMax, group.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
                // The new anchors get a frame of their own. After it only the parent is touched,
                // so the group's size changes without any of its own properties being set.
                host.Step();
                ((RectTransform)group.parent!).sizeDelta = new Vector2(900, 500);
                break;
            case "a child is moved out": kids[0].SetParent(group.parent, worldPositionStays: false); break;
        }
        host.Step();
        var seen = FromTopLeft(group, last);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        AssertRect(FromTopLeft(group, last), seen);
    }

    /// <summary>
    /// Each case lists the expected (column, row) of the five children in sibling order, then the
    /// preferred width. Two columns need 20 + 2 * 100 + 10 = 230; two rows filled downwards need
    /// three columns for five children, 20 + 3 * 100 + 2 * 10 = 340.
    /// </summary>
    public static TheoryData<GridLayoutGroup.Constraint, GridLayoutGroup.Corner, GridLayoutGroup.Axis, (int X, int Y)[], float> GridCases => new()
    {
        { GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, [(0, 0), (1, 0), (0, 1), (1, 1), (0, 2)], 230 },
        { GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, [(1, 0), (0, 0), (1, 1), (0, 1), (1, 2)], 230 },
        { GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, [(0, 0), (0, 1), (1, 0), (1, 1), (2, 0)], 340 },
    };

    [Theory, MemberData(nameof(GridCases))]
    public void Grid_fills_cells_in_order_from_its_start_corner(GridLayoutGroup.Constraint constraint, GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, (int X, int Y)[] cells, float preferredWidth)
    {
        using var host = new TestHost();
        // The children start at 1 x 1, so a 100 x 50 result can only come from cellSize.
        var (group, kids) = Build<GridLayoutGroup>(500, 500, Enumerable.Repeat(new Vector2(1, 1), 5).ToArray());
        var grid = group.GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 5);
        grid.padding = new RectOffset(20, 0, 30, 0);
        grid.constraint = constraint;
        grid.constraintCount = 2;
        grid.startCorner = corner;
        grid.startAxis = axis;
        host.Step();

        // Cells repeat every 100 + 10 across and 50 + 5 down. Starting from the upper right swaps
        // the columns within the two-column block, which still begins at the left padding: child 0
        // is at 20 + 110 = 130.
        for (var i = 0; i < kids.Count; i++)
            AssertRect(new Rect(20 + cells[i].X * 110, 30 + cells[i].Y * 55, 100, 50), FromTopLeft(group, kids[i]));
        Assert.Equal(preferredWidth, grid.preferredWidth, 2);
    }

    [Fact]
    public void Content_size_fitter_grows_a_group_to_its_preferred_size_and_force_rebuild_works_at_once()
    {
        using var host = new TestHost();
        var (group, kids) = Build<VerticalLayoutGroup>(200, 10, new(40, 30), new(60, 50));
        var v = group.GetComponent<VerticalLayoutGroup>()!;
        v.padding = new RectOffset(4, 6, 8, 2);
        v.spacing = 5;
        v.childControlHeight = v.childControlWidth = false;
        v.childForceExpandHeight = v.childForceExpandWidth = false;
        var fitter = group.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;

        // No frame has been stepped yet, so the size asserted next comes from this call alone: the
        // widest child plus padding gives 70, the stacked heights with spacing and padding give
        // 95.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(new Vector2(4 + 60 + 6, 8 + 30 + 5 + 50 + 2), group.rect.size);

        // The late child adds 100 and one more spacing of 5, so the height goes from 95 to 200
        // through the normal frame.
        NewRect(group, "Late", 10, 100);
        host.Step();
        Assert.Equal(8 + 30 + 5 + 50 + 5 + 100 + 2, group.rect.height);
    }
}

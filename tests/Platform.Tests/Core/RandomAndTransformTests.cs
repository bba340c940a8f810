/*
 * Checks random ranges and the arithmetic and tree rules of transforms. The range tests replace
 * the static Engine.Random.Source with Fixed, whose draw is known, and put the old source back in
 * a finally block so that other tests are not affected. The transform tests boot a TestHost and
 * build small hierarchies with round numbers that can be worked out by hand.
 */
using Engine;
using Engine.Headless;

namespace Platform.Tests.Core;

public class RandomAndTransformTests
{
    sealed class Fixed(double value) : IRandomSource
    {
        public double NextDouble() => value;
        /// <summary>
        /// Scales the draw over the range and cuts the fraction: 0.9999 over 3 to 7 gives 6.9996,
        /// so 6.
        /// </summary>
        public int Next(int min, int max) => (int)(min + (max - min) * value);
    }

    [Theory]
    [InlineData(0.0, 3, 7, 3)]
    [InlineData(0.9999, 3, 7, 6)]
    [InlineData(0.5, 5, 5, 5)]
    [InlineData(0.5, 9, 2, 9)]
    public void Integer_ranges_exclude_the_top_and_give_the_bottom_when_empty(double draw, int min, int max, int expected)
    {
        var old = Engine.Random.Source;
        try
        {
            Engine.Random.Source = new Fixed(draw);
            // For 9 and 2 the fixed source itself would give 5 (9 - 3.5, cut), so the expected 9
            // shows that Range handles a reversed range on its own.
            Assert.Equal(expected, Engine.Random.Range(min, max));
        }
        finally { Engine.Random.Source = old; }
    }

    [Fact]
    public void Float_ranges_include_both_ends_and_seeds_repeat()
    {
        var old = Engine.Random.Source;
        try
        {
            Engine.Random.Source = new Fixed(0.99999999);
            // The draw is so close to 1 that the result rounds to 2 as a float, which is how the
            // top end can be reached.
            Assert.Equal(2f, Engine.Random.Range(1f, 2f));
            Engine.Random.InitState(42);
            var a = Enumerable.Range(0, 5).Select(_ => Engine.Random.Range(0, 100)).ToArray();
            Engine.Random.InitState(42);
            Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => Engine.Random.Range(0, 100)).ToArray());
        }
        finally { Engine.Random.Source = old; }
    }

    [Fact]
    public void World_position_rotation_and_scale_compose_through_parents()
    {
        using var host = new TestHost();
        var parent = new GameObject("P").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("C").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0),
        // then moved by the parent's (10, 0, 0).
        AssertClose(new Vector3(10, 2, 0), child.position);
        Assert.Equal(90f, child.eulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.lossyScale);

        child.SetParent(null, worldPositionStays: true);
        // Without a parent, local and world position are the same.
        AssertClose(new Vector3(10, 2, 0), child.localPosition);

        child.SetParent(parent, worldPositionStays: true);
        AssertClose(new Vector3(1, 0, 0), child.localPosition);
        child.position = new Vector3(10, 4, 0);
        // The way back: (10, 4, 0) less the parent's position is (0, 4, 0), turned back (4, 0, 0),
        // divided by the scale (2, 0, 0).
        AssertClose(new Vector3(2, 0, 0), child.localPosition);
    }

    [Fact]
    public void Children_keep_sibling_order_and_are_found_by_path()
    {
        using var host = new TestHost();
        var root = new GameObject("Root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        new GameObject("deep").transform.SetParent(root.Find("b"));
        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).name));
        Assert.Equal("deep", root.Find("b/deep")!.name);
        Assert.Null(root.Find("a/deep"));
        Assert.Same(root.Find("b/deep")!.gameObject, GameObject.Find("Root/b/deep"));
        // Three children have indexes 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
        // Both lookups reach the same transform, so it is offered itself as parent. The refusal is
        // a logged error, not an exception.
        root.Find("b/deep")!.SetParent(root.Find("b")!.Find("deep")); // own child: refused
        Assert.Contains(host.Log.Errors, e => e.Contains("ancestor"));
    }

    /// <summary>
    /// Rotation goes through float trigonometry, so positions are compared by distance, not for
    /// equality.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

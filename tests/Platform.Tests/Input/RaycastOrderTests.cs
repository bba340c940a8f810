using Engine.EventSystems;

namespace Platform.Tests.Input;

public class RaycastOrderTests
{
    /// <summary>
    /// Hits with few distinct keys, so many ties: the event system's own ordering of short lists gives what the
    /// list's sort gives, tie for tie, and makes no garbage doing it.
    /// </summary>
    [Fact]
    public void Hits_are_put_front_first_as_the_list_sort_puts_them_ties_included_and_without_garbage()
    {
        var random = new System.Random(7);
        for (var round = 0; round < 4000; round++)
        {
            var count = round % 21;
            var hits = Enumerable.Range(0, count).Select(i => new RaycastResult
            {
                sortingLayer = random.Next(2),
                sortingOrder = random.Next(3),
                distance = random.Next(2),
                // Equal indices too: only then do hits tie all the way down.
                index = random.Next(3),
                depth = i,
            }).ToList();
            var expected = hits.ToList();
            expected.Sort(RaycastResultComparer.Instance);
            var before = GC.GetAllocatedBytesForCurrentThread();
            EventSystem.SortFrontFirst(hits);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(expected.Select(h => h.depth), hits.Select(h => h.depth));
            if (count <= 16) Assert.Equal(0, allocated);
        }
    }
}

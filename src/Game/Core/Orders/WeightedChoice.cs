/// <summary>A draw weighted by each item's share: the last item when rounding leaves the draw unspent.</summary>
internal static class WeightedChoice
{
    /// <summary>Draws x from [0, total] (both included) and takes the first item at which the running x drops below 0.</summary>
    public static T Pick<T>(IReadOnlyList<T> items, Func<T, float> weight)
    {
        var total = 0f;
        foreach (var item in items) total += weight(item);
        var x = Engine.Random.Range(0f, total);
        foreach (var item in items)
        {
            x -= weight(item);
            if (x < 0f) return item;
        }
        return items[^1];
    }
}

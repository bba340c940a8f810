/// <summary>
/// The arithmetic of a clock that makes one unit every period seconds: what time away has made. Crops, factories
/// and animal farms all catch up through it; each decides what a full store does to its clock.
/// </summary>
public static class ProductionClock
{
    /// <summary>
    /// Catches a running clock up on time away. <paramref name="timer"/> is the seconds left of the unit under way,
    /// <paramref name="room"/> the units that still fit. Gives the units made, never more than the room and never
    /// negative, and the seconds left of the cycle under way afterwards (it keeps cycling past a full store).
    /// A period of 0 or less fills the room at once and leaves no cycle under way.
    /// </summary>
    public static (int Units, int Timer) CatchUp(int timer, int period, int room, int elapsed)
    {
        // No time away (or a clock set back) makes nothing and leaves the clock as it was.
        if (elapsed <= 0) return (0, timer);
        var afterFirst = (long)elapsed - timer;
        if (afterFirst < 0) return (0, (int)(timer - (long)elapsed));
        room = Math.Max(room, 0);
        if (period <= 0) return (room, 0);
        var units = (int)Math.Min(1 + afterFirst / period, room);
        return (units, (int)(period - afterFirst % period));
    }
}

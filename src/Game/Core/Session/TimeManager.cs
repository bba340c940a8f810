using System.Globalization;
using System.Text;
using Engine;

public delegate void Deleg_OneSecTick(float actualTimeInterval);

/// <summary>
/// The game clock: one tick per second of scaled time drives every game timer, so a lower time scale slows
/// them all. Also the current Unix time and the countdown texts.
/// </summary>
public class TimeManager : Behaviour
{
    public event Deleg_OneSecTick? Event_OneSecTick;
    public event Deleg_OneSecTick? Event_SmallTick;

    public const int ONE_SECOND_TICK = 1;
    public const string LeftToRightMark = "\u200E";
    const float SmallTickLength = 0.1f;

    float _oneSecTimer = ONE_SECOND_TICK;
    float _actualOneSecTickInterval;
    float _smallTimer = SmallTickLength;
    float _actualSmallTickInterval;

    public static TimeManager? instance => SceneSingleton<TimeManager>.Get();

    /// <summary>Replaces the wall clock (UTC) for a test; null reads the real one.</summary>
    internal static Func<DateTime>? Clock;

    internal static void ResetStatics() => Clock = null;

    protected override void Start()
    {
        ResetOneSecTimer();
        _smallTimer = SmallTickLength;
        _actualSmallTickInterval = Time.timeSinceLevelLoad;
    }

    protected override void Update()
    {
        var delta = Time.deltaTime;
        Count(ref _oneSecTimer, ref _actualOneSecTickInterval, ONE_SECOND_TICK, delta, Event_OneSecTick);
        Count(ref _smallTimer, ref _actualSmallTickInterval, SmallTickLength, delta, Event_SmallTick);
    }

    // At most one tick per frame: what a long frame runs past zero is not carried over.
    static void Count(ref float timer, ref float mark, float length, float delta, Deleg_OneSecTick? tick)
    {
        timer -= delta;
        if (timer > 0f) return;
        var now = Time.timeSinceLevelLoad;
        tick?.Invoke(now - mark);
        timer = length;
        mark = now;
    }

    public void ResetOneSecTimer()
    {
        _oneSecTimer = ONE_SECOND_TICK;
        _actualOneSecTickInterval = Time.timeSinceLevelLoad;
    }

    public static double UnixTimeNow() => ((Clock?.Invoke() ?? DateTime.UtcNow) - DateTime.UnixEpoch).TotalSeconds;

    public static double CalculatApsentTimeFrom(double previousTime) => UnixTimeNow() - previousTime;

    /// <summary>"mm : ss" below an hour, else "hh : mm : ss" with the total hours, so a day or more still reads right.</summary>
    public static string ConvertToTimeFormat(double seconds) => TimeText(seconds, false, false);

    public static string ConvertToTimeFormat(double seconds, bool usePersianDigits, bool keepLeftToRightOrder) =>
        TimeText(seconds, usePersianDigits, keepLeftToRightOrder);

    // Countdowns show the same texts every second: those below an hour are made once in each form.
    static readonly string?[][] TextsBelowAnHour = [new string?[3600], new string?[3600], new string?[3600], new string?[3600]];

    static string TimeText(double seconds, bool persianDigits, bool leftToRight)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        var millis = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        // The whole-second count decides the form, so 3599.9996 s reads 01 : 00 : 00, not 00 : 00.
        var total = (long)Math.Min(millis / 1000.0, long.MaxValue / 2);
        if (total >= 3600) return MakeTimeText(total, persianDigits, leftToRight);
        var kept = TextsBelowAnHour[(persianDigits ? 1 : 0) + (leftToRight ? 2 : 0)];
        return kept[total] ??= MakeTimeText(total, persianDigits, leftToRight);
    }

    static string MakeTimeText(long total, bool persianDigits, bool leftToRight)
    {
        var h = total / 3600;
        var m = total / 60 % 60;
        var s = total % 60;
        var text = total >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2} : {1:D2} : {2:D2}", h, m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2} : {1:D2}", m, s);
        if (persianDigits) text = ToPersianDigits(text);
        return leftToRight ? LeftToRightMark + text + LeftToRightMark : text;
    }

    public static string ToPersianDigits(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var builder = new StringBuilder(value.Length);
        foreach (var c in value) builder.Append(c is >= '0' and <= '9' ? (char)('\u06F0' + (c - '0')) : c);
        return builder.ToString();
    }

    public static string FormatPersianNumberLeftToRight(string? value) => LeftToRightMark + ToPersianDigits(value) + LeftToRightMark;
}

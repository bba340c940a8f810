using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

/// <summary>A text laid out again (a ticking timer) refills what its last layout built instead of allocating anew.</summary>
public class TextRelayoutAllocationTests
{
    public static TheoryData<string, string, float> Timers => new()
    {
        { "۰۱:۲۳", "۰۱:۲۲", 400 },
        { "<color=#FFAA00>۰۱:۲۳</color> مانده تا برداشت Level 3", "<color=#FFAA00>۰۱:۲۲</color> مانده تا برداشت Level 3", 600 },
        // Wraps into three lines.
        { "گندم تا ۰۱:۲۳ دیگر می‌رسد و هویج هم بعد از آن", "گندم تا ۰۱:۲۲ دیگر می‌رسد و هویج هم بعد از آن", 260 },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void A_ticking_timer_text_lays_out_and_draws_again_without_allocating(string a, string b, float width)
    {
        using var host = new TestHost();
        var rtl = NewRect(NewCanvas().transform, "Timer", width, 300).gameObject.AddComponent<RtlText>();
        var plain = NewRect(NewCanvas().transform, "Plain", width, 300).gameObject.AddComponent<Engine.UI.Text>();
        var texts = new[] { a, b };
        void Tick(int i)
        {
            rtl.text = plain.text = texts[i % 2];
            host.Step();
        }
        for (var i = 0; i < 4; i++) Tick(i);
        var drawn = rtl.DisplayLines;

        // The best of three rounds: a layout that allocates does so in every round, while a one-off allocation by
        // the runtime on a busy machine falls in one round only.
        const int ticks = 40;
        var perTick = double.MaxValue;
        for (var round = 0; round < 3 && perTick > 8; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < ticks; i++) Tick(i);
            perTick = Math.Min(perTick, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ticks);
        }

        Assert.True(perTick <= 8, $"A re-layout allocated {perTick:F0} bytes.");
        Assert.Equal(drawn, rtl.DisplayLines);
    }
}

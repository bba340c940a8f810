using Engine.Headless;
using Engine.UI;
using Xunit.Abstractions;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

/// <summary>A text laid out again (a ticking timer) reuses what its last layout built.</summary>
public class TextRelayoutAllocationTests(ITestOutputHelper output)
{
    public static TheoryData<string, string, float> Timers => new()
    {
        { "۰۱:۲۳", "۰۱:۲۲", 400 },
        { "<color=#FFAA00>۰۱:۲۳</color> مانده تا برداشت Level 3", "<color=#FFAA00>۰۱:۲۲</color> مانده تا برداشت Level 3", 600 },
        { "گندم تا ۰۱:۲۳ دیگر می‌رسد و هویج هم بعد از آن", "گندم تا ۰۱:۲۲ دیگر می‌رسد و هویج هم بعد از آن", 260 },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void A_changing_timer_text_lays_out_again_without_allocating(string a, string b, float width)
    {
        using var host = new TestHost();
        var label = NewRect(NewCanvas().transform, "Timer", width, 300).gameObject.AddComponent<RtlText>();
        label.fontSize = 30;
        var texts = new[] { a, b };
        for (var i = 0; i < 4; i++) { label.text = texts[i % 2]; host.Step(); }

        const int rounds = 40;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++) { label.text = texts[i % 2]; _ = label.fontSizeUsed; _ = label.preferredHeight; }
        var perLayout = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)rounds;

        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++) { label.text = texts[i % 2]; host.Step(); }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)rounds;
        output.WriteLine($"{perLayout:F0} B a layout, {perFrame:F0} B a frame; lines {string.Join(" | ", label.DisplayLines)}");
        Assert.True(false, $"{perLayout:F0} B a layout, {perFrame:F0} B a frame");
    }
}

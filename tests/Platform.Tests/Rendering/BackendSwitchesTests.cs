using Engine.RaylibBackend;

namespace Platform.Tests.Rendering;

public class DrawCountersTests
{
    static void DrawAFrame(DrawCounters c)
    {
        c.Quad(3); c.Quad(3); c.Glyph(7); c.Text(7, "ab c"); c.Clip(); c.Quad(3); c.Quad(5);
    }

    [Fact]
    public void Switched_off_they_count_nothing_and_allocate_nothing()
    {
        var counters = new DrawCounters();
        DrawAFrame(counters);   // jitted before measuring
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) DrawAFrame(counters);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("0 quads, 0 glyphs, 0 clips, 0 texture switches, 0 textures", counters.ToString());
    }

    [Fact]
    public void Switched_on_they_count_draws_and_the_texture_changes_between_them()
    {
        var counters = new DrawCounters { Enabled = true };
        DrawAFrame(counters);
        // 3 3 | 7 7 7 7 | 3 | 5: the first texture is a bind, not a switch; the space in the text draws nothing.
        Assert.Equal("4 quads, 4 glyphs, 1 clips, 3 texture switches, 3 textures", counters.ToString());
        counters.Reset();
        counters.Glyph(7);
        Assert.Equal((0, 1, 0), (counters.TextureSwitches, counters.Glyphs, counters.Quads));
    }
}

public class MultisamplingTests
{
    const string Llvmpipe = "llvmpipe (LLVM 19.1.7, 256 bits)";

    [Theory]
    // The renderer decides alone: software rasterisers go without.
    [InlineData(Llvmpipe, null, null, false)]
    [InlineData("softpipe", null, null, false)]
    [InlineData("Mesa X11 swrast", null, null, false)]
    [InlineData("Microsoft Basic Render Driver (Software)", null, null, false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, null, true)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6, DRM 3.49)", null, null, true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, null, true)]
    [InlineData(null, null, null, true)]
    // The preference overrides the renderer, the option overrides both.
    [InlineData(Llvmpipe, null, true, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, false, false)]
    [InlineData(Llvmpipe, true, false, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false, true, false)]
    [InlineData(Llvmpipe, false, null, false)]
    public void The_option_then_the_preference_then_the_renderer_decide(string? renderer, bool? option, bool? preference, bool on) =>
        Assert.Equal(on, Multisampling.Decide(renderer, option, preference));

    [Theory]
    [InlineData("on", true)]
    [InlineData(" OFF ", false)]
    [InlineData("4x", null)]
    [InlineData("", null)]
    public void The_preference_reads_on_or_off(string text, bool? value) => Assert.Equal(value, Multisampling.Parse(text));
}

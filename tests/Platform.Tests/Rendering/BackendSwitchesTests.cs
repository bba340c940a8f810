using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;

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

public class OffscreenCullingTests
{
    [Theory]
    // A 540 x 960 frame; quads given by their corners' x and y ranges.
    [InlineData(-64f, -1f, 100f, 164f, true)]      // left of the frame
    [InlineData(541f, 605f, 100f, 164f, true)]     // right of it
    [InlineData(100f, 164f, -80f, -0.5f, true)]    // above
    [InlineData(100f, 164f, 961f, 1000f, true)]    // below
    [InlineData(-63f, 1f, 100f, 164f, false)]      // one pixel showing at the left edge
    [InlineData(500f, 564f, 930f, 994f, false)]    // a corner showing at the bottom right
    [InlineData(-100f, 700f, -100f, 1100f, false)] // larger than the frame
    public void Only_quads_wholly_outside_the_frame_are_skipped(float x0, float x1, float y0, float y1, bool skipped) =>
        Assert.Equal(skipped, Quad.FromRect(Rect.MinMaxRect(x0, y0, x1, y1)).Outside(540f, 960f));

    [Fact]
    public void A_turned_quad_counts_by_its_corners()
    {
        // A diamond whose right corner reaches into the frame.
        var diamond = new Quad(new Vector2(-40f, 100f), new Vector2(5f, 140f), new Vector2(-40f, 180f), new Vector2(-85f, 140f));
        Assert.False(diamond.Outside(540f, 960f));
        Assert.True((diamond with { TopRight = new Vector2(-1f, 140f) }).Outside(540f, 960f));
    }
}

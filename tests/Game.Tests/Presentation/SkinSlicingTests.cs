using System.Buffers.Binary;
using System.Text.Json;

namespace Game.Tests.Presentation;

public class SkinSlicingTests
{
    /// <summary>
    /// A nine-slice border past half the sprite leaves no middle to stretch, and the middle of whatever is drawn
    /// with it stays empty: a band of whatever lies behind across the picture.
    /// </summary>
    [Fact]
    public void Every_sliced_sprite_keeps_a_middle_to_stretch()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "sprites");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "catalogue.json")));
        var faults = new List<string>();
        var sliced = 0;
        foreach (var entry in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var b = entry.GetProperty("border").EnumerateArray().Select(x => x.GetSingle()).ToArray(); // left, bottom, right, top
            if (b.All(x => x == 0)) continue;
            sliced++;
            var name = entry.GetProperty("name").GetString();
            var (w, h) = entry.TryGetProperty("rect", out var rect)
                ? (rect[2].GetInt32(), rect[3].GetInt32())
                : PngSize(Path.Combine(folder, entry.GetProperty("file").GetString()!));
            if (b[0] + b[2] >= w || Math.Max(b[0], b[2]) > w / 2f) faults.Add($"{name}: left {b[0]} and right {b[2]} of width {w}");
            if (b[1] + b[3] >= h || Math.Max(b[1], b[3]) > h / 2f) faults.Add($"{name}: bottom {b[1]} and top {b[3]} of height {h}");
        }
        Assert.True(sliced > 0);
        Assert.Empty(faults);
    }

    static (int Width, int Height) PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(head);
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}

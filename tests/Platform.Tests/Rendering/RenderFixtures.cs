/*
 * Builds the UI trees and image files that rendering tests need, and reads back what a frame drew.
 * The canvas and rectangle builders create live objects, after which Draws steps the host and
 * filters the recorded frame. PNG files are encoded by hand: WritePng lays out the pixel rows,
 * compresses them and hands each section to Chunk, which adds its length and checksum. NewSprite
 * joins the two halves by writing a white PNG and loading it through Runtime.Graphics, so a host
 * must be running before it is called.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using Engine.Headless;
using Engine.UI;

namespace Platform.Tests.Rendering;

/// <summary>Small builders for UI trees and generated PNG files.</summary>
static class RenderFixtures
{
    /// <summary>An overlay canvas without a scaler: canvas units are screen pixels.</summary>
    public static Canvas NewCanvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A child rectangle centred in its parent, of the given size.</summary>
    public static RectTransform NewRect(Transform parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Parenting comes before size and position, so both are set with the final parent already
        // in place.
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Image NewImage(Transform parent, string name, float w, float h, Color color, float x = 0, float y = 0)
    {
        var img = NewRect(parent, name, w, h, x, y).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>Draws one frame and returns its draws of one kind.</summary>
    public static List<DrawCall> Draws(TestHost host, string? kind = null)
    {
        // Each call advances the host by one frame, so two calls in a test look at two different
        // frames.
        host.Step();
        return host.Graphics.LastFrame.Where(d => kind == null || d.Kind == kind).ToList();
    }

    /// <summary>
    /// Colours are matched by equality, so a draw whose colour was tinted or faded on the way is
    /// not found.
    /// </summary>
    public static List<DrawCall> DrawsOf(TestHost host, Color color) => Draws(host).Where(d => d.Color == color).ToList();

    /// <summary>Writes a real RGBA PNG of one colour.</summary>
    public static void WritePng(string path, int width, int height, (byte R, byte G, byte B, byte A) pixel)
    {
        // A PNG row starts with one filter byte, left at 0 for "no filter". A 64 by 32 image
        // therefore takes (64 * 4 + 1) * 32 = 8224 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = y * (width * 4 + 1);
            for (var x = 0; x < width; x++)
            {
                var p = row + 1 + x * 4;
                raw[p] = pixel.R; raw[p + 1] = pixel.G; raw[p + 2] = pixel.B; raw[p + 3] = pixel.A;
            }
        }
        using var compressed = new MemoryStream();
        // The inner using closes the compressor before the bytes are read, which writes out the
        // end of the zlib data; the true argument keeps the memory stream open.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, true)) z.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA with one byte per channel. The remaining three
        // bytes stay 0: standard compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", compressed.ToArray());
        Chunk(f, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length, and a strict reader
        // rejects the chunk otherwise.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typeBytes.Concat(data).ToArray()));
        s.Write(len);
    }

    static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            // Bitwise CRC-32, lowest bit first, as PNG requires.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>A sprite on a generated texture, loaded through the running backend.</summary>
    public static Sprite NewSprite(string folder, string name, int w, int h, Vector4 border = default, float ppu = 100)
    {
        var path = Path.Combine(folder, name + ".png");
        WritePng(path, w, h, (255, 255, 255, 255));
        var tex = Runtime.Graphics!.LoadTexture(path)!;
        return Engine.Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border, name);
    }

    public static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        // Each component may differ by the tolerance itself, and the message shows both rectangles
        // whole.
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}

/*
 * Composes video frames in memory. Picture holds a decoded image and samples it between pixels;
 * Frame blends pictures, gradients and rectangles onto an opaque buffer, and ToRgba turns that
 * into bytes at the end. Each drawing call paints over what is already there, so callers draw from
 * back to front. Ease turns a time into progress from 0 to 1 and shapes it for the movements.
 */
using StbImageSharp;

namespace MakeIntroVideo;

/// <summary>An RGBA picture with straight alpha, rows from the top.</summary>
sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public static Picture Load(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>Bilinear sample at (x, y) in pixels; outside is transparent.</summary>
    public (float R, float G, float B, float A) Sample(float x, float y)
    {
        // Pixel centres lie at halves, so the shift makes x = 0.5 fall exactly on column 0 with no
        // share of column 1.
        x -= 0.5f; y -= 0.5f;
        var x0 = (int)MathF.Floor(x); var y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (var j = 0; j < 2; j++)
        for (var i = 0; i < 2; i++)
        {
            // The four weights sum to 1: with fx = 0.25 and fy = 0 the left pixel counts 0.75, the
            // right one 0.25 and the lower two nothing.
            var w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
            int px = x0 + i, py = y0 + j;
            // Neighbours outside the picture add neither colour nor alpha, so its edge fades out
            // softly.
            if (w <= 0 || px < 0 || py < 0 || px >= Width || py >= Height) continue;
            var o = (py * Width + px) * 4;
            var pa = Rgba[o + 3] / 255f * w;
            // Colours weighted by alpha, so transparent edges do not bleed dark fringes.
            r += Rgba[o] * pa; g += Rgba[o + 1] * pa; b += Rgba[o + 2] * pa; a += pa;
        }
        // Dividing by the summed alpha takes the weighting back out, so the result is straight
        // alpha again: colours 0 to 255, alpha 0 to 1.
        return a <= 0 ? (0, 0, 0, 0) : (r / a, g / a, b / a, a);
    }
}

/// <summary>The frame being drawn: a small software compositor with alpha blending.</summary>
sealed class Frame(int width, int height)
{
    /// <summary>
    /// Three floats a pixel, starting black. Keeping fractions stops rounding errors from piling up
    /// over many blends, and no alpha is stored because the frame is opaque.
    /// </summary>
    readonly float[] _rgb = new float[width * height * 3];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public void VerticalGradient(uint top, uint bottom, int fromY = 0, int toY = -1)
    {
        if (toY < 0) toY = Height;
        var (tr, tg, tb) = Rgb(top);
        var (br, bg, bb) = Rgb(bottom);
        for (var y = Math.Max(0, fromY); y < Math.Min(Height, toY); y++)
        {
            // Dividing by the rows minus one gives the last row exactly the bottom colour; a
            // single row takes the top colour and avoids dividing by zero. The position counts
            // from fromY even if that lies above the frame, so clipping does not shift the
            // gradient.
            var t = toY - fromY <= 1 ? 0 : (y - fromY) / (float)(toY - fromY - 1);
            for (var x = 0; x < Width; x++)
            {
                var o = (y * Width + x) * 3;
                _rgb[o] = tr + (br - tr) * t; _rgb[o + 1] = tg + (bg - tg) * t; _rgb[o + 2] = tb + (bb - tb) * t;
            }
        }
    }

    /// <summary>Draws <paramref name="picture"/> centred at (cx, cy), <paramref name="width"/> pixels wide, turned and faded.</summary>
    public void Draw(Picture picture, float cx, float cy, float width, float alpha = 1f, float degrees = 0f)
    {
        // Sprites that are still growing in arrive with a width near zero; leaving here also
        // avoids dividing by a zero scale below.
        if (width <= 0.5f || alpha <= 0f) return;
        var scale = width / picture.Width;
        var height = picture.Height * scale;
        var rad = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // Half the diagonal is as far as a corner can reach at any angle, plus a pixel for the
        // soft edge.
        var reach = MathF.Sqrt(width * width + height * height) / 2f + 1f;
        int x0 = Math.Max(0, (int)(cx - reach)), x1 = Math.Min(Width - 1, (int)(cx + reach));
        int y0 = Math.Max(0, (int)(cy - reach)), y1 = Math.Min(Height - 1, (int)(cy + reach));
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            // Goes backwards from the frame's pixel to the picture, turning it back and undoing
            // the scale, so no target pixel is missed. Unturned, a picture 200 wide drawn at 100
            // has scale 0.5, and a pixel 10 right of the centre reads u = 10 / 0.5 + 100 = 120.
            var u = (cos * dx + sin * dy) / scale + picture.Width / 2f;
            var v = (-sin * dx + cos * dy) / scale + picture.Height / 2f;
            if (u < -1 || v < -1 || u > picture.Width + 1 || v > picture.Height + 1) continue;
            var (r, g, b, a) = picture.Sample(u, v);
            a *= alpha;
            if (a <= 0.002f) continue;
            var o = (y * Width + x) * 3;
            _rgb[o] += (r - _rgb[o]) * a; _rgb[o + 1] += (g - _rgb[o + 1]) * a; _rgb[o + 2] += (b - _rgb[o + 2]) * a;
        }
    }

    /// <summary>Covers the area with copies of the picture, <paramref name="tileWidth"/> pixels wide each.</summary>
    public void Tile(Picture picture, int fromY, int toY, float tileWidth)
    {
        // Neighbouring tiles overlap by one pixel to hide the seams of their soft edges. Both
        // sides must therefore come out above 1 pixel, or the loops would not advance. A row that
        // begins above toY is drawn whole and may reach below it.
        var tileHeight = picture.Height * tileWidth / picture.Width;
        for (var y = fromY + tileHeight / 2f; y - tileHeight / 2f < toY; y += tileHeight - 1)
        for (var x = tileWidth / 2f; x - tileWidth / 2f < Width; x += tileWidth - 1)
            Draw(picture, x, y, tileWidth);
    }

    /// <summary>Covers the rectangle from (x0, y0) to (x1, y1) with a colour, faded by <paramref name="alpha"/>.</summary>
    public void FillRect(float x0, float y0, float x1, float y1, uint colour, float alpha = 1f)
    {
        if (alpha <= 0f) return;
        var (r, g, b) = Rgb(colour);
        // The edges are widened to whole pixels, without partial cover: 78.4 to 81.2 fills rows 78
        // to 81.
        for (var y = Math.Max(0, (int)y0); y < Math.Min(Height, (int)MathF.Ceiling(y1)); y++)
        for (var x = Math.Max(0, (int)x0); x < Math.Min(Width, (int)MathF.Ceiling(x1)); x++)
        {
            var o = (y * Width + x) * 3;
            _rgb[o] += (r - _rgb[o]) * alpha; _rgb[o + 1] += (g - _rgb[o + 1]) * alpha; _rgb[o + 2] += (b - _rgb[o + 2]) * alpha;
        }
    }

    public void Fade(uint colour, float amount)
    {
        if (amount <= 0f) return;
        var (r, g, b) = Rgb(colour);
        for (var i = 0; i < _rgb.Length; i += 3)
        {
            _rgb[i] += (r - _rgb[i]) * amount; _rgb[i + 1] += (g - _rgb[i + 1]) * amount; _rgb[i + 2] += (b - _rgb[i + 2]) * amount;
        }
    }

    /// <summary>Mixes <paramref name="other"/> (of the same size) over this frame by <paramref name="amount"/>.</summary>
    public void Blend(Frame other, float amount)
    {
        // Walks both buffers by the same index, so a different width would shear the picture.
        for (var i = 0; i < _rgb.Length; i++) _rgb[i] += (other._rgb[i] - _rgb[i]) * amount;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0, o = 0; i < _rgb.Length; i += 3, o += 4)
        {
            // Adding 0.5 before the cast, which cuts off the fraction, rounds to the nearest
            // value: 127.6 becomes 128. The clamp keeps 255.5 from overflowing the byte.
            bytes[o] = (byte)Math.Clamp(_rgb[i] + 0.5f, 0, 255);
            bytes[o + 1] = (byte)Math.Clamp(_rgb[i + 1] + 0.5f, 0, 255);
            bytes[o + 2] = (byte)Math.Clamp(_rgb[i + 2] + 0.5f, 0, 255);
            bytes[o + 3] = 255;
        }
        return bytes;
    }

    /// <summary>
    /// Splits 0xRRGGBB into floats from 0 to 255, the buffer's own range: 0xF6C343 gives 246, 195,
    /// 67.
    /// </summary>
    static (float, float, float) Rgb(uint hex) => ((hex >> 16) & 0xFF, (hex >> 8) & 0xFF, hex & 0xFF);
}

/// <summary>
/// The curves clamp their input, so callers may pass times before the start or after the end and
/// get the resting value.
/// </summary>
static class Ease
{
    public static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
    /// <summary>0 before <paramref name="start"/>, 1 after start + length.</summary>
    public static float Span(float time, float start, float length) => Clamp01((time - start) / length);
    /// <summary>
    /// Starts and stops with zero speed: 0.25 gives 0.0625 * 2.5 = 0.156, and 0.5 stays 0.5.
    /// </summary>
    public static float Smooth(float t) { t = Clamp01(t); return t * t * (3 - 2 * t); }
    /// <summary>
    /// Overshoots before settling at 1: halfway it is already about 1.09, so a sprite scaled by it
    /// swells past its size and shrinks back.
    /// </summary>
    public static float OutBack(float t) { t = Clamp01(t); const float s = 1.70158f; t -= 1; return t * t * ((s + 1) * t + s) + 1; }
    /// <summary>
    /// Four parabolas joined at height 1, the landing. After the first touch at t = 0.364 the dips
    /// get shallower, down to 0.75, 0.9375 and 0.984375, and the last one ends at 1.
    /// </summary>
    public static float OutBounce(float t)
    {
        t = Clamp01(t);
        if (t < 1 / 2.75f) return 7.5625f * t * t;
        if (t < 2 / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f; return 7.5625f * t * t + 0.984375f;
    }
}

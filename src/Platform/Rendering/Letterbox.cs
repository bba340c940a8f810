namespace Engine.Rendering;

/// <summary>A rectangle of whole window pixels, origin top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Covers(int width, int height) => X == 0 && Y == 0 && Width == width && Height == height;
}

/// <summary>
/// The game is laid out for a portrait phone screen. A window of any other shape shows it at 9:16, as large as
/// fits and centred, with bands beside it (or above and below) that the backend fills with the scene's backdrop.
/// The engine's screen is that portrait part, so canvases, cameras and pointer positions never see the bands.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>The portrait part of a window of the given size.</summary>
    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        // Within a pixel of the shape the whole window is used, so rounding never leaves a one-pixel band.
        var width = Math.Min(w, (int)MathF.Round(h * (float)AspectWidth / AspectHeight));
        var height = Math.Min(h, (int)MathF.Round(w * (float)AspectHeight / AspectWidth));
        if (w - width <= 1) width = w;
        if (h - height <= 1) height = h;
        return new PixelRect((w - width) / 2, (h - height) / 2, width, height);
    }

    /// <summary>The largest portrait size that fits in <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) LargestWithin(int width, int height)
    {
        var fit = Fit(width, height);
        return (fit.Width, fit.Height);
    }
}

/*
 * Checks how an Image turns its type, fill and aspect settings into draws. Each test makes a host,
 * puts one 200 x 100 image at the centre of a canvas, sets its properties and compares the bounds
 * and source rectangles of the textured draws with pixel values. Window and source rectangles both
 * count y downwards from the top, so a bottom edge has the larger y.
 */
using Engine;
using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

public class ImageTests
{
    // Canvas without a scaler on 540 x 960: an image centred at (0, 0) spans around (270, 480) in window pixels.

    [Fact]
    public void Sliced_image_draws_nine_cells_with_corners_at_their_own_size()
    {
        using var host = new TestHost();
        var img = NewImage(NewCanvas().transform, "Panel", 200, 100, Color.white);
        // The border is given as left, bottom, right, top, and the four different sizes make a
        // mix-up of sides show in the corner checks.
        img.sprite = NewSprite(host.DataFolder, "panel", 64, 64, border: new Vector4(10, 12, 14, 16));
        img.type = Image.Type.Sliced;

        var draws = Draws(host, "texture");
        Assert.Equal(9, draws.Count);
        // The image covers x 170 to 370 and y 430 to 530 in the window.
        var left = 270 - 100f; var top = 480 - 50f;
        // First cell drawn is the bottom left corner; the last the top right.
        AssertRect(new Rect(left, top + 100 - 12, 10, 12), draws[0].Bounds);
        AssertRect(new Rect(0, 64 - 12, 10, 12), draws[0].Source);
        AssertRect(new Rect(left + 200 - 14, top, 14, 16), draws[8].Bounds);
        AssertRect(new Rect(64 - 14, 0, 14, 16), draws[8].Source);
        // The nine areas add up to the whole image, which they would not do if cells were missing
        // or too large.
        Assert.Equal(200 * 100, draws.Sum(d => d.Bounds.width * d.Bounds.height), 1);

        img.fillCenter = false;
        Assert.Equal(8, Draws(host, "texture").Count);
    }

    /// <summary>
    /// Origin 0 is the left or the bottom edge, origin 1 the opposite one. A vertical fill from the
    /// bottom covers y 480 to 530 and takes the source rows from 32 down, so the picture is cut and
    /// not squeezed.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 170, 430, 100, 100, 0, 0, 32, 64)]
    [InlineData(Image.FillMethod.Horizontal, 1, 270, 430, 100, 100, 32, 0, 32, 64)]
    [InlineData(Image.FillMethod.Vertical, 0, 170, 480, 200, 50, 0, 32, 64, 32)]
    [InlineData(Image.FillMethod.Vertical, 1, 170, 430, 200, 50, 0, 0, 64, 32)]
    public void Filled_image_at_half_draws_half_of_picture_and_rectangle(Image.FillMethod method, int origin,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var host = new TestHost();
        var img = NewImage(NewCanvas().transform, "Bar", 200, 100, Color.white);
        img.sprite = NewSprite(host.DataFolder, "bar", 64, 64);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.5f;

        var d = Assert.Single(Draws(host, "texture"));
        AssertRect(new Rect(x, y, w, h), d.Bounds);
        AssertRect(new Rect(sx, sy, sw, sh), d.Source);
    }

    [Theory]
    [InlineData(true, 270, 430)]   // from the top, clockwise: the top right quarter
    [InlineData(false, 170, 430)]  // counter-clockwise: the top left quarter
    public void Radial_fill_of_a_quarter_covers_one_quadrant(bool clockwise, float quadrantX, float quadrantY)
    {
        using var host = new TestHost();
        var img = NewImage(NewCanvas().transform, "Ring", 200, 100, Color.white);
        img.sprite = NewSprite(host.DataFolder, "ring", 64, 64);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillClockwise = clockwise;
        img.fillAmount = 0.25f;

        var draws = Draws(host, "texture");
        // The loop below would pass without checking anything if nothing were drawn.
        Assert.NotEmpty(draws);
        var quadrant = new Rect(quadrantX, quadrantY, 100, 50);
        foreach (var d in draws)
        {
            Assert.True(d.Bounds.xMin >= quadrant.xMin - 0.01f && d.Bounds.xMax <= quadrant.xMax + 0.01f
                && d.Bounds.yMin >= quadrant.yMin - 0.01f && d.Bounds.yMax <= quadrant.yMax + 0.01f, $"{d.Bounds} is outside {quadrant}");
        }
        // A quarter of the rectangle's area, give or take the strip steps along the diagonal edges.
        Assert.InRange(draws.Sum(d => d.Bounds.width * d.Bounds.height), 200 * 100 / 4 * 0.85f, 200 * 100 / 4 * 1.15f);
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_and_native_size_uses_its_pixels()
    {
        using var host = new TestHost();
        var img = NewImage(NewCanvas().transform, "Icon", 200, 100, Color.white);
        img.sprite = NewSprite(host.DataFolder, "icon", 50, 50);
        img.preserveAspect = true;
        // A square picture in 200 x 100 is limited by the height: 100 x 100 around x 270 starts at
        // 220.
        AssertRect(new Rect(220, 430, 100, 100), Assert.Single(Draws(host, "texture")).Bounds);

        img.SetNativeSize();
        Assert.Equal(new Vector2(50, 50), img.rectTransform.sizeDelta);
        Assert.Equal(50, img.preferredWidth);
    }
}

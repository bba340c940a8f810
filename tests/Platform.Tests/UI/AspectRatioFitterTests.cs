using Engine;
using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.UI;

public class AspectRatioFitterTests
{
    // A 400 x 200 parent; the child starts 100 x 50 and is centred.
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.None, 2f, 100f, 50f)]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 0.5f, 100f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 4f, 200f, 50f)]
    // A portrait video in a landscape parent: pillar-boxed, as tall as the parent.
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 0.5625f, 112.5f, 200f)]
    // Wider than the parent: letter-boxed, as wide as the parent.
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 4f, 400f, 100f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 0.5625f, 400f, 711.11f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 4f, 800f, 200f)]
    public void Sizes_the_rectangle_for_its_mode_and_ratio(AspectRatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        using var host = new TestHost();
        var parent = NewRect(NewCanvas().transform, "Parent", 400, 200);
        var child = NewRect(parent, "Child", 100, 50);
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;

        var r = child.rect;
        Assert.Equal(width, r.width, 1);
        Assert.Equal(height, r.height, 1);
        // Fitting and enveloping keep the picture centred on the parent.
        Assert.Equal(0f, r.center.X + child.anchoredPosition.X, 2);
        Assert.Equal(0f, r.center.Y + child.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Follows_the_parent_when_the_window_changes_shape()
    {
        using var host = new TestHost();
        var parent = NewRect(NewCanvas().transform, "Parent", 400, 200);
        var child = NewRect(parent, "Child", 10, 10);
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.aspectRatio = 2f;
        Assert.Equal(new Vector2(400, 200), child.rect.size);

        parent.sizeDelta = new Vector2(100, 300);
        host.Step();
        Assert.Equal(new Vector2(100, 50), child.rect.size);
    }
}

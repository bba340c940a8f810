/*
 * Loads the widget gallery and checks it in two ways. The headless test reads the draw calls of
 * the last frame to see shaped Persian letters, digits and clipping, then clicks and drags through
 * the host. The other test opens a real window and saves a picture, but only when the environment
 * asks for it.
 */
using Engine;
using Engine.Headless;
using Engine.RaylibBackend;
using Engine.UI;

namespace Platform.Tests.Gallery;

public class WidgetGalleryTests
{
    [Fact]
    public void The_gallery_draws_joined_persian_clips_its_list_and_answers_clicks()
    {
        using var host = new TestHost(WidgetGallery.Catalog());
        host.LoadScene(WidgetGallery.SceneName);
        host.Step(3);
        Assert.Empty(host.Log.Errors);

        var glyphs = host.Graphics.LastFrame.Where(d => d.Kind == "glyph").Select(d => d.Text).ToList();
        // Noon in its initial form: letters are joined (list rows scrolled out of sight are not drawn).
        Assert.Contains("\uFEE7", glyphs);
        Assert.Contains("\u06F1", glyphs); // a Persian digit from plain "12"
        // Each glyph is drawn with its own text, so a Latin 1 left unconverted anywhere in view
        // would show up here.
        Assert.DoesNotContain("1", glyphs);

        var viewportClip = host.Graphics.LastFrame.Where(d => d.Clip != null).Select(d => d.Clip!.Value).Distinct().ToList();
        Assert.NotEmpty(viewportClip);

        host.Click("Panel/BuyButton");
        Assert.Equal(1, WidgetGallery.Clicks);

        var content = (RectTransform)host.Get("Viewport/Content").transform;
        var before = content.anchoredPosition.Y;
        // Dragging from the fourth row to the first moves the pointer up by three rows, about 366
        // units, which the list has room to follow.
        host.Drag(host.ScreenPointOf(host.Get("Row4")), host.ScreenPointOf(host.Get("Row1")), 10);
        host.Step(30);
        Assert.True(content.anchoredPosition.Y > before, "dragging the list up scrolls it");
    }

    /// <summary>Writes the gallery through the window backend when POMELUND_GALLERY_SHOT names a PNG (run under xvfb-run).</summary>
    [Fact]
    public void Window_screenshot_of_the_gallery_when_asked()
    {
        var shot = Environment.GetEnvironmentVariable("POMELUND_GALLERY_SHOT");
        // Without a target path or a display the test returns here and counts as passed, having
        // drawn nothing.
        if (string.IsNullOrEmpty(shot) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var folder = Path.Combine(Path.GetTempPath(), "pomelund-gallery-" + Guid.NewGuid().ToString("N"));
        // Open reports failure by returning null with the reason in error, which becomes the
        // exception's message.
        using var window = RaylibWindow.Open(out var error) ?? throw new InvalidOperationException(error);
        window.Graphics.RetainLastFrame = true;
        Runtime.Boot(WidgetGallery.Catalog(), folder, window.Graphics);
        SceneManager.LoadSceneAsync(WidgetGallery.SceneName);
        window.Run(20, () => false);
        Assert.True(window.Graphics.SaveScreenshot(shot));
        Runtime.Quit();
    }
}

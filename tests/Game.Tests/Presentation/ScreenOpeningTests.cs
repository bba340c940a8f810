/*
 * Exercises GuiManager's opening and closing of UI scenes on a headless host. OpenUIScene only
 * queues the work, and the load and its callback happen when the fixture's host steps, so the
 * tests open first, step, and then look at loaded scene counts, logs and the CountingView
 * instances. GuiManager.instance and the object searches are global, which is why each test
 * creates its own PresentationFixture before anything else and disposes it at the end.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Presentation;

public class ScreenOpeningTests
{
    /// <summary>
    /// The callback looks the view up only when it runs, so the label lands on whichever copy
    /// FindView returns at that moment. Without a callback null is passed, and the view's inits
    /// list stays empty.
    /// </summary>
    static void Open(string label, bool withCallback = true) =>
        GuiManager.instance.OpenUIScene(GUIScenes.ProductView,
            withCallback ? () => GuiManager.FindView<CountingView>()!.Init(label) : null);

    static CountingView[] Views() => EngineObject.FindObjectsByType<CountingView>();

    [Theory]
    // Each open before the load gets its own callback, run by the load of its own copy, in order.
    [InlineData(new[] { "a", "b" }, new[] { "a", "b" })]
    // An open without a callback still loads; a callback waiting from an earlier open runs on the first load.
    [InlineData(new[] { "a", "-" }, new[] { "a", "" })]
    [InlineData(new[] { "-", "b" }, new[] { "", "b" })]
    public void Opens_before_the_load_each_initialise_their_own_copy_in_order(string[] opens, string[] expected)
    {
        using var f = new PresentationFixture();
        foreach (var o in opens) Open(o, o != "-");
        // One step performs all the queued loads, so two opens must give two loaded copies here
        // and not one shared scene.
        f.Host.Step();

        Assert.Equal(opens.Length, PresentationFixture.Loaded(nameof(GUIScenes.ProductView)));
        var views = Views();
        // Joining each view's inits exposes both a missing and a repeated call: a copy initialised
        // twice would read "a,b" instead of "a", and one never initialised reads as empty text.
        Assert.Equal(expected, views.Select(v => string.Join(",", v.inits)));
        f.Host.Step();
        Assert.All(views, v => Assert.False(v.startedBeforeInit));
    }

    [Fact]
    public void A_screen_not_built_yet_tells_the_player_warns_and_undoes_its_opener_without_an_error()
    {
        using var f = new PresentationFixture();
        f.Localization();
        var ran = false;
        var undone = 0;
        Assert.False(GuiManager.instance.OpenUIScene(GUIScenes.Warehouse, () => ran = true, () => undone++));
        // The extra frame gives a late load or callback the chance to show itself before the
        // assertions that nothing ran.
        f.Host.Step(2);

        Assert.Contains("UI scene 'Warehouse' is not available. Add it to Build Settings.", f.Host.Log.Warnings);
        Assert.Empty(f.Host.Log.Errors);
        Assert.False(ran);
        Assert.Equal(1, undone);
        // The failed open must not stay marked as loading, since the scene will never arrive to
        // clear that mark.
        Assert.False(GuiManager.instance.IsLoading(GUIScenes.Warehouse));
        Assert.Equal(0, PresentationFixture.Loaded(nameof(GUIScenes.Warehouse)));

        var notice = ComingSoonNotice.Showing;
        Assert.NotNull(notice);
        Assert.Equal("این بخش به‌زودی ساخته می‌شود!", notice!._text!.text);
        // Unscaled time is advanced, so the notice has to time out within 2.5 seconds regardless
        // of the game's time scale.
        f.Host.AdvanceUnscaled(2.5f);
        Assert.Null(ComingSoonNotice.Showing);
    }

    [Fact]
    public void Closing_a_view_unloads_its_own_copy_only()
    {
        using var f = new PresentationFixture();
        Open("a");
        Open("b");
        f.Host.Step(2);
        // The copies share one scene name, so the label given at opening is what tells them apart;
        // the scene handle is kept because the view is gone after closing.
        var second = Views().Single(v => v.inits.SequenceEqual(["b"]));
        var secondScene = second.gameObject.scene;

        second.CloseView();
        f.Host.Step();

        Assert.False(secondScene.isLoaded);
        Assert.Equal(["a"], Views().Single().inits);
    }

    [Fact]
    public void A_view_outside_a_screen_scene_never_unloads_the_farm_screen()
    {
        // The farm screen is registered as a bare root without a view, so the only CountingView
        // found later is the one from the scene that is not a screen.
        using var f = new PresentationFixture(more: c => c.Register(nameof(GUIScenes.MainUI), _ => UiNode.Root("MainUIRoot").Wake()));
        f.Host.LoadScene(nameof(GUIScenes.MainUI), LoadSceneMode.Additive);
        f.Host.LoadScene("NotAScreen", LoadSceneMode.Additive);
        var stray = Views().Single();
        Assert.Contains(f.Host.Log.Errors, e => e.Contains("'NotAScreen', which is not a screen"));

        stray.CloseView();
        f.Host.Step();

        // Closing the stray view removes its object while the count for MainUI stays at 1, so an
        // unknown scene name is not mistaken for another screen.
        Assert.Equal(1, PresentationFixture.Loaded(nameof(GUIScenes.MainUI)));
        Assert.False(stray.Alive());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Close_buttons_are_wired_on_the_first_frame_and_follow_the_lock(bool locked, bool interactable)
    {
        using var f = new PresentationFixture(more: c => c.Register(nameof(GUIScenes.OptionView), _ =>
        {
            var root = UiNode.Canvas(nameof(GUIScenes.OptionView));
            var close = root.Button("Close", "close_button", "");
            // The buttons and the lock are set before Wake, so the view already has them when it
            // comes alive.
            root.With<CountingView>(v => { v._closeButtons = [close.Get<Button>()]; v._closeInteractionLocked = locked; }).Wake();
        }));
        GuiManager.instance.OpenUIScene(GUIScenes.OptionView);
        // The first step loads the scene and the second gives the view the frame in which its
        // buttons are wired.
        f.Host.Step(2);
        var button = f.Host.Get("Close").GetComponent<Button>()!;
        Assert.Equal(interactable, button.interactable);

        f.Host.Click("Close");
        f.Host.Step();
        // A locked button ignores the click, so one copy remains loaded; an unlocked one closes it
        // and leaves 0.
        Assert.Equal(interactable ? 0 : 1, PresentationFixture.Loaded(nameof(GUIScenes.OptionView)));

        // Unlocking later makes the already wired button close the screen.
        if (!locked) return;
        Views().Single().SetCloseInteractionLocked(false);
        f.Host.Click("Close");
        f.Host.Step();
        Assert.Equal(0, PresentationFixture.Loaded(nameof(GUIScenes.OptionView)));
    }

    [Fact]
    public void A_view_without_close_buttons_starts_without_error()
    {
        using var f = new PresentationFixture();
        Open("a");
        // Three steps take the view past its load and its first frame, where wiring a missing
        // button list would log an error.
        f.Host.Step(3);
        Assert.Empty(f.Host.Log.Errors);
        Assert.Single(Views());
    }
}

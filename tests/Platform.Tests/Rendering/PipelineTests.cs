/*
 * Checks what a frame draws, where and in which order, by building small scenes in a headless
 * TestHost and reading back the recorded draws. The tests go from canvas scaling through the order
 * of sprites and canvases to sprite placement, clipping, alpha and text effects. Many of them tell
 * draws apart by colour, so a colour changed in the setup can break a lookup further down. Several
 * change one thing between frames and look again, to show that nothing stale is carried over.
 * Sorting layers are set through a static call, so tests that change them restore Default in a
 * finally block.
 */
using Engine;
using Engine.Headless;
using Engine.UI;
using static Platform.Tests.Rendering.RenderFixtures;

namespace Platform.Tests.Rendering;

public class PipelineTests
{
    /// <summary>
    /// The factors fit a 1080 x 1920 reference with both sides weighing the same: a 1080 x 1080
    /// window has ratios 1 and 0.5625, and the root of their product is 0.75. The canvas size is
    /// the window divided by the factor, 1080 / 0.75 = 1440.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1080, 0.75f, 1440, 1440)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    public void Canvas_scaler_matches_width_and_height_half_and_half(int w, int h, float factor, float canvasW, float canvasH)
    {
        using var host = new TestHost(width: w, height: h);
        var canvas = NewCanvas();
        canvas.gameObject.AddComponent<CanvasScaler>();
        host.Step();

        Assert.Equal(factor, canvas.scaleFactor, 3);
        Assert.Equal(canvasW, canvas.rectTransform.rect.width, 1);
        Assert.Equal(canvasH, canvas.rectTransform.rect.height, 1);
        // A full-screen child covers the window exactly.
        var full = NewRect(canvas.transform, "Full", 0, 0);
        full.Stretch();
        var c = new Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right, with y up. They come back in
        // window pixels, so a 1440-unit canvas at 0.75 has to end at 1080.
        full.GetWorldCorners(c);
        Assert.Equal(new Vector3(0, 0, 0), c[0]);
        Assert.Equal(w, c[2].X, 2);
        Assert.Equal(h, c[2].Y, 2);
    }

    [Fact]
    public void World_sprites_draw_first_then_overlay_canvases_by_order_with_nested_overrides_at_their_own_order()
    {
        using var host = new TestHost();
        var folder = host.DataFolder;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var sprite = new GameObject("Tree").AddComponent<SpriteRenderer>();
        sprite.sprite = NewSprite(folder, "tree", 100, 100);
        sprite.color = Color.green;

        var high = NewCanvas("High", order: 5);
        NewImage(high.transform, "HighImage", 50, 50, Color.red);
        var low = NewCanvas("Low", order: 1);
        NewImage(low.transform, "LowImage", 50, 50, Color.blue);
        // The nested canvas overrides sorting, so its order 10 competes with the root canvases and
        // puts it after High at 5, although its parent Low is at 1.
        var nested = NewRect(low.transform, "Nested", 50, 50).gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        NewImage(nested.transform, "NestedImage", 50, 50, Color.yellow);
        var inline = NewRect(low.transform, "Inline", 50, 50).gameObject.AddComponent<Canvas>();
        inline.sortingOrder = 99; // no override: drawn with its parent
        NewImage(inline.transform, "InlineImage", 50, 50, Color.gray);

        // Every object has a colour of its own, so the list of colours is the drawing order. The
        // filter leaves out the clear that begins the frame.
        var colors = Draws(host).Where(d => d.Kind is "texture" or "rect").Select(d => d.Color).ToList();
        Assert.Equal(new[] { Color.green, Color.blue, Color.gray, Color.red, Color.yellow }, colors);
        // The frame begins with the camera's colour, so the camera draws no clear of its own.
        var frame = host.Graphics.LastFrame;
        Assert.Equal(("clear", cam.backgroundColor), (frame[0].Kind, frame[0].Color));
        // The world goes to the renderer once, whole, before the first canvas is drawn.
        var flush = Assert.Single(host.Graphics.LastFrameFlushes);
        // The flush is a position in the frame's list of draws: the entry just before it is the
        // last of the world, the entry at it the first of the canvases.
        Assert.Equal(Color.green, frame[flush - 1].Color);
        Assert.Equal(Color.blue, frame[flush].Color);
    }

    /// <summary>
    /// The camera stands at z = -10, so in the first row z 5, 0 and -5 are 15, 10 and 5 away and
    /// draw as 1, 0, 2. In the last row the layer outranks the order: Back at 99 still comes before
    /// Front at -10.
    /// </summary>
    public static TheoryData<string[], (string Layer, int Order, float Z)[], int[]> SortCases => new()
    {
        // Expected: indexes of the renderers in drawing order.
        { ["Default"], [("Default", 0, 0), ("Default", 0, 5), ("Default", 0, -5)], [1, 0, 2] },
        { ["Default"], [("Default", 2, 0), ("Default", -1, 0), ("Default", 0, 9)], [1, 2, 0] },
        { ["Back", "Default", "Front"], [("Front", -10, 0), ("Default", 5, 0), ("Back", 99, 0)], [2, 1, 0] },
    };

    [Theory, MemberData(nameof(SortCases))]
    public void Camera_sorts_by_layer_then_order_then_farther_first(string[] layers, (string Layer, int Order, float Z)[] renderers, int[] expected)
    {
        using var host = new TestHost();
        // The layers outlive this host, so without the finally block below, later tests would sort
        // by this row's layers.
        SortingLayer.SetLayers(layers);
        try
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            var list = renderers.Select((r, i) =>
            {
                var sr = new GameObject("R" + i).AddComponent<SpriteRenderer>();
                sr.sortingLayerName = r.Layer;
                sr.sortingOrder = r.Order;
                sr.transform.position = new Vector3(0, 0, r.Z);
                return sr;
            }).ToList();
            Assert.Equal(expected, cam.SortedRenderers().Select(r => list.IndexOf((SpriteRenderer)r)).ToArray());
        }
        finally { SortingLayer.SetLayers("Default"); }
    }

    /// <summary>
    /// The sprites have orders 1 and 3. A board at 2 falls between them, at 0 it comes first, and
    /// at 3 it ties with the high sprite and is drawn after it. The hud is last in each row.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "low", "board", "high", "hud" })]
    [InlineData(3, new[] { "low", "high", "board", "hud" })]
    [InlineData(0, new[] { "board", "low", "high", "hud" })]
    public void A_world_canvas_is_drawn_among_its_cameras_sprites_by_sorting_order(int boardOrder, string[] expected)
    {
        using var host = new TestHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var path = Path.Combine(host.DataFolder, "box.png");
        WritePng(path, 10, 10, (255, 255, 255, 255));
        var texture = Runtime.Graphics!.LoadTexture(path)!;
        var colours = new Dictionary<string, Color>
        {
            ["low"] = new(1f, 0f, 0f, 1f), ["high"] = new(0f, 1f, 0f, 1f), ["board"] = new(0f, 0f, 1f, 1f), ["hud"] = new(1f, 1f, 0f, 1f),
        };
        foreach (var (name, order) in new[] { ("low", 1), ("high", 3) })
        {
            var sr = new GameObject(name).AddComponent<SpriteRenderer>();
            sr.sprite = Engine.Sprite.Create(texture, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
            sr.color = colours[name];
            sr.sortingOrder = order;
        }
        var board = NewCanvas("Board", boardOrder);
        board.renderMode = RenderMode.WorldSpace;
        board.worldCamera = cam;
        // 100 units at a scale of 0.01 make the board one world unit wide, small enough to lie
        // within the camera's view.
        var rt = (RectTransform)board.transform;
        (rt.position, rt.sizeDelta, rt.localScale) = (Vector3.Zero, new Vector2(100, 100), new Vector3(0.01f, 0.01f, 1f));
        NewImage(board.transform, "BoardImage", 50, 50, colours["board"]);
        // Order -5 is lower than all the others, yet this overlay canvas is still drawn last: its
        // order is not compared with what the camera draws.
        NewImage(NewCanvas("Hud", -5).transform, "HudImage", 50, 50, colours["hud"]);
        host.Step();

        // A draw whose colour is not in the dictionary gives a default pair with a null key, and
        // the null check then drops it.
        var drawn = Draws(host).Select(d => colours.FirstOrDefault(c => c.Value == d.Color).Key).Where(n => n != null).ToArray();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void The_drawing_order_follows_renderers_that_change_order_move_or_go_between_frames()
    {
        using var host = new TestHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var list = Enumerable.Range(0, 3).Select(i => new GameObject("R" + i).AddComponent<SpriteRenderer>()).ToList();
        int[] Order() => cam.SortedRenderers().Select(r => list.IndexOf((SpriteRenderer)r)).ToArray();

        Assert.Equal([0, 1, 2], Order());
        // Asked again with nothing changed, so that an order reused from the first call is checked
        // too. Renderers that tie on layer, order and distance stay in the order they were
        // created.
        Assert.Equal([0, 1, 2], Order());
        list[0].sortingOrder = 1;
        Assert.Equal([1, 2, 0], Order());
        // z = 5 is 15 from the camera against 10 for R1, so R2 now goes first. R0 stays last
        // because its order of 1 counts before distance.
        list[2].transform.position = new Vector3(0, 0, 5);
        Assert.Equal([2, 1, 0], Order());
        list[1].enabled = false;
        Assert.Equal([2, 0], Order());
    }

    [Fact]
    public void A_kept_drawing_order_follows_moved_parents_new_layers_and_renderers_that_come_and_go()
    {
        using var host = new TestHost();
        try
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            var parent = new GameObject("Parent");
            var list = Enumerable.Range(0, 3).Select(i => new GameObject("R" + i).AddComponent<SpriteRenderer>()).ToList();
            list[0].transform.SetParent(parent.transform);
            // Front is not among the layers yet, and until it is, R1 sorts level with the
            // renderers on Default. The name is kept, and takes effect once SetLayers makes the
            // layer known.
            list[1].sortingLayerName = "Front";
            int[] Order() => cam.SortedRenderers().Select(r => list.IndexOf((SpriteRenderer)r)).ToArray();

            Assert.Equal([0, 1, 2], Order());
            list[2].transform.position = new Vector3(0, 0, 5);
            Assert.Equal([2, 0, 1], Order());
            // Moved back while something unrelated changed: the order is not the one kept from before the move.
            list[2].transform.position = Vector3.Zero;
            Transform.MarkHierarchyChanged();
            Assert.Equal([0, 1, 2], Order());
            // Only the parent moves, but its child R0 is now 5 from the camera and the others 10,
            // so R0 is drawn last.
            parent.transform.position = new Vector3(0, 0, -5);
            Assert.Equal([1, 2, 0], Order());
            // No renderer is touched here. Making Front a known layer after Default is enough to
            // send R1 behind R0, although R0 is nearer.
            SortingLayer.SetLayers("Default", "Front");
            Assert.Equal([2, 0, 1], Order());
            parent.SetActive(false);
            Assert.Equal([2, 1], Order());
            EngineObject.DestroyImmediate(list[2].gameObject);
            // The new renderer takes the place of the destroyed one in the list, so index 2 now
            // means R3. An order still holding the old R2 would give -1 here.
            list[2] = new GameObject("R3").AddComponent<SpriteRenderer>();
            Assert.Equal([2, 1], Order());
        }
        finally { SortingLayer.SetLayers("Default"); }
    }

    public static TheoryData<string> SpriteChanges => new()
    {
        "nothing", "parent moved", "parent scaled", "turned", "flipped across", "flipped upside down", "other sprite",
        "sliced", "camera moved", "camera zoomed", "window resized",
    };

    /// <summary>
    /// Each row changes one thing after the sprite has been drawn, then adds a new sprite with the
    /// same settings as a yardstick. The new one has no earlier frame to reuse, so any difference
    /// between the two comes from something stale in the old one.
    /// </summary>
    [Theory, MemberData(nameof(SpriteChanges))]
    public void A_sprite_drawn_again_lands_where_a_new_one_with_the_same_settings_would(string change)
    {
        using var host = new TestHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(1, 0.5f, 0);
        var wide = NewSprite(host.DataFolder, "wide", 120, 60, border: new Vector4(10, 10, 10, 10));
        var kept = new GameObject("Kept").AddComponent<SpriteRenderer>();
        kept.transform.SetParent(parent.transform, false);
        kept.transform.localPosition = new Vector3(0.25f, -1, 0);
        // The pivot is off centre on both axes, so a flip or turn about the wrong point moves the
        // sprite and is noticed.
        kept.sprite = Engine.Sprite.Create(wide.texture, new Rect(0, 0, 120, 60), new Vector2(0.2f, 0.7f));
        kept.color = Color.red;
        // These frames must run before the change; otherwise the sprite would be drawn for the
        // first time after it, and nothing would be tested.
        host.Step(2);

        switch (change)
        {
            case "parent moved": parent.transform.position = new Vector3(-2, 1, 0); break;
            case "parent scaled": parent.transform.localScale = new Vector3(2, 0.5f, 1); break;
            case "turned": kept.transform.localEulerAngles = new Vector3(0, 0, 30); break;
            case "flipped across": kept.flipX = true; break;
            case "flipped upside down": kept.flipY = true; break;
            case "other sprite": kept.sprite = NewSprite(host.DataFolder, "tall", 40, 90); break;
            case "sliced": kept.sprite = wide; kept.drawMode = SpriteDrawMode.Sliced; kept.size = new Vector2(3, 1); break;
            case "camera moved": cam.transform.position = new Vector3(0.5f, -1, -10); break;
            case "camera zoomed": cam.orthographicSize = 3; break;
            case "window resized": host.ResizeWindow(1366, 768); break;
        }
        var fresh = new GameObject("Fresh").AddComponent<SpriteRenderer>();
        fresh.transform.SetParent(parent.transform, false);
        (fresh.transform.localPosition, fresh.transform.localEulerAngles) = (kept.transform.localPosition, kept.transform.localEulerAngles);
        (fresh.sprite, fresh.flipX, fresh.flipY, fresh.drawMode, fresh.size) = (kept.sprite, kept.flipX, kept.flipY, kept.drawMode, kept.size);
        // Only the colour differs, so that the draws of the two sprites can be told apart.
        fresh.color = Color.blue;

        var draws = Draws(host, "texture");
        var ours = draws.Where(d => d.Color == Color.red).Select(d => (d.Bounds, d.Source)).ToList();
        // Without this check, two sprites that both drew nothing would compare as equal.
        Assert.NotEmpty(ours);
        Assert.Equal(draws.Where(d => d.Color == Color.blue).Select(d => (d.Bounds, d.Source)), ours);
    }

    [Fact]
    public void An_off_screen_sprite_is_left_out_only_while_the_backend_drops_off_screen_draws()
    {
        using var host = new TestHost(); // 540 x 960 at 96 pixels per unit: the screen is about 5.6 x 10 units
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var sprite = new GameObject("Far").AddComponent<SpriteRenderer>();
        sprite.sprite = NewSprite(host.DataFolder, "box", 100, 100);
        sprite.color = Color.red;
        int Drawn() => DrawsOf(host, Color.red).Count;

        host.Graphics.CullOffscreen = true;
        Assert.Equal(1, Drawn());
        // The view reaches about 2.8 units to each side, and the sprite's left edge is now at 3.5.
        sprite.transform.position = new Vector3(4, 0, 0);
        Assert.Equal(0, Drawn());
        Assert.Equal(0, Drawn());
        // Nothing has moved, but with culling off the sprite must be drawn again, so the earlier
        // decision to skip it may not stick.
        host.Graphics.CullOffscreen = false;
        Assert.Equal(1, Drawn());
        host.Graphics.CullOffscreen = true;
        // The sprite is still at x = 4, and the camera now sees from about 0.2 to 5.8.
        cam.transform.position = new Vector3(3, 0, -10);
        Assert.Equal(1, Drawn());
        sprite.transform.position = new Vector3(3, 6, 0);
        Assert.Equal(0, Drawn());
        // An orthographic size of 8 reaches 8 units up, so the sprite at y = 6 is in view again.
        host.ResizeWindow(1920, 1080);
        cam.orthographicSize = 8;
        Assert.Equal(1, Drawn());

        // Off screen again and left there for a few frames; then each way back into view is seen.
        var parent = new GameObject("Parent");
        sprite.transform.SetParent(parent.transform, false);
        // The view is now about 14.2 units to each side of the camera, so x = 30 stays outside it,
        // also after the small camera move below.
        sprite.transform.localPosition = new Vector3(30, 0, 0);
        Assert.Equal(0, Drawn());
        cam.transform.position = new Vector3(3.5f, 0, -10);
        Assert.Equal(0, Drawn());
        Assert.Equal(0, Drawn());
        // The parent brings the sprite to 30 - 27 = 3 without any change to the sprite's own local
        // position.
        parent.transform.position = new Vector3(-27, 0, 0);
        Assert.Equal(1, Drawn());
        parent.transform.position = Vector3.Zero;
        Assert.Equal(0, Drawn());
        // At 2 pixels per unit the 100-pixel sprite is 50 units wide. Centred on x = 30 it starts
        // at 5, well inside the view.
        sprite.sprite = Engine.Sprite.Create(sprite.sprite.texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2);
        Assert.Equal(1, Drawn());
        sprite.sprite = NewSprite(host.DataFolder, "box", 100, 100);
        Assert.Equal(0, Drawn());
        // The twin shares the sprite but stands at the origin. One draw means that it shows while
        // the far one is still left out.
        var twin = new GameObject("Near").AddComponent<SpriteRenderer>();
        (twin.sprite, twin.color) = (sprite.sprite, Color.red);
        Assert.Equal(1, Drawn());
    }

    /// <summary>
    /// The position x = 0.5 is 48 pixels right of the centre, at 318. With the pivot at the lower
    /// left the box runs right and up, so its centre is (366, 432). Flipped across, it runs left
    /// instead, to 270, and flipped upside down it runs down, to 528.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.5f, 0.5f, 270 + 48, 480)]
    [InlineData(false, false, 0f, 0f, 270 + 96, 480 - 48)]
    [InlineData(true, false, 0f, 0f, 270, 480 - 48)]
    [InlineData(true, true, 0f, 0f, 270, 480 + 48)]
    public void Sprites_convert_world_units_to_window_pixels_and_flip_about_their_pivot(bool flipX, bool flipY, float px, float py, float centreX, float centreY)
    {
        using var host = new TestHost(); // 540 x 960, orthographic size 5: 96 pixels per unit
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var path = Path.Combine(host.DataFolder, "box.png");
        WritePng(path, 100, 100, (255, 0, 0, 255));
        var sr = new GameObject("Box").AddComponent<SpriteRenderer>();
        sr.sprite = Engine.Sprite.Create(Runtime.Graphics!.LoadTexture(path)!, new Rect(0, 0, 100, 100), new Vector2(px, py));
        sr.transform.position = new Vector3(0.5f, 0, 0);
        sr.flipX = flipX;
        sr.flipY = flipY;

        var d = Assert.Single(Draws(host, "texture"));
        Assert.Equal(96, d.Bounds.width, 2);
        Assert.Equal(centreX, d.Bounds.center.X, 2);
        Assert.Equal(centreY, d.Bounds.center.Y, 2);
    }

    [Theory]
    [InlineData(typeof(Mask))]
    [InlineData(typeof(RectMask2D))]
    public void Masks_clip_their_children_to_their_screen_rectangle(Type maskType)
    {
        using var host = new TestHost();
        var canvas = NewCanvas();
        var viewport = NewImage(canvas.transform, "Viewport", 200, 100, Color.white, x: -100, y: 200);
        viewport.gameObject.AddComponent(maskType);
        // The item is larger than the 200 x 100 viewport in both directions, so its clip matters
        // on all four sides.
        var item = NewImage(viewport.transform, "Item", 300, 300, Color.red);
        var outside = NewImage(canvas.transform, "Outside", 10, 10, Color.blue);

        var draws = Draws(host);
        // Viewport centre (170, 280) in window pixels with y down.
        var expectedClip = new Rect(70, 230, 200, 100);
        var itemDraw = Assert.Single(draws, d => d.Color == Color.red);
        Assert.NotNull(itemDraw.Clip);
        AssertRect(expectedClip, itemDraw.Clip.Value);
        Assert.Null(Assert.Single(draws, d => d.Color == Color.blue).Clip);
        // The mask clips what is below it, not the image on its own object.
        Assert.Null(Assert.Single(draws, d => d.Color == Color.white && d.Kind == "rect").Clip);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_the_colours_below_it()
    {
        using var host = new TestHost();
        var canvas = NewCanvas();
        var panel = NewRect(canvas.transform, "Panel", 100, 100);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        NewImage(panel, "Child", 10, 10, new Color(1, 0, 0, 0.8f));
        var hidden = NewRect(canvas.transform, "Hidden", 10, 10);
        hidden.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        NewImage(hidden, "Invisible", 10, 10, Color.blue);

        // The expected single draw also shows that the group with alpha 0 leaves its child out
        // altogether, instead of drawing it with no opacity.
        var draws = Draws(host, "rect");
        var d = Assert.Single(draws);
        // 0.8 of the image times 0.5 of the group. The red channel stays at 1, as only alpha is
        // multiplied.
        Assert.Equal(0.4f, d.Color.a, 4);
        Assert.Equal(1f, d.Color.r);
    }

    [Fact]
    public void Shadow_and_outline_draw_offset_copies_behind_the_graphic()
    {
        using var host = new TestHost();
        var canvas = NewCanvas();
        var img = NewImage(canvas.transform, "Label", 20, 20, Color.white);
        var shadow = img.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(3, -3);
        var draws = Draws(host, "rect");
        Assert.Equal(2, draws.Count);
        Assert.Equal(3, draws[0].Bounds.x - draws[1].Bounds.x, 3);
        Assert.Equal(3, draws[0].Bounds.y - draws[1].Bounds.y, 3); // y down on screen
        Assert.Equal(0.5f, draws[0].Color.a);
        Assert.Equal(Color.white, draws[1].Color);

        // The shadow has to be gone before the next count, or its copy would be added to those of
        // the outline.
        EngineObject.DestroyImmediate(shadow);
        img.gameObject.AddComponent<Outline>();
        // Four offset copies and the graphic itself.
        Assert.Equal(5, Draws(host, "rect").Count);
    }

    [Fact]
    public void A_kept_text_outline_follows_every_change_of_the_text_its_colour_and_the_effect()
    {
        using var host = new TestHost();
        var canvas = NewCanvas();
        var rect = NewRect(canvas.transform, "Title", 400, 100);
        var text = rect.gameObject.AddComponent<Engine.UI.Text>();
        text.text = "ab";
        text.fontSize = 40;
        var outline = rect.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.black;
        // Writes the glyphs in drawing order and marks the black ones, which belong to the
        // outline, with a star.
        string Glyphs() => string.Join(" ", Draws(host, "glyph").Select(d => d.Text + (d.Color == Color.black ? "*" : "")));

        // The whole text is drawn once for each of the four copies, and then the text itself on
        // top.
        Assert.Equal("a* b* a* b* a* b* a* b* a b", Glyphs());
        Assert.Equal(Glyphs(), Glyphs());                    // nothing changed: the same picture again

        text.text = "c";
        Assert.Equal("c* c* c* c* c", Glyphs());
        outline.effectColor = Color.red;
        Assert.Equal("c c c c c", Glyphs().Replace("*", ""));
        // One glyph in four copies: the new effect colour reaches them all while the text keeps
        // its own.
        Assert.Equal(4, Draws(host, "glyph").Count(d => d.Color == Color.red));
        text.color = Color.blue;
        Assert.Single(Draws(host, "glyph"), d => d.Color == Color.blue);
        outline.enabled = false;
        Assert.Equal("c", Glyphs());
        var left = Draws(host, "glyph")[0].Bounds.x;
        rect.sizeDelta = new Vector2(200, 100);                // a narrower box moves its left edge, and the glyph
        // The box shrinks by 200 about its centre, so its left edge moves 100 to the right.
        Assert.Equal(left + 100, Draws(host, "glyph")[0].Bounds.x, 2);
    }
}

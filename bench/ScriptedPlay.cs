using Engine;
using Engine.UI;

/// <summary>
/// A minute of play on the full farm, through the pointer as a player's mouse moves it (the window's input, then
/// this script over it): the board scrolled one way and back, a crop dragged onto its twin, the basket swept over a
/// row of grown crops, an order opened and delivered, again and again; the autosaves fall where they fall.
/// </summary>
sealed class ScriptedPlay
{
    /// <summary>Where the pointer is (screen pixels, origin bottom left) and whether it is pressed.</summary>
    readonly record struct Pointer(Vector2 At, bool Held);

    /// <summary>A gesture: the pointer at each moment of it, in seconds from its start, for its length.</summary>
    readonly record struct Gesture(Func<double, Pointer> At, double Length);

    readonly (float At, string What, Func<Gesture> Start)[] _timeline;
    int _next;
    Gesture? _gesture;
    double _gestureStart;
    Pointer _last;

    /// <summary>What was played, in order; a step that found nothing to play names why.</summary>
    public List<string> Played { get; } = new();

    public ScriptedPlay()
    {
        _timeline =
        [
            (2, "scroll the board", () => Scroll(-0.4f)), (6, "scroll it back", () => Scroll(0.4f)),
            (10, "merge two crops", Merge), (14, "close what the merge shows", () => Tap(Centre("OkBack"))),
            (17, "harvest with the basket", Harvest), (23, "open an order", OpenOrder),
            (25, "deliver it", () => Tap(Centre("OrderCard_0/SubmitButton", "SubmitButton"))),
            (29, "close what the delivery shows", () => Tap(Centre("ExitButton"))),
            (33, "scroll the board", () => Scroll(0.35f)), (37, "merge two crops", Merge),
            (41, "close what the merge shows", () => Tap(Centre("OkBack"))), (44, "harvest with the basket", Harvest),
            (50, "open an order", OpenOrder), (52, "deliver it", () => Tap(Centre("OrderCard_0/SubmitButton", "SubmitButton"))),
            (56, "scroll it back", () => Scroll(-0.35f)),
        ];
    }

    /// <summary>Moves the pointer for this frame, <paramref name="seconds"/> into the minute.</summary>
    public void Play(InputState input, double seconds)
    {
        if (_gesture is { } g && seconds - _gestureStart > g.Length) _gesture = null;
        while (_gesture == null && _next < _timeline.Length && seconds >= _timeline[_next].At)
        {
            var (_, what, start) = _timeline[_next++];
            try
            {
                _gesture = start();
                _gestureStart = seconds;
                Played.Add(what);
            }
            catch (InvalidOperationException e) { Played.Add($"{what}: not played ({e.Message})"); }
        }
        var held = _last.Held;
        _last = _gesture is { } now ? now.At(seconds - _gestureStart) : _last with { Held = false };
        input.MousePosition = _last.At;
        input.ButtonsPressed[0] = _last.Held && !held;
        input.ButtonsReleased[0] = !_last.Held && held;
        input.ButtonsHeld[0] = _last.Held;
    }

    /// <summary>A hover, then the finger pressed and moved along <paramref name="path"/> in <paramref name="seconds"/>, a rest and the release.</summary>
    static Gesture Along(double seconds, params Vector2[] path)
    {
        const double hover = 0.05, rest = 0.1;
        return new Gesture(t =>
        {
            if (t < hover) return new Pointer(path[0], false);
            var share = Math.Clamp((t - hover) / seconds, 0, 1) * (path.Length - 1);
            var leg = Math.Min((int)share, path.Length - 2);
            var at = Vector2.Lerp(path[leg], path[leg + 1], (float)(share - leg));
            return new Pointer(at, t < hover + seconds + rest);
        }, hover + seconds + rest + 0.05);
    }

    static Gesture Tap(Vector2 at) => new(t => new Pointer(at, t is >= 0.05 and < 0.12), 0.2);

    /// <summary>Drags the path between the fields sideways by a share of the screen's width: a press on a crop would drag the crop.</summary>
    static Gesture Scroll(float share)
    {
        // The path runs between the lowest row of crops and the row above it.
        var rows = Crops().Select(c => MathF.Round(c.At.Y)).Distinct().Order().Take(2).ToArray();
        if (rows.Length < 2) throw new InvalidOperationException("no path between rows of crops on screen");
        var from = new Vector2(Screen.width * (share < 0 ? 0.8f : 0.2f), (rows[0] + rows[1]) / 2f);
        return Along(0.5, from, from + new Vector2(share * Screen.width, 0));
    }

    static Gesture Merge()
    {
        var pair = Crops().GroupBy(c => (c.Crop.productName, c.Crop.Level)).FirstOrDefault(g => g.Count() >= 2)
                   ?? throw new InvalidOperationException("no two equal crops on screen");
        return Along(0.6, pair.First().At, pair.Skip(1).First().At);
    }

    /// <summary>From the basket across the row of crops nearest the bottom of the screen, and back.</summary>
    static Gesture Harvest()
    {
        var basket = Centre("BasketButton");
        var row = Crops().Select(c => c.At.Y).DefaultIfEmpty(basket.Y + Screen.height / 4f).Min();
        return Along(1.5, basket, new Vector2(Screen.width * 0.9f, row), new Vector2(Screen.width * 0.1f, row), basket);
    }

    /// <summary>The goods of every order are put in the warehouse (as earlier play would have), and the first card is opened.</summary>
    static Gesture OpenOrder()
    {
        var farm = GameManager.instance?.player?.Farm ?? throw new InvalidOperationException("no farm");
        foreach (var order in GameManager.instance.player!.GetCurrentOrders())
            foreach (var line in order.OrderProductInfos ?? [])
                farm.WarehouseInfo[line.productName ?? ""] = 50;
        return Tap(Centre("OrderCard_0/ExpandButton", "ExpandButton"));
    }

    /// <summary>The grown crops on the farm whose pictures lie on screen, with their screen points.</summary>
    static List<(ProductModel Crop, Vector2 At)> Crops()
    {
        var found = new List<(ProductModel, Vector2)>();
        var fields = GameManager.instance?.player?.Farm?.Fields ?? [];
        foreach (var f in fields)
        {
            if (f is not { IsEmpty: false, IsMasterField: true } || f.CurrentPlaceableObject is not ProductModel { IsOnlySeed: false } crop) continue;
            if (crop.VisualTransform is not RectTransform picture) continue;
            var at = ScreenPoint(picture);
            // Clear of the bars above and below the board.
            if (at.X > 40 && at.X < Screen.width - 40 && at.Y > Screen.height * 0.25f && at.Y < Screen.height * 0.72f) found.Add((crop, at));
        }
        return found;
    }

    /// <summary>The centre of the first active object of that name (or under that path) on screen.</summary>
    static Vector2 Centre(string path, string? name = null)
    {
        var leaf = name ?? path;
        var parent = path.Contains('/') ? path[..path.LastIndexOf('/')] : null;
        foreach (var rt in EngineObject.FindObjectsByType<RectTransform>())
        {
            if (rt.name != leaf || !rt.gameObject.activeInHierarchy) continue;
            if (parent != null && !HasAncestor(rt, parent)) continue;
            return ScreenPoint(rt);
        }
        throw new InvalidOperationException($"no {path} on screen");
    }

    static bool HasAncestor(Transform t, string name)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.name == name) return true;
        return false;
    }

    static Vector2 ScreenPoint(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var camera = rt.GetComponentInParent<Canvas>()?.EventCamera;
        return (RectTransformUtility.WorldToScreenPoint(camera, corners[0]) + RectTransformUtility.WorldToScreenPoint(camera, corners[2])) / 2f;
    }
}

namespace Engine;

/// <summary>An orthographic camera looking down -z at the world; screen points have the origin at the bottom left.</summary>
public partial class Camera : Behaviour
{
    static readonly List<Camera> Enabled = new();

    // What lies under a still pointer changes when the camera moves.
    internal override bool CanTakeHits => true;

    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize { get; set => Transform.SetAndMarkChanged(ref field, value); } = 5f;
    public bool orthographic { get; set; } = true;
    /// <summary>Cameras draw in rising depth order.</summary>
    public float depth { get; set => Transform.SetAndMarkChanged(ref field, value); }
    public Color backgroundColor { get; set; } = Color.black;
    public bool clearBackground { get; set; } = true;
    /// <summary>The part of the screen the camera draws into, in fractions of the screen (0..1).</summary>
    public Rect rect { get; set => Transform.SetAndMarkChanged(ref field, value); } = new(0, 0, 1, 1);

    public float aspect => pixelHeight <= 0 ? 1f : (float)pixelWidth / pixelHeight;
    public int pixelWidth => Math.Max(1, (int)MathF.Round(Screen.width * rect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(Screen.height * rect.height));

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Enabled)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static Camera[] allCameras => Enabled.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
    public static int allCamerasCount => Enabled.Count(c => c.isActiveAndEnabled);

    protected override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected override void OnDisable() => Enabled.Remove(this);
    protected override void OnDestroy() => Enabled.Remove(this);

    internal static void ResetAll() => Enabled.Clear();

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => orthographicSize * 2f / pixelHeight;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        var upp = UnitsPerPixel;
        var cx = Screen.width * (rect.x + rect.width / 2f);
        var cy = Screen.height * (rect.y + rect.height / 2f);
        return new Vector3(p.X + (screen.X - cx) * upp, p.Y + (screen.Y - cy) * upp, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        var upp = UnitsPerPixel;
        var cx = Screen.width * (rect.x + rect.width / 2f);
        var cy = Screen.height * (rect.y + rect.height / 2f);
        return new Vector3(cx + (world.X - p.X) / upp, cy + (world.Y - p.Y) / upp, world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.width, s.Y / Screen.height, s.Z);
    }
}

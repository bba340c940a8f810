using Engine.Effects;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A ribbon behind a moving object: it records its transform's world position (when it moved at least
/// <see cref="minVertexDistance"/>) and forgets points older than <see cref="time"/> seconds of game time.
/// Width and colour run from the head (start) to the tail (end).
/// </summary>
public class TrailRenderer : Renderer, IColored
{
    public readonly record struct TrailPoint(Vector3 Position, float Time);

    List<TrailPoint> _points = new();

    /// <summary>Seconds a point stays.</summary>
    public float time { get; set; } = 5f;
    public float minVertexDistance { get; set; } = 0.1f;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public float widthMultiplier { get; set; } = 1f;
    /// <summary>When set, the width over the trail (0 at the head, 1 at the tail) instead of start and end width.</summary>
    public AnimationCurve? widthCurve { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>Records new points while true; existing points still fade out when false.</summary>
    public bool emitting { get; set; } = true;
    public Sprite? sprite { get; set; }

    /// <summary>The start colour, so a trail fades like any coloured thing.</summary>
    public Color color { get => startColor; set => startColor = value; }

    /// <summary>Recorded points, oldest first. The head, at the transform, is not among them.</summary>
    public IReadOnlyList<TrailPoint> points => _points;
    public int positionCount => _points.Count;
    public Vector3 GetPosition(int index) => _points[index].Position;

    public void Clear() => _points.Clear();

    protected override void OnEnable() => _points.Clear();

    protected override void LateUpdate()
    {
        var now = Time.time;
        var drop = 0;
        while (drop < _points.Count && now - _points[drop].Time > time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!emitting) return;
        var here = transform.position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= minVertexDistance)
            _points.Add(new TrailPoint(here, now));
    }

    /// <summary>Width at a fraction of the trail, 0 at the head.</summary>
    public float WidthAt(float fraction) =>
        widthMultiplier * (widthCurve?.Evaluate(fraction) ?? startWidth + (endWidth - startWidth) * fraction);

    public Color ColorAt(float fraction) => Color.Lerp(startColor, endColor, fraction);

    protected internal override void Render(WorldDrawContext context)
    {
        // Head first: the transform (while emitting), then the points from newest to oldest.
        var line = new List<Vector3>(_points.Count + 1);
        if (emitting) line.Add(transform.position);
        for (var i = _points.Count - 1; i >= 0; i--)
            if (line.Count == 0 || line[^1] != _points[i].Position) line.Add(_points[i].Position);
        if (line.Count < 2) return;

        var texture = sprite?.texture ?? EffectDrawing.White(context.Graphics);
        var source = sprite?.textureRect ?? new Rect(0, 0, 1, 1);
        var last = line.Count - 1;
        for (var i = 0; i < last; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            var along = new Vector2(b.X - a.X, b.Y - a.Y);
            if (along.LengthSquared() <= 0f) continue;
            var n = Vector2.Normalize(new Vector2(-along.Y, along.X));
            float fa = i / (float)last, fb = (i + 1) / (float)last;
            var na = new Vector3(n * (WidthAt(fa) / 2f), 0f);
            var nb = new Vector3(n * (WidthAt(fb) / 2f), 0f);
            var tint = ColorAt((fa + fb) / 2f);
            if (tint.a <= 0f) continue;
            var quad = new Quad(context.ToPixels(a + na), context.ToPixels(b + nb), context.ToPixels(b - nb), context.ToPixels(a - na));
            context.Graphics.DrawTexture(texture, source, quad, tint);
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        _points = new List<TrailPoint>();
    }
}

namespace Engine.Rendering;

/// <summary>
/// The part of an area that a set of covering rectangles leaves open, as whole-pixel rectangles that neither overlap
/// nor leave a pixel out: drawing the same things clipped to each of them gives the pixels one unclipped pass gives
/// everywhere outside the covers. Keeps its scratch lists, so a steady frame allocates nothing.
/// </summary>
public sealed class Uncovered
{
    readonly List<PixelRect> _inner = new();
    readonly List<int> _edges = new();
    readonly List<(int X0, int X1)> _spans = new();
    // The open spans of the slab above with the row each began at, grown downwards while they stay the same.
    List<(int X0, int X1, int Top)> _open = new(), _next = new();

    /// <summary>
    /// Fills <paramref name="into"/> with the pieces of <paramref name="area"/> that <paramref name="covers"/> leave
    /// open. A cover counts only for the whole pixels inside it, so a pixel it covers in part stays open. Horizontal
    /// slabs, each cut by the covers across it; equal spans one above another are one piece.
    /// </summary>
    public void Pieces(PixelRect area, IReadOnlyList<Rect> covers, List<PixelRect> into)
    {
        into.Clear();
        _inner.Clear();
        for (var i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            int x0 = Math.Max(area.X, (int)MathF.Ceiling(c.xMin)), y0 = Math.Max(area.Y, (int)MathF.Ceiling(c.yMin));
            int x1 = Math.Min(area.X + area.Width, (int)MathF.Floor(c.xMax)), y1 = Math.Min(area.Y + area.Height, (int)MathF.Floor(c.yMax));
            if (x1 > x0 && y1 > y0) _inner.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
        }
        if (area.Width <= 0 || area.Height <= 0) return;
        if (_inner.Count == 0)
        {
            into.Add(area);
            return;
        }
        _edges.Clear();
        _edges.Add(area.Y);
        _edges.Add(area.Y + area.Height);
        foreach (var c in _inner)
        {
            _edges.Add(c.Y);
            _edges.Add(c.Y + c.Height);
        }
        _edges.Sort();
        _open.Clear();
        for (var i = 0; i + 1 < _edges.Count; i++)
        {
            int top = _edges[i], bottom = _edges[i + 1];
            if (bottom == top) continue;
            _spans.Clear();
            foreach (var c in _inner)
                if (c.Y <= top && c.Y + c.Height >= bottom) _spans.Add((c.X, c.X + c.Width));
            _spans.Sort();
            _next.Clear();
            var x = area.X;
            foreach (var (s0, s1) in _spans)
            {
                if (s0 > x) _next.Add((x, s0, top));
                x = Math.Max(x, s1);
            }
            if (x < area.X + area.Width) _next.Add((x, area.X + area.Width, top));
            for (var n = 0; n < _next.Count; n++)
                for (var o = 0; o < _open.Count; o++)
                {
                    if (_open[o].X0 != _next[n].X0 || _open[o].X1 != _next[n].X1) continue;
                    _next[n] = _next[n] with { Top = _open[o].Top };
                    _open.RemoveAt(o);
                    break;
                }
            foreach (var o in _open) into.Add(new PixelRect(o.X0, o.Top, o.X1 - o.X0, top - o.Top));
            (_open, _next) = (_next, _open);
        }
        var end = area.Y + area.Height;
        foreach (var o in _open) into.Add(new PixelRect(o.X0, o.Top, o.X1 - o.X0, end - o.Top));
    }
}

/*
 * Stores a rectangle as a minimum corner and a size, and derives its edges, centre and hit tests
 * from them. It fixes no direction for y, so yMin is the top or the bottom depending on the
 * caller's coordinates. Sizes are not checked on construction.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Takes edges, not a size: 2 and 5 give width 3, and a maximum below its minimum gives a
    /// negative size.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>
    /// The maximum edges are excluded, so a point on the border shared by two adjacent rectangles
    /// belongs to one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public readonly Rect Intersect(Rect o)
    {
        var x0 = Math.Max(xMin, o.xMin); var y0 = Math.Max(yMin, o.yMin);
        var x1 = Math.Min(xMax, o.xMax); var y1 = Math.Min(yMax, o.yMax);
        // Without this case, spans 0 to 10 and 20 to 30 would give width -10; they give an empty
        // rectangle at 20.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    public static Rect zero => new(0, 0, 0, 0);
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})";
}

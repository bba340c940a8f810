using Engine.Rendering;

namespace Engine;

/// <summary>
/// A region of a texture with a pivot, a pixels-per-unit factor and nine-slice borders.
/// <see cref="rect"/> is in texture pixels with the origin at the bottom left; <see cref="pivot"/> is a fraction of the
/// rect (0..1, bottom left); <see cref="border"/> is (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite
{
    Sprite(ITexture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name, bool opaque)
    {
        this.opaque = opaque;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.name = name;
    }

    public ITexture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }
    public string name { get; set; }

    /// <summary>The pivot in pixels from the rect's bottom left corner.</summary>
    public Vector2 pivotPixels => pivot * rect.size;

    /// <summary>Size in world units.</summary>
    public Vector2 size => rect.size / pixelsPerUnit;

    /// <summary>The sprite's rectangle in world units around its pivot.</summary>
    public Rect bounds => new(-pivot * size, size);

    /// <summary>The region as the graphics backend wants it: texture pixels, origin at the top left.</summary>
    public Rect textureRect => new(rect.x, texture.Height - rect.y - rect.height, rect.width, rect.height);

    public bool hasBorder => border != Vector4.Zero;

    /// <summary>Every pixel of the region is fully opaque, so nothing under the sprite drawn untinted shows.</summary>
    public bool opaque { get; }

    public static Sprite Create(ITexture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null, bool opaque = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be above 0.");
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
            throw new ArgumentException($"Sprite rect {rect} is outside the {texture.Width}x{texture.Height} texture {texture.Source}.", nameof(rect));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? Path.GetFileNameWithoutExtension(texture.Source), opaque);
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(ITexture texture, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit, default, name);

    public override string ToString() => $"Sprite {name} ({rect.width}x{rect.height})";
}

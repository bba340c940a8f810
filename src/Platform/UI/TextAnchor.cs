namespace Engine;

/// <summary>Where text or children sit in a rectangle: row (upper, middle, lower) by column (left, center, right).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class TextAnchorExtensions
{
    /// <summary>0 for left, 0.5 for center, 1 for right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0 for upper, 0.5 for middle, 1 for lower (measured downwards, as layouts place from the top).</summary>
    public static float FromTop(this TextAnchor a) => (int)a / 3 * 0.5f;
}

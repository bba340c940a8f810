namespace Engine.UI;

/// <summary>
/// Keeps its rectangle at <see cref="aspectRatio"/> (width / height): one side follows the other, or the rectangle
/// is the largest that fits inside its parent, or the smallest that covers it, centred. It sets the size as it is
/// enabled, when a setting changes and whenever its own or its parent's size has changed by the end of a frame.
/// </summary>
public class AspectRatioFitter : Behaviour
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    AspectMode _mode;
    float _ratio = 1f;
    Vector2 _appliedParentSize = new(float.NaN);
    Vector2 _appliedSize = new(float.NaN);

    public AspectMode aspectMode { get => _mode; set { if (_mode == value) return; _mode = value; Refit(); } }

    /// <summary>Width divided by height; kept at a small positive value or more.</summary>
    public float aspectRatio
    {
        get => _ratio;
        set
        {
            var ratio = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
            if (_ratio == ratio) return;
            _ratio = ratio;
            Refit();
        }
    }

    public RectTransform rectTransform => UIObjects.Rect(this);

    protected override void OnEnable() => UpdateRect();

    protected override void LateUpdate()
    {
        if (ParentSize() != _appliedParentSize || rectTransform.rect.size != _appliedSize) UpdateRect();
    }

    void Refit()
    {
        if (Awakened && isActiveAndEnabled) UpdateRect();
    }

    /// <summary>Sets the rectangle's size for the mode now.</summary>
    public void UpdateRect()
    {
        var rt = rectTransform;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / _ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * _ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parent = ParentSize();
                var size = new Vector2(parent.Y * _ratio, parent.Y);
                // Too wide to fit (or too narrow to cover): the width decides instead.
                if (_mode == AspectMode.FitInParent ? size.X > parent.X : size.X < parent.X) size = new Vector2(parent.X, parent.X / _ratio);
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = size - parent;
                break;
            }
        }
        _appliedParentSize = ParentSize();
        _appliedSize = rt.rect.size;
    }

    Vector2 ParentSize() => transform.parent is RectTransform parent ? parent.rect.size : Vector2.Zero;
}

using Engine;
using Engine.UI;

/// <summary>
/// The sparkling trail behind the harvest basket while double harvest is on. The farm screen is a canvas, drawn over
/// every world renderer, so the trail is made of canvas pictures: each follows the basket's path a little later and
/// fainter than the one before.
/// </summary>
public class BasketTrail : Behaviour
{
    // Editor-set:
    public Transform? _target;
    public Image?[] _sparks = [];
    /// <summary>How far behind the basket, in seconds, each spark is more than the one before.</summary>
    public float _spacingSeconds = 0.04f;

    // The basket's recent places, newest first: one per frame, as many as the sparks reach back.
    Vector3[] _path = [];
    float[] _ages = [];
    int _count;
    bool _emitting;

    public bool emitting
    {
        get => _emitting;
        set
        {
            if (_emitting == value) return;
            _emitting = value;
            _count = 0;
            Show(false);
        }
    }

    protected override void Awake()
    {
        _path = new Vector3[64];
        _ages = new float[64];
        Show(false);
    }

    void Show(bool on)
    {
        foreach (var spark in _sparks)
            if (spark.Alive() && spark.gameObject.activeSelf != on) spark.gameObject.SetActive(on);
    }

    protected override void LateUpdate()
    {
        if (!_emitting || !_target.Alive()) return;
        // Shift the path back one place and age it.
        var n = Math.Min(_count + 1, _path.Length);
        for (var i = n - 1; i > 0; i--)
        {
            _path[i] = _path[i - 1];
            _ages[i] = _ages[i - 1] + Time.deltaTime;
        }
        _path[0] = _target.position;
        _ages[0] = 0f;
        _count = n;

        for (var s = 0; s < _sparks.Length; s++)
        {
            var spark = _sparks[s];
            if (!spark.Alive()) continue;
            var behind = (s + 1) * _spacingSeconds;
            var i = 0;
            while (i < _count - 1 && _ages[i] < behind) i++;
            var on = _ages[i] >= behind * 0.5f && Vector3.Distance(_path[i], _path[0]) > 0.01f;
            if (spark.gameObject.activeSelf != on) spark.gameObject.SetActive(on);
            if (!on) continue;
            spark.transform.position = _path[i];
            var fade = 1f - (float)s / _sparks.Length;
            spark.color = spark.color.WithAlpha(0.9f * fade);
            var scale = 0.5f + 0.5f * fade;
            spark.transform.localScale = new Vector3(scale, scale, 1f);
        }
    }
}

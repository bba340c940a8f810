using Engine;
using Engine.UI;

/// <summary>
/// A firework drawn on the screen's canvas: its child sparks fly out from its centre, slow down, fall a little and
/// fade. Plays once per <see cref="Play"/>, or keeps bursting at random places of its area while looping. Off
/// screen its sparks hold still.
/// </summary>
public class FireworkBurst : Behaviour
{
    // Editor-set:
    public float _duration = 1.1f;
    public float _radius = 260f;
    public bool _loop;
    /// <summary>While looping: the area the bursts move about in, around the first place.</summary>
    public Vector2 _wander = Vector2.Zero;

    Image?[] _sparks = [];
    Vector2[] _directions = [];
    Vector2 _home;
    float _age = -1f;

    public bool isPlaying => _age >= 0f;

    protected override void Awake()
    {
        _sparks = new Image?[transform.childCount];
        _directions = new Vector2[transform.childCount];
        for (var i = 0; i < _sparks.Length; i++)
        {
            _sparks[i] = transform.GetChild(i).gameObject.GetComponent<Image>();
            if (_sparks[i] is { } spark) spark.tracksView = true;
            var angle = MathF.Tau * i / Math.Max(_sparks.Length, 1);
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        _home = transform is RectTransform r ? r.anchoredPosition : Vector2.Zero;
        Show(false);
    }

    public void Play()
    {
        _age = 0f;
        if (_wander != Vector2.Zero && transform is RectTransform r)
            r.anchoredPosition = _home + new Vector2(Engine.Random.Range(-_wander.X, _wander.X), Engine.Random.Range(-_wander.Y, _wander.Y));
        Show(true);
        Draw();
    }

    public void Stop()
    {
        _age = -1f;
        _loop = false;
        Show(false);
    }

    void Show(bool on)
    {
        foreach (var spark in _sparks)
            if (spark.Alive()) spark.gameObject.SetActive(on);
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += Time.deltaTime;
        if (_age >= _duration)
        {
            if (_loop) Play();
            else
            {
                _age = -1f;
                Show(false);
            }
            return;
        }
        // Off screen (a harvest's burst on a board scrolled away) it only ages, so it ends on time and its sparks,
        // left still, cost the board nothing; once seen again it picks up where its age is.
        if (AnySparkInView()) Draw();
    }

    bool AnySparkInView()
    {
        foreach (var spark in _sparks)
            if (spark.Alive() && spark.inView) return true;
        return false;
    }

    void Draw()
    {
        var t = Math.Clamp(_age / Math.Max(_duration, 0.01f), 0f, 1f);
        // Out fast, then hang and fall as they burn out.
        var reach = 1f - (1f - t) * (1f - t);
        var fall = 60f * t * t;
        for (var i = 0; i < _sparks.Length; i++)
        {
            var spark = _sparks[i];
            if (!spark.Alive()) continue;
            var d = _directions[i] * (_radius * reach);
            spark.transform.localPosition = new Vector3(d.X, d.Y - fall, 0f);
            var s = 1f - 0.6f * t;
            spark.transform.localScale = new Vector3(s, s, 1f);
            spark.color = spark.color.WithAlpha(1f - t * t);
        }
    }
}

using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The dialog screen: two speakers face each other over the dimmed farm, the speaking one full size, the listener
/// shrunk and faded; the line, the speaker's name plate and a bobbing triangle that invites a tap. Each line shown is
/// reported to the dialog system, which runs its actions; closing the screen by any means ends the dialog.
/// </summary>
public class DialogView : UISceneView
{
    // Editor-set:
    public Image? _leftImg;
    public Image? _rightImg;
    public RtlText? _txtDialog;
    public RtlText? _leftCharacterName;
    public RtlText? _rightCharacterName;
    public GameObject? _leftCharacterNameContainer;
    public GameObject? _rightCharacterNameContainer;
    public Button? _nextBtn;
    public Image? _nextPromptTriangle;
    public Transform? _nextPromptPointA;
    public Transform? _nextPromptPointB;
    /// <summary>
    /// Seconds for one leg from point A to point B; the loop runs back and forth, so 0.45 gives a
    /// full cycle of 0.9 seconds.
    /// </summary>
    public float _nextPromptLoopTime = 0.45f;
    public AudioSource? _voiceSource;
    /// <summary>
    /// Scale of the listening side. The left portrait uses it with X negated, so 0.6 becomes -0.6
    /// there and the picture is flipped.
    /// </summary>
    public Vector3 _imageMinScale = new(0.6f, 0.6f, 0.6f);
    public float _scaleTime = 0.5f;
    public float _fadeValue = 0.5f;
    public FlyingThingsPool? _flyingPool;

    DialogData? _data;
    int _dialogIndex;
    /// <summary>
    /// Side that was last brought to full size. Lines with side None leave it as it is.
    /// </summary>
    DialogNode.DialogSide _currentSide = DialogNode.DialogSide.None;
    Action<int>? _onNodeShown;
    Action? _onFinished;
    bool _autoPlayVoiceOver;
    float _autoPlayNextDelay;
    bool _finished;
    bool _registeredFlyingPool;
    Routine? _autoAdvance;
    Routine? _voiceWatcher;
    /// <summary>
    /// Keeps a repeated ManualStart from adding the click listener twice, which would advance two
    /// lines per tap.
    /// </summary>
    bool _nextListening;

    /// <summary>The name key of the speaker a sprite shows: its first letter, upper-cased, names the speaker.</summary>
    public static string? SpeakerNameKey(string? spriteName) =>
        string.IsNullOrEmpty(spriteName) ? null : char.ToUpperInvariant(spriteName[0]) switch
        {
            'A' => "Akbar",
            'K' => "Kadkhoda",
            'N' => "Niloofar",
            'P' => "Pejman",
            _ => null,
        };

    /// <summary>The line on screen (0-based).</summary>
    public int DialogIndex => _dialogIndex;

    public override void ManualStart()
    {
        base.ManualStart();
        if (_nextBtn.Alive() && !_nextListening)
        {
            _nextBtn.onClick.AddListener(OnNextClicked);
            _nextListening = true;
        }
        StartPromptAnimation();
        ShowPrompt(false);
    }

    protected override void Update()
    {
        base.Update();
        // Keys share the button's handler, so they follow the same rules about auto-play and a
        // voice that is still playing.
        if (_data != null && !_finished && (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return))) OnNextClicked();
    }

    public void Init(DialogData? dialog, Action<int>? onNodeShown, Action? onFinished) => Init(dialog, onNodeShown, onFinished, false, 0f);

    public void Init(DialogData? dialog, Action<int>? onNodeShown, Action? onFinished, bool autoPlayVoiceOver, float autoPlayNextDelay)
    {
        _data = dialog;
        _onNodeShown = onNodeShown;
        _onFinished = onFinished;
        _autoPlayVoiceOver = autoPlayVoiceOver;
        _autoPlayNextDelay = Math.Max(0f, autoPlayNextDelay);
        // Must be cleared before the empty-dialog check below, since EndDialog returns at once
        // while it is set.
        _finished = false;
        if (_flyingPool.Alive() && !_registeredFlyingPool && FlyingThingsManager.instance is { } flying)
        {
            flying.RegisterOverlayPool(_flyingPool);
            _registeredFlyingPool = true;
        }
        // A null or empty dialog ends immediately: the finish callback still runs and the screen
        // closes, so the owner is not left waiting.
        if (dialog?._nodes is not { Count: > 0 })
        {
            EndDialog();
            return;
        }
        _dialogIndex = 0;
        if (_nextBtn.Alive()) _nextBtn.interactable = !autoPlayVoiceOver;
        if (_txtDialog.Alive()) _txtDialog.gameObject.SetActive(true);
        SetSpeaker(_leftImg, Mirrored(_imageMinScale), _fadeValue);
        SetSpeaker(_rightImg, _imageMinScale, _fadeValue);
        _leftImg?.gameObject.SetActive(true);
        _rightImg?.gameObject.SetActive(true);
        // Each side starts with the picture of its first speaker, so the listener is there before they speak.
        string? left = null, right = null;
        // The ??= keeps the first sprite found per side: for Left a1, Left a2, Right k1 the result
        // is a1 and k1. Nodes without a sprite or a side are passed over.
        foreach (var node in dialog._nodes)
        {
            if (node == null || string.IsNullOrEmpty(node._sprite)) continue;
            if (node._side == DialogNode.DialogSide.Left) left ??= node._sprite;
            else if (node._side == DialogNode.DialogSide.Right) right ??= node._sprite;
            if (left != null && right != null) break;
        }
        SetPicture(_leftImg, left);
        SetPicture(_rightImg, right);
        // Reset so that the first line with a side differs from it and gets its tween, even if the
        // view is used again for another dialog.
        _currentSide = DialogNode.DialogSide.None;
        ShowLine(dialog);
    }

    /// <summary>
    /// Abs makes the result negative whatever sign the editor value has: both 0.6 and -0.6 give
    /// -0.6.
    /// </summary>
    static Vector3 Mirrored(Vector3 scale) => new(-Math.Abs(scale.X), scale.Y, scale.Z);

    static void SetSpeaker(Image? image, Vector3 scale, float alpha)
    {
        if (!image.Alive()) return;
        image.transform.localScale = scale;
        image.color = image.color.WithAlpha(alpha);
    }

    static void SetPicture(Image? image, string? sprite)
    {
        if (!image.Alive()) return;
        image.sprite = string.IsNullOrEmpty(sprite) ? null : SpriteCatalog.Default.Get(sprite);
        // A side no one speaks on shows no one.
        image.enabled = image.sprite != null;
    }

    void ShowLine(DialogData data)
    {
        // A pending advance belongs to the previous line; left running, it would cut this one
        // short.
        StopRoutineIfAny(ref _autoAdvance);
        ShowPrompt(false);
        // A null entry in the list is shown as a default node instead of throwing.
        var node = data._nodes[_dialogIndex] ?? new DialogNode();
        if (_txtDialog.Alive()) _txtDialog.text = LocalizationManager.instance?.GetString(node._key) ?? node._key;
        ShowSpeakerName(node);
        var clip = PlayVoiceOver(node);

        // Consecutive lines from one side skip this block, so the tweens do not restart on each
        // line.
        if (node._side != _currentSide && node._side != DialogNode.DialogSide.None)
        {
            var speaking = node._side == DialogNode.DialogSide.Right ? _rightImg : _leftImg;
            var listening = node._side == DialogNode.DialogSide.Right ? _leftImg : _rightImg;
            // A line without a picture keeps the one shown.
            if (!string.IsNullOrEmpty(node._sprite)) SetPicture(speaking, node._sprite);
            var speakingScale = node._side == DialogNode.DialogSide.Right ? Vector3.One : new Vector3(-1f, 1f, 1f);
            var listeningScale = node._side == DialogNode.DialogSide.Right ? Mirrored(_imageMinScale) : _imageMinScale;
            TweenSpeaker(speaking, speakingScale, 1f);
            TweenSpeaker(listening, listeningScale, _fadeValue);
            _currentSide = node._side;
        }

        // Runs after _currentSide is set, so TryGetCurrentSpeakerPosition answers for this line.
        // The callback may close the view, which is why _finished is checked again right after it.
        _onNodeShown?.Invoke(_dialogIndex);
        if (_autoPlayVoiceOver && !_finished && isActiveAndEnabled)
            _autoAdvance = StartRoutine(AutoAdvance(_autoPlayNextDelay + (clip?.length ?? 0f)));
    }

    void TweenSpeaker(Image? image, Vector3 scale, float alpha)
    {
        if (!image.Alive()) return;
        var speaker = image;
        // The fade lives on the image and the scale on its transform, so both are killed;
        // otherwise an unfinished tween from a quick tap would compete with the new one.
        speaker.DOKill();
        speaker.transform.DOKill();
        speaker.transform.DOScale(scale, _scaleTime).SetEase(Ease.OutBack);
        speaker.DOFade(alpha, _scaleTime);
    }

    IEnumerator AutoAdvance(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Cleared before NextLine, because ShowLine and EndDialog stop whatever routine this
        // handle holds, and that would be the one now running.
        _autoAdvance = null;
        NextLine();
    }

    /// <summary>
    /// The plate depends on the sprite's first letter as well as the side: if SpeakerNameKey gives
    /// null, both plates are hidden even when the line has a side.
    /// </summary>
    void ShowSpeakerName(DialogNode node)
    {
        var key = SpeakerNameKey(node._sprite);
        var side = key == null ? DialogNode.DialogSide.None : node._side;
        var name = key == null ? "" : LocalizationManager.instance?.GetString(key) ?? key;
        SetName(_leftCharacterName, _leftCharacterNameContainer, side == DialogNode.DialogSide.Left ? name : null);
        SetName(_rightCharacterName, _rightCharacterNameContainer, side == DialogNode.DialogSide.Right ? name : null);
    }

    /// <summary>
    /// A null name hides the plate. ShowSpeakerName calls this for both sides on each line, which
    /// clears the previous speaker's plate.
    /// </summary>
    void SetName(RtlText? label, GameObject? plate, string? name)
    {
        if (!plate.Alive())
        {
            Debug.LogError("DialogView on " + this.name + " is missing character name container reference.");
            return;
        }
        plate.SetActive(name != null);
        if (label.Alive()) label.text = name ?? "";
    }

    /// <summary>
    /// Returns the clip so that ShowLine can add its length to the auto-play delay: a delay of 1
    /// second and a 2.5 second clip wait 3.5 seconds, and no clip waits 1.
    /// </summary>
    AudioClip? PlayVoiceOver(DialogNode node)
    {
        StopVoiceOver();
        // The loaded clip is kept on the node, so showing the same node again does not read the
        // file a second time.
        var clip = node.clip ??= LoadClip(node._audioClip);
        var interactable = !_autoPlayVoiceOver;
        if (clip == null)
        {
            // The button is set before ShowPrompt, which reads its interactable state. Without a
            // voice the prompt appears at once, except in auto-play.
            if (_nextBtn.Alive()) _nextBtn.interactable = interactable;
            ShowPrompt(interactable);
            return null;
        }
        _voiceSource ??= gameObject.AddComponent<AudioSource>();
        _voiceSource.playOnAwake = false;
        // With effects muted the clip is still played, only silently, so the line keeps its usual
        // timing.
        _voiceSource.mute = AudioManager.Instance?.IsMute_SFX ?? false;
        _voiceSource.clip = clip;
        _voiceSource.Play();
        if (!_autoPlayVoiceOver)
        {
            // The player may tap through the voice; the prompt waits for its end.
            if (_nextBtn.Alive()) _nextBtn.interactable = true;
            ShowPrompt(false);
            if (isActiveAndEnabled) _voiceWatcher = StartRoutine(WatchVoiceOver());
        }
        return clip;
    }

    static AudioClip? LoadClip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // The extension is added only if missing, in any letter case: hello becomes hello.wav,
        // while hello.WAV stays. A file that does not exist gives null, and the line is shown
        // without a voice.
        var path = Path.Combine(PresentationAssets.SoundsFolder, name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name : name + ".wav");
        return File.Exists(path) ? AudioClip.Load(path) : null;
    }

    IEnumerator WatchVoiceOver()
    {
        while (_voiceSource.Alive() && _voiceSource.isPlaying) yield return null;
        _voiceWatcher = null;
        ShowPrompt(true);
    }

    void StopVoiceOver()
    {
        StopRoutineIfAny(ref _voiceWatcher);
        if (_voiceSource.Alive() && _voiceSource.isPlaying) _voiceSource.Stop();
    }

    /// <summary>
    /// While a voice is playing, the first tap only silences it and the next one advances. In
    /// auto-play taps do nothing.
    /// </summary>
    void OnNextClicked()
    {
        if (_autoPlayVoiceOver || _data == null || _finished) return;
        ShowPrompt(false);
        if (_voiceSource.Alive() && _voiceSource.isPlaying)
        {
            StopVoiceOver();
            // StopVoiceOver has also stopped the watcher that would have shown the prompt, so it
            // is shown here.
            ShowPrompt(true);
            return;
        }
        NextLine();
    }

    void NextLine()
    {
        if (_data == null || _finished) return;
        // After the last line the index equals the node count: with 3 nodes it goes from 2 to 3,
        // and the dialog ends.
        _dialogIndex++;
        if (_dialogIndex < _data._nodes.Count) ShowLine(_data);
        else EndDialog();
    }

    void ShowPrompt(bool show)
    {
        // A disabled button overrides a request to show, which keeps the triangle hidden in
        // auto-play. With no button assigned, the request alone decides.
        if (_nextPromptTriangle.Alive()) _nextPromptTriangle.enabled = show && (!_nextBtn.Alive() || _nextBtn.interactable);
    }

    void StartPromptAnimation()
    {
        if (!_nextPromptTriangle.Alive()) return;
        if (!_nextPromptPointA.Alive() || !_nextPromptPointB.Alive())
        {
            Debug.LogError("DialogView on " + name + " is missing next prompt triangle animation points.");
            return;
        }
        var triangle = _nextPromptTriangle.transform;
        // Any earlier loop is killed and the triangle put back at A first, so a second start
        // neither stacks tweens nor begins from a midway point. The loop has no end of its own and
        // also runs while the triangle is hidden; OnDestroy kills it.
        triangle.DOKill();
        triangle.position = _nextPromptPointA.position;
        triangle.DOMove(_nextPromptPointB.position, Math.Max(0f, _nextPromptLoopTime)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Where the current speaker stands; rewards fly from there.</summary>
    public bool TryGetCurrentSpeakerPosition(out Vector3 position)
    {
        position = Vector3.Zero;
        var image = _currentSide switch
        {
            DialogNode.DialogSide.Left => _leftImg,
            DialogNode.DialogSide.Right => _rightImg,
            _ => null,
        };
        // False until a line with a side has been shown, and also when that side has no picture;
        // position is then zero and not to be used.
        if (!image.Alive() || image.sprite == null) return false;
        position = image.transform.position;
        return true;
    }

    /// <summary>Closing the screen by any means (the skip button, Escape) ends the dialog.</summary>
    public override void CloseView() => EndDialog();

    void EndDialog()
    {
        if (_finished) return;
        // Set before the callback, so a callback that calls CloseView comes back here and returns
        // instead of looping.
        _finished = true;
        UnregisterFlyingPool();
        StopRoutineIfAny(ref _autoAdvance);
        StopVoiceOver();
        // An exception from the owner is logged rather than passed on, so the screen still closes.
        // The base method is called directly because this class's CloseView leads back here.
        try { _onFinished?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        base.CloseView();
    }

    void UnregisterFlyingPool()
    {
        if (!_registeredFlyingPool) return;
        // The flag lets both EndDialog and OnDestroy call this while unregistering only once, and
        // allows a later Init to register the pool again.
        _registeredFlyingPool = false;
        FlyingThingsManager.instance?.UnregisterOverlayPool(_flyingPool);
    }

    /// <summary>
    /// Takes the field by ref so that the handle is nulled along with the stop and no stale routine
    /// is stopped later.
    /// </summary>
    void StopRoutineIfAny(ref Routine? routine)
    {
        if (routine != null) StopRoutine(routine);
        routine = null;
    }

    protected override void OnDestroy()
    {
        if (_nextListening && _nextBtn.Alive()) _nextBtn.onClick.RemoveListener(OnNextClicked);
        _nextListening = false;
        if (_voiceSource.Alive() && _voiceSource.isPlaying) _voiceSource.Stop();
        if (_nextPromptTriangle.Alive()) _nextPromptTriangle.transform.DOKill();
        UnregisterFlyingPool();
        base.OnDestroy();
    }
}

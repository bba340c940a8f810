/*
 * Plays the level-up celebration as a small state machine. StartAct resets the view, stores the
 * callback and takes the first step; after that GoToNextState is called back by what each step
 * started: a timed routine after the panel, the title tween's completion after the title. The
 * number's tweens then lead to OnNewLevelAnimationFinished, which enables the exit button and
 * starts the auto-continue timer. Button and timer both end in FinishAct, where _finished lets
 * just the first through. The explosion loop runs beside all this until StopRoutines ends it.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The celebration that opens a level-up: fireworks that keep exploding, the panel fading in, the title punching in
/// and the new level popping up. It finishes once, on the player's tap or by itself, and hands over to its caller.
/// </summary>
public class NewLevelView : Behaviour
{
    /// <summary>
    /// GoToNextState moves on with ++, so the numeric order is the playing order and the values
    /// must stay consecutive.
    /// </summary>
    public enum States { Start = 0, ShowPanel = 1, ShowTitle = 2, ShowNewLevel = 3 }

    public const string TitleLocalizationKey = "newlevel_title";
    public const string LevelLocalizationKey = "levelup_newleveltext";

    // Editor-set:
    public FireworkBurst[] _explosionEffects = [];
    public Image[] _mainPanel = [];
    public TextGraphic? _tilte;
    public TextGraphic? _lvlNumber;
    public Button? _exitButton;
    public float _panelFadeTime = 1f;
    public float _delayBeforeTitle = 1f;
    public float _explosionInterval = 0.8f;
    public float _titlePunchTime = 1.5f;
    public float _levelScaleUpTime = 0.3f;
    public float _levelScaleBackTime = 0.2f;
    public float _autoContinueDelay = 1f;
    public float _titlePunchScale = 1.6f;
    public float _levelScaleUpSize = 2.5f;

    int _level;
    /// <summary>
    /// Index of the next effect to play. StartAct does not reset it, so a replay carries on where
    /// the last run stopped.
    /// </summary>
    int _currentBombNumber;
    States _currentState;
    Action? _onFinish;
    Routine? _explodeRoutine;
    Routine? _autoContinueRoutine;
    bool _finished;

    public States CurrentState => _currentState;
    public bool Finished => _finished;
    public int CurrentBombNumber => _currentBombNumber;

    static float Duration(float value) => Math.Max(0f, value);
    /// <summary>
    /// The floor of 1 means a configured size can enlarge the text or leave it alone, but not
    /// shrink it.
    /// </summary>
    static float Scale(float value) => Math.Max(1f, value);

    public void StartAct(int level, Action onFinish)
    {
        _level = level;
        _onFinish = onFinish;
        _finished = false;
        gameObject.SetActive(true);
        if (_exitButton.Alive())
        {
            // Removing before adding keeps one registration when StartAct runs again on the same
            // view; otherwise one tap would call FinishAct several times.
            _exitButton.onClick.RemoveListener(FinishAct);
            _exitButton.onClick.AddListener(FinishAct);
            _exitButton.interactable = false;
        }
        if (_tilte.Alive()) _tilte.gameObject.SetActive(false);
        if (_lvlNumber.Alive()) _lvlNumber.gameObject.SetActive(false);
        _currentState = States.Start;
        GoToNextState();
    }

    public void FinishAct()
    {
        if (_finished) return;
        // Set before the callback runs, so a second tap, the timer or a call made from inside the
        // callback returns at the check above.
        _finished = true;
        StopRoutines();
        _onFinish?.Invoke();
        gameObject.SetActive(false);
    }

    void GoToNextState()
    {
        var left = _currentState;
        // The state is advanced before the step plays: the switch acts on the state being left,
        // while CurrentState already names the step on show. Leaving Start, for example, plays the
        // panel with CurrentState at ShowPanel.
        _currentState++;
        switch (left)
        {
            case States.Start:
                _explodeRoutine = StartRoutine(ExplodeInQueue());
                AudioManager.Instance?.PlaySFX(AudioClipType.Cheers);
                DOTween.To(a =>
                {
                    // The whole colour is replaced by white with the tweened alpha, so a tint
                    // given to these images does not survive the fade.
                    foreach (var image in _mainPanel)
                        if (image.Alive()) image.color = Color.white.WithAlpha(a);
                }, 0f, 1f, Duration(_panelFadeTime)).SetEase(Ease.Linear).SetTarget(this);
                StartRoutine(GoToNextStateWithDelay(Duration(_delayBeforeTitle)));
                break;
            case States.ShowPanel:
                if (!_tilte.Alive()) break;
                _tilte.gameObject.SetActive(true);
                SetText(_tilte, AlertView.GetLocalizedString(TitleLocalizationKey));
                // The punch is an offset added to the normal scale, hence the minus 1: a
                // configured 1.6 gives a punch of 0.6.
                _tilte.transform.DOPunchScale(Vector3.One * (Scale(_titlePunchScale) - 1f), Duration(_titlePunchTime))
                    .OnComplete(GoToNextState);
                break;
            case States.ShowTitle:
                if (!_lvlNumber.Alive()) break;
                _lvlNumber.gameObject.SetActive(true);
                SetText(_lvlNumber, AlertView.GetLocalizedString(LevelLocalizationKey, _level.ToString()));
                _lvlNumber.transform.localScale = Vector3.Zero;
                _lvlNumber.transform.DOScale(Scale(_levelScaleUpSize), Duration(_levelScaleUpTime)).SetEase(Ease.OutQuad)
                    .OnComplete(NewLevelTextScaleBack);
                break;
            default:
                if (left < States.Start) break;
                Debug.LogError(string.Format("Unknown state in newLevelView states => {0}", (int)_currentState));
                // Reached when the sequence is stepped beyond ShowNewLevel: the state has become
                // 4, 4 is logged, and it is put back to 3 so that further calls do not drift
                // upwards.
                _currentState = left;
                break;
        }
    }

    IEnumerator ExplodeInQueue()
    {
        while (true)
        {
            if (_explosionEffects.Length == 0) yield break;
            // Wraps the queue: with three effects the index runs 0, 1, 2, then 3 is turned back to
            // 0. An empty array has already ended the routine above, so the index is valid below.
            if (_currentBombNumber >= _explosionEffects.Length) _currentBombNumber = 0;
            if (_explosionEffects[_currentBombNumber].Alive()) _explosionEffects[_currentBombNumber].Play();
            AudioManager.Instance?.PlaySFX(AudioClipType.StarExplode);
            _currentBombNumber++;
            yield return new WaitForSeconds(Duration(_explosionInterval));
        }
    }

    IEnumerator GoToNextStateWithDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        GoToNextState();
    }

    void NewLevelTextScaleBack()
    {
        if (!_lvlNumber.Alive()) return;
        _lvlNumber.transform.DOScale(1f, Duration(_levelScaleBackTime)).SetEase(Ease.InQuad).OnComplete(OnNewLevelAnimationFinished);
    }

    void OnNewLevelAnimationFinished()
    {
        if (_exitButton.Alive()) _exitButton.interactable = true;
        // Drops an earlier timer, so one countdown at most is pending.
        if (_autoContinueRoutine != null) StopRoutine(_autoContinueRoutine);
        _autoContinueRoutine = StartRoutine(AutoContinueAfterDelay());
    }

    IEnumerator AutoContinueAfterDelay()
    {
        yield return new WaitForSeconds(Duration(_autoContinueDelay));
        // Cleared first, because FinishAct calls StopRoutines, which would otherwise try to stop
        // the very routine that is running.
        _autoContinueRoutine = null;
        FinishAct();
    }

    void StopRoutines()
    {
        if (_explodeRoutine != null) StopRoutine(_explodeRoutine);
        if (_autoContinueRoutine != null) StopRoutine(_autoContinueRoutine);
        _explodeRoutine = _autoContinueRoutine = null;
    }

    /// <summary>
    /// Also reached through FinishAct's deactivation, when the fields are already null. Disabling
    /// the view by other means stops the loop and the timer without calling _onFinish.
    /// </summary>
    protected override void OnDisable() => StopRoutines();

    static void SetText(TextGraphic? label, string text)
    {
        if (label.Alive()) label.text = text;
    }
}

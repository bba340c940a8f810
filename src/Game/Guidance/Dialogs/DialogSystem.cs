/*
 * Moves story dialogs from NotTriggered through Triggered to Finished. Game events call
 * EvaluateAllTriggers, which marks and queues due dialogs, and TryShowNextDialog starts one when
 * no other screen is in the way. Lines run their actions as they are shown; FinishActiveDialog
 * runs the rest, saves and lets ContinueAfter go on once the dialog screen has unloaded. States,
 * done actions and order counts live in _saveData, which Awake loads before Start uses it. The
 * queue and waiting flags are memory only, so Start queues Triggered dialogs again.
 */
using Economy;
using System.Collections;
using Engine;

/// <summary>
/// Plays the story dialogs: hears the game's progress, triggers the dialogs that became due, queues them and shows
/// them one at a time on the dialog screen, runs each line's actions once (rewards, unlocks, the rate-us request)
/// and keeps its progress in "dialog_data".
/// </summary>
public class DialogSystem : Behaviour
{
    /// <summary>
    /// Saved progress is found under this key, so changing it makes existing players start with an
    /// empty record.
    /// </summary>
    public const string DATA_SERIALIZE_KEY = "dialog_data";

    public enum DialogTriggerSource { Normal = 0, MissedDialogCatchUp = 1 }

    // Editor-set:
    public List<DialogData?> _dialogs = new();
    public bool _autoPlayVoiceOver;
    public float _autoPlayNextDelay = 0.5f;
    /// <summary>
    /// Orders that must be submitted before a missed dialog is forced; values below 1 act as 1.
    /// </summary>
    public int _missedDialogCatchUpOrderCount = 3;

    DialogSystemSaveData _saveData = new();
    readonly Queue<DialogData> _dialogQueue = new();
    /// <summary>
    /// Mirrors the ids in _dialogQueue, so a dialog waits there at most once. Change the two
    /// together.
    /// </summary>
    readonly HashSet<string> _queuedDialogIds = new(StringComparer.Ordinal);
    DialogData? _activeDialog;
    bool _isDialogViewOpening;
    /// <summary>
    /// Kept with the flag below from the end of a dialog until its screen unloads, because
    /// ContinueAfter needs to know whose callbacks to run.
    /// </summary>
    DialogData? _finishedDialogWaitingForViewUnload;
    bool _waitingForDialogViewUnload;
    /// <summary>
    /// Holds the queue back from the moment the rate screen is requested until it unloads or fails
    /// to open.
    /// </summary>
    bool _waitingForRateUsViewUnload;
    bool _isAudioDuckedForDialog;
    readonly Dictionary<string, List<Action>> _dialogFinishedCallbacks = new(StringComparer.Ordinal);

    // Product-planted bookkeeping and the catch-up; memory only.
    readonly HashSet<string> _trackedProductNames = new(StringComparer.Ordinal);
    /// <summary>
    /// The largest order count that an untriggered dialog needs for each product, used as the
    /// ceiling for the saved counts.
    /// </summary>
    readonly Dictionary<string, int> _trackedProductMaxCounts = new(StringComparer.Ordinal);
    int _missedCatchUpOrders;
    bool _catchUpPending;
    bool _normalTriggeredDuringCatchUp;
    Routine? _catchUpRoutine;
    Subscriptions? _subscriptions;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => AppManager.onApplicationToBackground += Save, () => AppManager.onApplicationToBackground -= Save)
        .On(() => PlayerModel.onPlayerLevelUp += OnPlayerLevelUp, () => PlayerModel.onPlayerLevelUp -= OnPlayerLevelUp)
        .On(() => OrderManager.onOrderSubmited += OnOrderSubmitted, () => OrderManager.onOrderSubmited -= OnOrderSubmitted)
        .On(() => ProductModel.OnAnyProductPlanted += TrackOrdersAfterPlaceableMade, () => ProductModel.OnAnyProductPlanted -= TrackOrdersAfterPlaceableMade)
        .On(() => BuildingModel.OnAnyBuildingMade += TrackOrdersAfterPlaceableMade, () => BuildingModel.OnAnyBuildingMade -= TrackOrdersAfterPlaceableMade)
        .On(() => VillageModel.OnAnyBusinessCreated += OnBusinessCreated, () => VillageModel.OnAnyBusinessCreated -= OnBusinessCreated)
        .On(() => VillageModel.OnAnyHouseCreated += OnHouseCreated, () => VillageModel.OnAnyHouseCreated -= OnHouseCreated)
        .On(() => SceneManager.sceneUnloaded += OnSceneUnloaded, () => SceneManager.sceneUnloaded -= OnSceneUnloaded);

    // The level-up screens come first: a dialog due at a level-up waits until they have closed.
    static readonly GUIScenes[] ScreensShownFirst = [GUIScenes.LevelUpView, GUIScenes.ProductNewLevelView];

    public static DialogSystem? Instance => SceneSingleton<DialogSystem>.Get();

    /// <summary>A dialog is on screen, its screen is opening, or a finished one's screen has not unloaded yet.</summary>
    public static bool IsDialogActive => Instance is { } system && system.IsActiveNow;

    bool IsActiveNow => _activeDialog != null || _isDialogViewOpening || _waitingForDialogViewUnload;

    protected override void Awake() => Load();

    protected override void Start()
    {
        Events.Start();

        // Fills the tracked names, which the next call reads.
        RefreshTrackedProductPlantTriggers();
        // Gives a count of 0 to products made before they were tracked, since no planting event
        // will come for those.
        TrackAlreadyMadePlaceableTriggers();
        // Due but unfinished when the game last closed: replayed from the first line.
        foreach (var dialog in Present())
            if (GetRuntimeData(dialog).State == DialogState.Triggered) Enqueue(dialog);
        // Runs after the replays are queued, so interrupted dialogs play before newly due ones.
        EvaluateAllTriggers();
        TryShowNextDialog();
    }

    protected override void Update()
    {
        // A dialog held back by the level-up screens starts once they have closed.
        if (_dialogQueue.Count > 0) TryShowNextDialog();
    }

    protected override void OnDestroy()
    {
        Events.Stop();
        if (_catchUpRoutine != null) StopRoutine(_catchUpRoutine);
        _catchUpRoutine = null;
        // Ends the ducking in case a dialog was still on screen when this system goes.
        SetAudioDucking(false);
        SceneSingleton<DialogSystem>.Clear(this);
    }

    IEnumerable<DialogData> Present()
    {
        foreach (var dialog in _dialogs)
            if (dialog != null) yield return dialog;
    }

    // ---- record ---------------------------------------------------------------------------------

    void Load()
    {
        // A record that does not read falls back to its last good copy, else to a new one (logged by the store).
        _saveData = DataAccessManager.Deserialize<DialogSystemSaveData>(DATA_SERIALIZE_KEY) ?? new DialogSystemSaveData();
        _saveData.Dialogs ??= new Dictionary<string, DialogRuntimeData>();
        _saveData.ProductPlantedOrderCounts ??= new Dictionary<string, int>();
        // Loops over a copy because entries are replaced on the way. An unknown state number
        // becomes NotTriggered, so that dialog can come due again.
        foreach (var (id, data) in _saveData.Dialogs.ToList())
        {
            if (data == null) { _saveData.Dialogs[id] = new DialogRuntimeData(); continue; }
            data.DoneActions ??= new List<string>();
            if (!Enum.IsDefined(data.State)) data.State = DialogState.NotTriggered;
        }
    }

    public void Save() => DataAccessManager.SaveStringToDisk(System.Text.Json.JsonSerializer.Serialize(_saveData, DataAccessManager.JsonOptions), DATA_SERIALIZE_KEY);

    Dictionary<string, DialogRuntimeData> Dialogs => _saveData.Dialogs ??= new Dictionary<string, DialogRuntimeData>();
    Dictionary<string, int> Counts => _saveData.ProductPlantedOrderCounts ??= new Dictionary<string, int>();

    /// <summary>
    /// Creates the entry on first request, so even a mere question about the state adds a record,
    /// and callers get a non-null result with a list of done actions.
    /// </summary>
    public DialogRuntimeData GetRuntimeData(DialogData dialog)
    {
        if (!Dialogs.TryGetValue(dialog.Id, out var data) || data == null) Dialogs[dialog.Id] = data = new DialogRuntimeData();
        data.DoneActions ??= new List<string>();
        return data;
    }

    public DialogState GetDialogState(DialogData? dialog) => dialog == null ? DialogState.NotTriggered : GetRuntimeData(dialog).State;

    /// <summary>
    /// Changes the state alone; queueing, saving and showing are left to the caller.
    /// </summary>
    public void SetDialogState(DialogData? dialog, DialogState state)
    {
        if (dialog != null) GetRuntimeData(dialog).State = state;
    }

    // ---- triggers -------------------------------------------------------------------------------

    public bool IsTriggerMatched(DialogTriggerData? trigger)
    {
        if (trigger == null || GameManager.Player is not { } player) return false;
        // Before the village exists the rule gets null instead of an empty village.
        var village = GameManager.instance?.village is { } v
            ? new DialogTriggerRule.Village(v.Businesses.Select(b => b?.BusinessName).ToList(), v.Houses.Count)
            : null;
        return DialogTriggerRule.IsMet(trigger, new DialogTriggerRule.Facts(player.Level, player.GetSubmitedOrderCountForLevel, village, Counts));
    }

    public bool EvaluateTrigger(DialogData? dialog)
    {
        if (dialog == null || GetRuntimeData(dialog).State != DialogState.NotTriggered || !IsTriggerMatched(dialog._trigger)) return false;
        return TriggerAndEnqueueDialog(dialog, DialogTriggerSource.Normal);
    }

    public bool EvaluateAllTriggers()
    {
        var any = false;
        // The |= operator evaluates its right side each time, so dialogs due at the same moment
        // are all queued, in list order.
        foreach (var dialog in Present()) any |= EvaluateTrigger(dialog);
        if (any) Save();
        return any;
    }

    /// <summary>
    /// Does not save or show; callers do both afterwards. The result tells whether the dialog was
    /// untriggered until now.
    /// </summary>
    public bool TriggerAndEnqueueDialog(DialogData? dialog, DialogTriggerSource source)
    {
        if (dialog == null) return false;
        var data = GetRuntimeData(dialog);
        var previous = data.State;
        // Set before Enqueue, which refuses finished dialogs. A finished dialog can thus be forced
        // to play again, but its recorded actions are not run a second time.
        data.State = DialogState.Triggered;
        Enqueue(dialog);
        if (source != DialogTriggerSource.Normal || previous != DialogState.NotTriggered) return previous == DialogState.NotTriggered;
        // Tells the waiting catch-up that this order has already brought a regular dialog, so it
        // won't add a missed one.
        if (_catchUpPending) _normalTriggeredDuringCatchUp = true;
        return true;
    }

    /// <summary>Forces every unfinished dialog of the type; <paramref name="onAllFinished"/> runs once after the last has finished. False when there is none.</summary>
    public bool TriggerDialogsByType(DialogTriggerType type, Action? onAllFinished)
    {
        var dialogs = Present().Where(d => d._trigger?._type == type && GetRuntimeData(d).State != DialogState.Finished).ToList();
        if (dialogs.Count == 0) return false;
        if (onAllFinished != null)
        {
            // The callbacks share this counter: with three dialogs it goes 3, 2, 1, 0, and the
            // last step calls onAllFinished. They are added before anything is shown because a
            // dialog without lines finishes at once.
            var left = dialogs.Count;
            foreach (var dialog in dialogs)
                AddFinishedCallback(dialog, () => { if (--left == 0) onAllFinished(); });
        }
        foreach (var dialog in dialogs) TriggerAndEnqueueDialog(dialog, DialogTriggerSource.Normal);
        Save();
        TryShowNextDialog();
        return true;
    }

    public void TriggerDialog(DialogData? dialog)
    {
        if (dialog == null) return;
        TriggerAndEnqueueDialog(dialog, DialogTriggerSource.Normal);
        Save();
        TryShowNextDialog();
    }

    void AddFinishedCallback(DialogData dialog, Action callback)
    {
        if (!_dialogFinishedCallbacks.TryGetValue(dialog.Id, out var list)) _dialogFinishedCallbacks[dialog.Id] = list = new List<Action>();
        list.Add(callback);
    }

    // ---- events ---------------------------------------------------------------------------------

    void OnPlayerLevelUp()
    {
        EvaluateAllTriggers();
        TryShowNextDialog();
    }

    void OnOrderSubmitted(OrderInfo _)
    {
        // The order matters. Counting first lets this order satisfy a trigger, and scheduling
        // before the evaluation opens the window in which a regular trigger can cancel the
        // catch-up.
        IncrementTrackedOrdersAfterProductPlant();
        ScheduleMissedDialogCatchUpEvaluation();
        EvaluateAllTriggers();
        // Saves even when nothing was triggered, because the order counts may have moved.
        Save();
        TryShowNextDialog();
    }

    void OnBusinessCreated(BusinessModel _) => OnVillageGrew();
    void OnHouseCreated(HouseModel _) => OnVillageGrew();

    void OnVillageGrew()
    {
        EvaluateAllTriggers();
        TryShowNextDialog();
    }

    // ---- planted products -----------------------------------------------------------------------

    public void RefreshTrackedProductPlantTriggers()
    {
        _trackedProductNames.Clear();
        _trackedProductMaxCounts.Clear();
        foreach (var dialog in Present())
        {
            var trigger = dialog._trigger;
            if (trigger is not { _type: DialogTriggerType.DoneOrdersAfterProductPlanted } || string.IsNullOrEmpty(trigger._productName) || trigger._orderCount <= 0) continue;
            if (GetRuntimeData(dialog).State != DialogState.NotTriggered) continue;
            _trackedProductNames.Add(trigger._productName);
            // Two dialogs needing 3 and 8 orders for one product give 8, so the count can pass 3
            // and still reach the later one.
            _trackedProductMaxCounts[trigger._productName] = Math.Max(_trackedProductMaxCounts.GetValueOrDefault(trigger._productName), trigger._orderCount);
        }
    }

    public void TrackAlreadyMadePlaceableTriggers()
    {
        if (_trackedProductNames.Count == 0 || GameManager.Player?.Farm is not { } farm) return;
        var added = false;
        foreach (var name in _trackedProductNames)
            if (!Counts.ContainsKey(name) && farm.HasMadePlaceable(name)) { Counts[name] = 0; added = true; }
        if (added) Save();
    }

    public void TrackOrdersAfterPlaceableMade(string name)
    {
        if (string.IsNullOrEmpty(name) || !_trackedProductNames.Contains(name)) return;
        // Leaves an existing count alone, so planting the same product again does not restart it.
        Counts.TryAdd(name, 0);
        Save();
    }

    public void IncrementTrackedOrdersAfterProductPlant()
    {
        // The keys are copied because the loop writes to the dictionary. With a ceiling of 5 a
        // count goes 4, 5, 5; products no longer tracked keep their last value.
        foreach (var name in Counts.Keys.ToList())
            if (_trackedProductNames.Contains(name))
                Counts[name] = Math.Min(Counts[name] + 1, _trackedProductMaxCounts[name]);
    }

    // ---- missed-dialog catch-up -----------------------------------------------------------------

    public void ScheduleMissedDialogCatchUpEvaluation()
    {
        // Each order counts, but those submitted while a catch-up is pending share its one
        // routine.
        _missedCatchUpOrders++;
        if (_catchUpPending) return;
        _catchUpPending = true;
        _normalTriggeredDuringCatchUp = false;
        if (isActiveAndEnabled) _catchUpRoutine = StartRoutine(CatchUpAfterAFrame());
        else _catchUpPending = false;
    }

    IEnumerator CatchUpAfterAFrame()
    {
        // The pause of a frame lets the triggers of the current event run first and set
        // _normalTriggeredDuringCatchUp.
        yield return null;
        _catchUpRoutine = null;
        _catchUpPending = false;
        // A regular dialog, or nothing missed, starts the count again from zero.
        if (_normalTriggeredDuringCatchUp || !TryGetNextMissedDoneOrdersAfterLevelDialog(out var missed))
        {
            _missedCatchUpOrders = 0;
            yield break;
        }
        // Too few orders so far, and the count is kept. With a setting of 3, the first and second
        // orders stop here and the third forces the dialog.
        if (_missedCatchUpOrders < Math.Max(1, _missedDialogCatchUpOrderCount)) yield break;
        _missedCatchUpOrders = 0;
        TriggerAndEnqueueDialog(missed, DialogTriggerSource.MissedDialogCatchUp);
        Save();
        TryShowNextDialog();
    }

    public bool TryGetNextMissedDoneOrdersAfterLevelDialog(out DialogData? dialog)
    {
        dialog = null;
        var level = GameManager.Player?.Level ?? 0;
        foreach (var candidate in Present())
        {
            var trigger = candidate._trigger;
            // Missed means meant for a level the player has already left. At level 7, with
            // untriggered dialogs for 3, 5 and 7, the one for 3 is chosen; a tie goes to the
            // earlier in the list.
            if (trigger is not { _type: DialogTriggerType.DoneOrdersAfterLevel } || trigger._playerLevel <= 0 || trigger._playerLevel >= level) continue;
            if (GetRuntimeData(candidate).State != DialogState.NotTriggered) continue;
            if (dialog == null || trigger._playerLevel < dialog._trigger._playerLevel) dialog = candidate;
        }
        return dialog != null;
    }

    public void ResetMissedDialogCatchUpProgress()
    {
        _missedCatchUpOrders = 0;
        _catchUpPending = false;
    }

    // ---- queue and screen -----------------------------------------------------------------------

    void Enqueue(DialogData dialog)
    {
        // The id is added as part of the test, and only if the dialog is not finished, so a
        // refused dialog leaves no stray id behind.
        if (GetRuntimeData(dialog).State == DialogState.Finished || !_queuedDialogIds.Add(dialog.Id)) return;
        _dialogQueue.Enqueue(dialog);
    }

    void TryShowNextDialog()
    {
        // Called after each event and from Update, so it must do nothing while something is open
        // or closing.
        if (IsActiveNow || _waitingForRateUsViewUnload || _dialogQueue.Count == 0 || ScreensShownFirstAreUp()) return;
        while (_dialogQueue.Count > 0)
        {
            var dialog = _dialogQueue.Dequeue();
            _queuedDialogIds.Remove(dialog.Id);
            // A dialog queued again while it was on screen is finished by the time it comes up
            // here, and is dropped.
            if (GetRuntimeData(dialog).State == DialogState.Finished) continue;
            StartDialog(dialog);
            return;
        }
    }

    /// <summary>
    /// A screen that is still loading counts too; otherwise a dialog could slip in between the
    /// request and the loaded scene.
    /// </summary>
    static bool ScreensShownFirstAreUp()
    {
        var gui = SceneSingleton<GuiManager>.Cached;
        foreach (var screen in ScreensShownFirst)
            if (SceneManager.GetSceneByName(screen.ToString()).isLoaded || gui != null && gui.IsLoading(screen)) return true;
        return false;
    }

    void StartDialog(DialogData dialog)
    {
        // Set before the early exits, because FinishActiveDialog works on this field and does
        // nothing when it is null.
        _activeDialog = dialog;
        if (dialog._nodes is not { Count: > 0 })
        {
            FinishActiveDialog();
            return;
        }
        _isDialogViewOpening = true;
        SetAudioDucking(true);
        if (!GuiManager.IsAvailable(GUIScenes.DialogView))
        {
            Debug.LogError($"[DialogSystem] The dialog screen is not in the game; the dialog '{dialog.Id}' is finished without it.");
            // Finishing without a screen still runs the actions of every line, then moves straight
            // on to the next dialog.
            FinishActiveDialog();
            return;
        }
        GuiManager.Instance.OpenUIScene(GUIScenes.DialogView, OnDialogViewLoaded);
    }

    void OnDialogViewLoaded()
    {
        _isDialogViewOpening = false;
        if (_activeDialog == null) return;
        if (GuiManager.FindView<DialogView>() is { } view)
        {
            view.Init(_activeDialog, OnDialogNodeShown, FinishActiveDialog, _autoPlayVoiceOver, _autoPlayNextDelay);
            return;
        }
        Debug.LogError($"[DialogSystem] The dialog screen has no dialog view; the dialog '{_activeDialog.Id}' is finished without it.");
        var scene = SceneManager.GetSceneByName(nameof(GUIScenes.DialogView));
        // The unload is requested before finishing. If the scene still counts as loaded,
        // FinishActiveDialog waits for its unload event.
        if (scene.IsValid() && scene.isLoaded) SceneManager.UnloadSceneAsync(scene);
        FinishActiveDialog();
    }

    // ---- actions --------------------------------------------------------------------------------

    /// <summary>Runs the actions of line <paramref name="index"/> (0-based) of the dialog on screen that have not run yet.</summary>
    public void OnDialogNodeShown(int index)
    {
        if (_activeDialog is { } dialog) RunNodeActions(dialog, index);
    }

    void RunNodeActions(DialogData dialog, int index)
    {
        if (dialog._actions == null) return;
        var data = GetRuntimeData(dialog);
        for (var j = 0; j < dialog._actions.Count; j++)
        {
            var action = dialog._actions[j];
            // Steps count from 1 and indexes from 0. The second action in the list (j = 1) with
            // step 3 runs at index 2 under the key "2_1". Reordering a shipped dialog's actions
            // therefore makes saved keys point at different ones.
            if (action == null || action._step != index + 1) continue;
            var key = index + "_" + j;
            if (data.DoneActions!.Contains(key)) continue;
            // The action's effect and its done key reach the store together: a reward is never paid twice or lost.
            using (DataAccessManager.SaveSet())
            {
                // An action that had no effect is not recorded, so it is tried again when the
                // dialog finishes or is replayed.
                if (!RunAction(action)) continue;
                data.DoneActions.Add(key);
                Save();
            }
        }
    }

    bool RunAction(DialogActionData action)
    {
        switch (action._type)
        {
            case DialogActionType.OpenRateUsView:
                if (!GuiManager.IsAvailable(GUIScenes.RateView))
                {
                    Debug.LogError(string.Format("UI scene '{0}' is not available. Add it to Build Settings.", nameof(GUIScenes.RateView)));
                    return false;
                }
                // Only noted here, because the dialog is still on screen; ContinueAfter opens the
                // rate screen later. The flag is part of the record, so it outlasts a restart.
                _saveData.OpenRateUsAfterDialog = true;
                return true;
            case DialogActionType.UnlockFeature:
                if (action._feature == GameFeature.None) return false;
                FeatureUnlockManager.Instance.UnlockFeature(action._feature);
                return true;
            case DialogActionType.GiveCurrency:
                // Without a player nothing is paid, and false leaves the action open for another
                // try.
                if (action._amount == 0 || GameManager.Player is not { } player) return false;
                player.ChangeCurrencyValue(action._currencyType, action._amount);
                player.SaveIfChanged();
                FlyReward(action._currencyType, action._amount);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Only the visible flight: the currency is already credited, so a missing view or speaker
    /// position costs the player nothing. Negative amounts do not fly.
    /// </summary>
    static void FlyReward(CurrencyType type, int amount)
    {
        if (amount <= 0 || FlyingThingsManager.instance is not { } flying) return;
        if (GuiManager.FindView<DialogView>() is not { } view || !view.TryGetCurrentSpeakerPosition(out var from)) return;
        flying.FlyingCurrency(type, amount, from.X, from.Y);
    }

    // ---- finishing ------------------------------------------------------------------------------

    /// <summary>Ends the dialog on screen. Lines it never reached still run their actions, in order, so no unlock or reward is lost.</summary>
    public void FinishActiveDialog()
    {
        // A second call finds no active dialog and does nothing, so the callbacks can't run twice
        // for one ending.
        if (_activeDialog is not { } dialog) return;
        for (var i = 0; i < dialog._nodes.Count; i++) RunNodeActions(dialog, i);
        GetRuntimeData(dialog).State = DialogState.Finished;
        _activeDialog = null;
        _isDialogViewOpening = false;
        // Saved before waiting for the screen, so closing the game during the unload does not
        // replay the dialog.
        Save();
        var scene = SceneManager.GetSceneByName(nameof(GUIScenes.DialogView));
        // With the screen still loaded, the rest waits for OnSceneUnloaded, so the next dialog
        // does not open on a screen that is closing.
        if (scene.IsValid() && scene.isLoaded)
        {
            _finishedDialogWaitingForViewUnload = dialog;
            _waitingForDialogViewUnload = true;
        }
        else ContinueAfter(dialog);
        // Stays true while the old screen unloads or when the next dialog has already started, so
        // the ducking is not lifted in between.
        SetAudioDucking(IsActiveNow);
    }

    void OnSceneUnloaded(Scene scene)
    {
        if (scene.name == nameof(GUIScenes.RateView) && _waitingForRateUsViewUnload)
        {
            _waitingForRateUsViewUnload = false;
            TryShowNextDialog();
        }
        else if (scene.name == nameof(GUIScenes.DialogView) && _waitingForDialogViewUnload && _finishedDialogWaitingForViewUnload is { } dialog)
        {
            // Cleared before ContinueAfter, since IsActiveNow would otherwise block the next
            // dialog.
            _waitingForDialogViewUnload = false;
            _finishedDialogWaitingForViewUnload = null;
            ContinueAfter(dialog);
            SetAudioDucking(IsActiveNow);
        }
    }

    void ContinueAfter(DialogData dialog)
    {
        if (_saveData.OpenRateUsAfterDialog)
        {
            // Cleared and saved before the screen opens, so one request opens it at most once.
            _saveData.OpenRateUsAfterDialog = false;
            // Set before the callbacks, because one of them may trigger a dialog, which must then
            // wait behind the rate screen.
            _waitingForRateUsViewUnload = true;
            Save();
            RunFinishedCallbacks(dialog);
            // If the screen does not open, no unload event will come, so the hold is lifted here
            // and Update starts the next queued dialog.
            if (!GuiManager.Instance.OpenUIScene(GUIScenes.RateView)) _waitingForRateUsViewUnload = false;
            return;
        }
        RunFinishedCallbacks(dialog);
        TryShowNextDialog();
    }

    void RunFinishedCallbacks(DialogData dialog)
    {
        // Taken out before running, so each callback runs once, and one added by a callback goes
        // into a new list instead of the one being looped over.
        if (!_dialogFinishedCallbacks.Remove(dialog.Id, out var callbacks)) return;
        foreach (var callback in callbacks)
        {
            // A failing callback is logged and the others still run, as does the queue after them.
            try { callback(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    // ---- music ----------------------------------------------------------------------------------

    public void RefreshDialogAudioDucking() => SetAudioDucking(IsDialogActive);

    void SetAudioDucking(bool ducked)
    {
        // Passes on changes only, so callers may repeat the current state freely.
        if (_isAudioDuckedForDialog == ducked) return;
        _isAudioDuckedForDialog = ducked;
        AudioManager.Instance?.SetDialogDucking(ducked);
    }
}

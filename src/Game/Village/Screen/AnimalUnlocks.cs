using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>The string-table key of an animal kind's name: "animal_" and the kind lower-cased.</summary>
public static class AnimalCharacterTypeLocalization
{
    public static string GetLocalizationKey(AnimalCharacterType type) => "animal_" + type.ToString().ToLower(CultureInfo.InvariantCulture);
}

/// <summary>One kind of animal and the businesses that bring it back to the village.</summary>
[Serializable]
public class AnimalUnlockRule
{
    // Editor-set:
    public AnimalCharacterType _characterType;
    /// <summary>All must exist; none listed means always.</summary>
    public string[]? _requiredBusinesses;
    public Sprite? _newsImage;
    // The rule's last result.
    public bool _isUnlocked;

    public AnimalCharacterType CharacterType => _characterType;
    public IReadOnlyList<string>? RequiredBusinesses => _requiredBusinesses;
    public Sprite? NewsImage => _newsImage;
    public bool IsUnlocked => _isUnlocked;

    public void SetUnlocked(bool unlocked) => _isUnlocked = unlocked;
}

/// <summary>A news item waiting for its popup.</summary>
public sealed record AnimalNewsRequest(AnimalCharacterType CharacterType, Sprite? Image);

/// <summary>
/// Switches the village's animals on and off from the businesses the player owns and, when a purchase during the
/// visit brings a kind back, tells the player with a news popup; several come one after another.
/// </summary>
public class VillageAnimalUnlockManager : Behaviour
{
    // Editor-set:
    public AnimalUnlockRule[]? _unlockRules;

    readonly Queue<AnimalNewsRequest> _newsQueue = new();
    VillageAnimalController[] _animals = [];
    VillageModel? _village;
    bool _isNewsOpen;
    Subscriptions? _subscriptions;

    public int QueuedNews => _newsQueue.Count;

    Subscriptions Events => _subscriptions ??= new Subscriptions()
        .On(() => TutorialManager.OnTutorialActiveChanged += OnTutorialActiveChanged, () => TutorialManager.OnTutorialActiveChanged -= OnTutorialActiveChanged)
        .Add(new SourceHook<VillageModel>(() => _village, v => v.OnBusinessCreated += OnBusinessCreated, v => v.OnBusinessCreated -= OnBusinessCreated))
        .Add(new SourceHook<VillageModel>(() => _village, v => v.OnBusinessRemoved += OnBusinessRemoved, v => v.OnBusinessRemoved -= OnBusinessRemoved));

    protected override void Start()
    {
        if (GameManager.instance?.village is not { } village)
        {
            Debug.LogError("VillageAnimalUnlockManager requires an initialized VillageModel.");
            enabled = false;
            return;
        }
        _village = village;
        _animals = FindObjectsByType<VillageAnimalController>(FindObjectsInactive.Include);
        foreach (var animal in _animals) animal.gameObject.SetActive(false);
        foreach (var rule in _unlockRules ?? [])
        {
            rule.SetUnlocked(RequiredBusinessesExist(rule));
            SetAnimalsActive(rule.CharacterType, rule.IsUnlocked);
        }
        Events.Start();
    }

    protected override void OnDestroy() => Events.Stop();

    void OnBusinessCreated(BusinessModel _) => Refresh(withNews: true);

    void OnBusinessRemoved(BusinessModel _) => Refresh(withNews: false);

    bool RequiredBusinessesExist(AnimalUnlockRule rule)
    {
        if (rule.RequiredBusinesses == null) return true;
        foreach (var name in rule.RequiredBusinesses)
            if (string.IsNullOrWhiteSpace(name) || _village == null || !_village.HasBusiness(name)) return false;
        return true;
    }

    void SetAnimalsActive(AnimalCharacterType type, bool active)
    {
        foreach (var animal in _animals)
            if (animal.Alive() && animal.CharacterType == type) animal.gameObject.SetActive(active);
    }

    void Refresh(bool withNews)
    {
        foreach (var rule in _unlockRules ?? [])
        {
            var met = RequiredBusinessesExist(rule);
            if (met == rule.IsUnlocked) continue;
            rule.SetUnlocked(met);
            SetAnimalsActive(rule.CharacterType, met);
            if (withNews && met) _newsQueue.Enqueue(new AnimalNewsRequest(rule.CharacterType, rule.NewsImage));
        }
        TryOpenNextNews();
    }

    // The news waits while a tutorial leads the player, so nothing covers what it points at.
    void OnTutorialActiveChanged(bool active)
    {
        if (!active) TryOpenNextNews();
    }

    void TryOpenNextNews()
    {
        if (_isNewsOpen || _newsQueue.Count == 0 || TutorialManager.IsTutorialActive) return;
        var item = _newsQueue.Dequeue();
        _isNewsOpen = true;
        var opened = GuiManager.Instance.OpenUIScene(GUIScenes.AnimalNewsView, () =>
        {
            if (GuiManager.FindView<AnimalNewsUI>() is not { } view)
            {
                Debug.LogError("AnimalNewsView scene requires an AnimalNewsUI component.");
                _isNewsOpen = false;
                TryOpenNextNews();
                return;
            }
            view.Init(item.CharacterType, item.Image, OnNewsClosed);
        });
        if (!opened) _isNewsOpen = false;
    }

    void OnNewsClosed()
    {
        _isNewsOpen = false;
        if (this.Alive() && isActiveAndEnabled) StartRoutine(OpenNextNewsNextFrame());
    }

    IEnumerator OpenNextNewsNextFrame()
    {
        yield return null;
        TryOpenNextNews();
    }
}

/// <summary>The news that a kind of animal is back in the village: its picture and one sentence.</summary>
public class AnimalNewsUI : UISceneView
{
    public const string MessageLocalizationKey = "animal_news_message";
    /// <summary>The sentence when the string table has none.</summary>
    public const string FallbackMessage = "خبر رسیده که {0} به روستا برگشتن";

    // Editor-set:
    public Image? _animalImage;
    public TextGraphic? _messageText;

    Action? _onClosed;
    bool _isClosing;

    public void Init(AnimalCharacterType characterType, Sprite? animalImage, Action? onClosed)
    {
        _onClosed = onClosed;
        if (_animalImage.Alive() && animalImage != null) _animalImage.sprite = animalImage;
        if (_messageText.Alive()) _messageText.text = Message(characterType);
    }

    /// <summary>The sentence for a kind, with its name as the table has it.</summary>
    public static string Message(AnimalCharacterType type)
    {
        if (LocalizationManager.instance is not { isLocalizationLoaded: true } table) return string.Format(CultureInfo.InvariantCulture, FallbackMessage, type);
        var key = AnimalCharacterTypeLocalization.GetLocalizationKey(type);
        var name = table.ContainKey(key) ? table.GetString(key) : type.ToString();
        return table.ContainKey(MessageLocalizationKey)
            ? table.GetString(MessageLocalizationKey, name)
            : string.Format(CultureInfo.InvariantCulture, FallbackMessage, name);
    }

    public override void CloseView()
    {
        if (_isClosing) return;
        _isClosing = true;
        base.CloseView();
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }
}

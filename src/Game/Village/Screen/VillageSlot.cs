using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// What a business lot and a house lot share: the world canvas of their labels, the two construction-mode
/// switches that redraw them, the tutorial's tap lock, the press test of their own taps and the redraw when the
/// string table loads.
/// </summary>
public abstract class VillageSlot : Behaviour, ITutorialLockable, IPointerDownHandler, IPointerUpHandler
{
    // Editor-set:
    public Canvas? _worldCanvas;

    protected bool _showUnconstructedView;
    protected bool _showExistingWorldInfo = true;
    protected bool _tutorialInteractionEnabled = true;
    protected TapTracker _tap;
    Subscriptions? _subscriptions;

    // Built by each copy for itself: a template's handlers are not a copy's. A lot tracks its own model's and
    // village's events here too, and releases them all when destroyed.
    private protected Subscriptions Events => _subscriptions ??= new Subscriptions().Add(new LocalizationHook(UpdateView));

    public bool TutorialInteractionEnabled => _tutorialInteractionEnabled;
    public void SetTutorialInteractionEnabled(bool enabled) => _tutorialInteractionEnabled = enabled;

    /// <summary>Finds the canvas, gives it the main camera until the screen sets the village's, and redraws on each string-table load.</summary>
    protected void SetUpWorldInfo()
    {
        if (!_worldCanvas.Alive()) _worldCanvas = GetComponentInChildren<Canvas>(includeInactive: true);
        if (_worldCanvas.Alive() && _worldCanvas.renderMode == RenderMode.WorldSpace && !_worldCanvas.worldCamera.Alive())
            _worldCanvas.worldCamera = Camera.main;
        Events.Start();
    }

    public abstract void UpdateView();

    public void SetWorldCanvasCamera(Camera? camera)
    {
        if (camera.Alive() && _worldCanvas.Alive() && _worldCanvas.renderMode == RenderMode.WorldSpace) _worldCanvas.worldCamera = camera;
    }

    public void SetUnconstructedViewVisible(bool visible)
    {
        _showUnconstructedView = visible;
        UpdateView();
    }

    public void SetExistingWorldInfoVisible(bool visible)
    {
        _showExistingWorldInfo = visible;
        UpdateView();
    }

    public void OnPointerDown(PointerEventData eventData) => _tap.Press(eventData);

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_tap.Release(eventData)) Tapped();
    }

    /// <summary>A tap on the lot itself.</summary>
    protected abstract void Tapped();
}

/// <summary>
/// Hands the presses on a lot's card to the lot: the card stands over the ground it names and takes the pointer
/// first, so a tap on an empty lot's card opens the lot as a tap on its ground does (tutorial locks included).
/// </summary>
public class VillageSlotCardTap : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    // Editor-set:
    public VillageSlot? _slot;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_slot.Alive()) _slot.OnPointerDown(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_slot.Alive()) _slot.OnPointerUp(eventData);
    }
}

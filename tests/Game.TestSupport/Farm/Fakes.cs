/*
 * Stands in for the farm's presentation so that model tests run without screens. Recorder takes
 * the place of the sprite catalog, visual pool, sound player and alerts, and notes what the models
 * ask of them. The visuals it hands out keep the last state a model set, and they and the tiles
 * raise the events a player's gestures would cause. A drag is played in order: BeginDrag on the
 * dragged visual, Drop on the target, then EndDrag on the dragged visual.
 */
using Economy;
using Engine;

namespace Game.Tests.Farm;

/// <summary>Records what the models ask of the presentation: sounds, alerts, sprites and pooled visuals.</summary>
public sealed class Recorder : ISpriteCatalog, IVisualPool, ISoundPlayer, IAlerts
{
    public readonly List<AudioClipType> Sounds = new();
    public readonly List<(string Header, string Body)> Alerts = new();
    public readonly List<FakeVisual> Handed = new();
    public readonly List<FakeVisual> Returned = new();

    public void Clear()
    {
        // Only sounds and alerts are forgotten. The lists of visuals stay, so a model's visual can
        // still be looked up in Handed afterwards.
        Sounds.Clear();
        Alerts.Clear();
    }

    public Sprite? GetFieldSprite(FieldType type, int variation) => null;
    public Sprite? GetProductSprite(string productName) => null;
    public Sprite? GetProductInFarmSprite(string productName, int level) => null;
    public Sprite? GetBuildingInFarmSprite(string buildingName, int level) => null;
    public Sprite? GetAnimalFarmBaseInFarmSprite() => null;

    public IPlacedObjectVisual GetProductVisual()
    {
        // A new visual is made for every request and returned ones are not reused, so each entry
        // in Handed is a separate object.
        var visual = new FakeVisual();
        Handed.Add(visual);
        return visual;
    }

    /// <summary>
    /// Accepts only visuals of this fake's own kind; the cast throws for another implementation.
    /// </summary>
    public void GiveBackProduct(IPlacedObjectVisual visual) => Returned.Add((FakeVisual)visual);

    public void Play(AudioClipType clip) => Sounds.Add(clip);

    public void ErrorMessage(string headerKey, string bodyKey, Action? okAction, bool okOnly) => Alerts.Add((headerKey, bodyKey));
}

/// <summary>A placed object's visual: keeps what the model shows on it and lets a test raise its gestures.</summary>
public sealed class FakeVisual : IPlacedObjectVisual
{
    public event ProductDroped? OnPlaceableObjDroped;
    public event DragBegin? OnDragBegin;
    public event DragEnded? OnDragEnded;
    public event EnterHandler? OnEnter;
    public event ProductVisualClicked? OnVisualClicked;

    public IPlaceableObject? Model { get; private set; }
    public Sprite? DisplayedSprite => null;
    public Transform? MainImageTransform => null;
    public Vector3 Position { get; private set; }
    public SignMode Sign = SignMode.NoSign;
    public int SignTimer;
    public CapacityState State;
    public bool Bubble;
    public bool Enabled = true;
    /// <summary>
    /// Null until a model first sets it, which tells "never asked" apart from "switched off".
    /// </summary>
    public bool? Resting;
    public int ProductionTimer;
    /// <summary>
    /// Counts the view updates that carry a sprite, with or without a sign; moving the visual does
    /// not add to it.
    /// </summary>
    public int Punches;
    public int Collections;
    public bool Cleared;

    public void Init(IPlaceableObject model)
    {
        Model = model;
        Cleared = false;
    }

    public void UpdateView(Vector3 position) => Position = position;
    public void UpdateView(Sprite? newSprite) => Punches++;

    public void UpdateView(Sprite? newSprite, SignMode mode, int buildTime)
    {
        Sign = mode;
        // Other sign modes leave the last timer standing, so SignTimer has meaning only while a
        // building sign is shown.
        if (mode == SignMode.BuildingSign) SignTimer = buildTime;
        Punches++;
    }

    public void UpdateSignTimer(int remainingTime) => SignTimer = remainingTime;
    public void SetProductionTimer(int totalTime) { }
    public void UpdateProductionTimer(int remainingTime) => ProductionTimer = remainingTime;
    public void SetState(CapacityState state) => State = state;
    public void SetBubbleEnable(bool isEnable, Sprite? product) => Bubble = isEnable;
    public void SetEnable(bool value) => Enabled = value;
    public void SetZzzParticle(bool isEnable) => Resting = isEnable;
    public void InitAnimalFarmCharacters() { }
    public void Collected() => Collections++;

    public void Clear()
    {
        Model = null;
        Cleared = true;
    }

    public void BeginDrag()
    {
        // The drag must be claimed before the event is raised. If the claim is refused, for
        // instance because an earlier drag was not ended, the test fails here and not in some
        // later drop.
        Assert.True(DragHandler.TryBeginDrag(this, 0));
        OnDragBegin?.Invoke();
    }

    /// <summary>
    /// Called on the visual being dropped onto, with the dragged object as argument; gridPos says
    /// which cell of the target was hit.
    /// </summary>
    public void Drop(IPlaceableObject dragged, int gridPos) => OnPlaceableObjDroped?.Invoke(dragged, gridPos);

    public void EndDrag()
    {
        // Listeners run while the drag is still claimed, and only then is it released for the next
        // one.
        OnDragEnded?.Invoke();
        DragHandler.EndDrag(this, 0);
    }

    public void Swipe() => OnEnter?.Invoke();

    public void Tap() => OnVisualClicked?.Invoke();
}

/// <summary>A tile of the grid at (column, -row) in the world, authored with a type and look.</summary>
public sealed class FakeTile(int row, int column, FieldType authored, int authoredLook = 1) : IFieldVisual
{
    public event ProductDroped? OnProductDroped;
    public event FieldClicked? OnClicked;

    public bool Exists => true;
    public Vector3 Position { get; } = new(column, -row, 0);
    public Transform? Transform => null;
    /// <summary>
    /// Null before the first update and whenever the model shows no price; Refreshes tells the two
    /// apart.
    /// </summary>
    public (CurrencyType, int)? ShownPrice;
    public int Refreshes;

    public void UpdateView(Sprite? sprite, (CurrencyType, int)? cost)
    {
        ShownPrice = cost;
        Refreshes++;
    }

    /// <summary>
    /// Builds a new model from the authored type and look at each call, so earlier view updates
    /// have no effect on it.
    /// </summary>
    public FieldModel AnalyseCurrentData() => new(authored, authoredLook);

    /// <summary>
    /// An empty tile has no footprint cell to report, so the grid position is -1.
    /// </summary>
    public void Drop(IPlaceableObject dragged) => OnProductDroped?.Invoke(dragged, -1);

    public void Tap() => OnClicked?.Invoke();
}

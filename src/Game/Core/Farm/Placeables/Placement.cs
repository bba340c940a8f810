/// <summary>
/// What every placed object shares: its master cell, where a drag started, its pooled visual and the visual's
/// five gesture events.
/// </summary>
sealed class Placement(IPlaceableObject owner, AudioClipType homeSound)
{
    public FieldModel? Owner;
    FieldModel? _lastOwner;
    public IPlacedObjectVisual? Visual;

    EnterHandler? _onEnter;
    ProductDroped? _onDropped;
    ProductVisualClicked? _onClicked;

    public void Bind(IPlacedObjectVisual? visual, EnterHandler onEnter, ProductDroped onDropped, ProductVisualClicked onClicked)
    {
        Unbind();
        Visual = visual;
        if (visual == null) return;
        visual.Init(owner);
        _onEnter = onEnter;
        _onDropped = onDropped;
        _onClicked = onClicked;
        visual.OnEnter += onEnter;
        visual.OnDragBegin += OnDragBegin;
        visual.OnDragEnded += OnDragEnded;
        visual.OnPlaceableObjDroped += onDropped;
        visual.OnVisualClicked += onClicked;
    }

    public void Unbind()
    {
        if (Visual == null) return;
        if (_onEnter != null) Visual.OnEnter -= _onEnter;
        Visual.OnDragBegin -= OnDragBegin;
        Visual.OnDragEnded -= OnDragEnded;
        if (_onDropped != null) Visual.OnPlaceableObjDroped -= _onDropped;
        if (_onClicked != null) Visual.OnVisualClicked -= _onClicked;
        _onEnter = null;
        _onDropped = null;
        _onClicked = null;
    }

    /// <summary>Hands the visual back to the pool; the object is leaving the board.</summary>
    public void ReturnVisual()
    {
        Unbind();
        if (Visual == null) return;
        FarmViews.Pool.GiveBackProduct(Visual);
        Visual.Clear();
        Visual = null;
    }

    void OnDragBegin() => _lastOwner = Owner;

    // A drop that did not move the object leaves it where it was.
    void OnDragEnded()
    {
        if (ReferenceEquals(Owner, _lastOwner)) GoBackHome();
    }

    public void GoBackHome()
    {
        FarmViews.Sounds.Play(homeSound);
        if ((_lastOwner ?? Owner) is { } home) Visual?.UpdateView(home.Position);
    }

    public void SetNewField(FieldModel field)
    {
        RemovePreviousOwner();
        Owner = field;
        Visual?.UpdateView(field.Position);
    }

    public void RemovePreviousOwner()
    {
        var previous = Owner;
        Owner = null;
        previous?.SetMasterFree(owner);
    }

    public void Forget()
    {
        RemovePreviousOwner();
        _lastOwner = null;
    }

    public void SetEnable(bool value) => Visual?.SetEnable(value);

    public (float X, float Y) WorldXY => Visual is { } v ? (v.Position.X, v.Position.Y) : (Owner?.Position.X ?? 0f, Owner?.Position.Y ?? 0f);
}

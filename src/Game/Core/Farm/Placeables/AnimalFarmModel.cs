using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// A pen whose animals are fed: feeding takes Cost units of the feed product and coins and lasts
/// Cost × feedTimeCoef seconds; while fed the farm makes one unit every time seconds until it holds cap.
/// </summary>
public class AnimalFarmModel : BuildingModel
{
    public const string CowFarmName = "b3";

    // Stored in the fields record: every write moves its change count (FieldsRecord).
    [JsonInclude, JsonPropertyName("feedTimer"), JsonPropertyOrder(7)] int _feedTimer { get; set { field = value; FieldsRecord.Stamp(); } }

    readonly ClockHook _feedTick;

    public AnimalFarmModel() => _feedTick = new ClockHook(_ => OnFeedTick());

    public AnimalFarmModel(int uniqueID, string bName, int level, IPlacedObjectVisual? visual, bool immediate) : this() =>
        Init(uniqueID, bName, level, visual, immediate);

    [JsonIgnore] public int FeedTimer => _feedTimer;
    [JsonIgnore] public int MaxFeedTime => _activeProd.Cost * _buildingInfo.feedTimeCoef;
    [JsonIgnore] public bool CanProduce => IsWorking && _feedTimer > 0 && (!_activeProd.HasRow() || _currentProductAmount < _activeProd.cap);
    [JsonIgnore] public bool IsFull => _activeProd.HasRow() && _currentProductAmount >= _activeProd.cap;

    [JsonIgnore] protected override AudioClipType CollectSound => BuildingName == CowFarmName ? AudioClipType.CollectMilk : AudioClipType.CollectEgg;

    public int GetFeedTime(ProductInfo productInfo) => productInfo.Cost * _buildingInfo.feedTimeCoef;

    // A new feeding replaces what is left of the last one; it does not add to it.
    protected override void StartRun(bool isNew)
    {
        if (isNew) _feedTimer = MaxFeedTime;
        if (CanProduce) StartProductionTick();
        _feedTick.Start();
    }

    public override bool SetProductionActivity(bool isActive, string prodName, bool continueFromBefore)
    {
        if (!base.SetProductionActivity(isActive, prodName, continueFromBefore)) return false;
        Visual?.SetZzzParticle(!isActive);
        return true;
    }

    void EndFeeding()
    {
        SetProductionActivity(false, "", false);
        _feedTick.Stop();
    }

    public void CollectProducts() => Collect("");

    // Collecting frees room: production resumes with a fresh cycle while feed remains.
    protected override void AfterCollect()
    {
        if (!CanProduce) return;
        _timer = _activeProd.time;
        StartProductionTick();
    }

    public override void ForceGenerateAll()
    {
        if (!IsWorking || _activeProd.cap <= 0) return;
        var remaining = RemainingTimeTillFullCap;
        _currentProductAmount = _activeProd.cap;
        _feedTimer = Math.Max(_feedTimer - Math.Max(remaining, 0), 0);
        UpdateVisualEffect();
        StopProductionTick();
        if (_feedTimer <= 0) EndFeeding();
    }

    public override void LevelUP()
    {
        base.LevelUP();
        if (IsWorking) _activeProd = RowOf(ActiveProduct);
        Visual?.InitAnimalFarmCharacters();
    }

    public override void MakeBuilding(bool transformedNow)
    {
        base.MakeBuilding(transformedNow);
        if (_isMade && !IsWorking) Visual?.SetZzzParticle(true);
    }

    public override Sprite? GetBuildingInFarmSprite() => FarmViews.Sprites.GetAnimalFarmBaseInFarmSprite();

    public void StartProductionTick() => ProductionTick.Start();

    public void StopProductionTick()
    {
        _timer = 0;
        ProductionTick.Stop();
    }

    public void GenerateProducts(int value)
    {
        _currentProductAmount = Math.Clamp(_currentProductAmount + value, 0, Math.Max(_activeProd.cap, 0));
        UpdateVisualEffect();
    }

    protected override void OnProductionTick()
    {
        if (IsFull)
        {
            StopProductionTick();
            return;
        }
        _timer -= 1;
        if (_timer > 0) return;
        GenerateProducts(1);
        if (IsFull) StopProductionTick();
        else _timer = IsWorking ? _activeProd.time : 0;
    }

    void OnFeedTick()
    {
        _feedTimer -= 1;
        if (_feedTimer <= 0) EndFeeding();
    }

    // Only fed seconds produce; a pen that is full makes nothing, but its feed still runs down.
    protected override void CatchUpOnAbsence(int absentTime)
    {
        if (absentTime < 1 || !IsWorking) return;
        var fed = Math.Min(absentTime, Math.Max(_feedTimer, 0));
        if (_feedTimer >= 1 && !IsFull)
        {
            var (units, timer) = ProductionClock.CatchUp(_timer, _activeProd.time, _activeProd.cap - _currentProductAmount, fed);
            if (units > 0) GenerateProducts(units);
            if (IsFull) StopProductionTick();
            else _timer = timer;
        }
        var ends = _feedTimer - absentTime <= 0;
        _feedTimer = Math.Max(_feedTimer - absentTime, 0);
        if (ends) EndFeeding();
    }

    public override void Destroy()
    {
        Visual?.SetZzzParticle(false);
        base.Destroy();
        _feedTick.Stop();
    }
}

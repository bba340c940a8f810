using System.Text.Json.Serialization;
using Engine;

/// <summary>
/// A pen whose animals are fed: feeding takes Cost units of the feed product and coins and lasts
/// Cost × feedTimeCoef seconds; while fed the farm makes one unit every time seconds until it holds cap.
/// </summary>
public class AnimalFarmModel : BuildingModel
{
    public const string CowFarmName = "b3";

    [JsonInclude, JsonPropertyName("currentProductAmount"), JsonPropertyOrder(6)] int _currentProductAmount;
    [JsonInclude, JsonPropertyName("feedTimer"), JsonPropertyOrder(7)] int _feedTimer;

    ProductInfo _activeProd;
    readonly ClockHook _productionTick;
    readonly ClockHook _feedTick;
    readonly AbsentHook _absent;

    public AnimalFarmModel()
    {
        _productionTick = new ClockHook(_ => OnProductionTick());
        _feedTick = new ClockHook(_ => OnFeedTick());
        _absent = new AbsentHook(GameManager_onAbsentTime);
    }

    public AnimalFarmModel(int uniqueID, string bName, int level, IPlacedObjectVisual? visual, bool immediate) : this() =>
        Init(uniqueID, bName, level, visual, immediate);

    [JsonIgnore] public int CurrentProductAmount => _currentProductAmount;
    [JsonIgnore] public int FeedTimer => _feedTimer;
    [JsonIgnore] public int MaxFeedTime => _activeProd.Cost * _buildingInfo.feedTimeCoef;
    [JsonIgnore] public bool CanProduce => IsWorking && _feedTimer > 0 && (!_activeProd.HasRow() || _currentProductAmount < _activeProd.cap);
    [JsonIgnore] public bool IsFull => _activeProd.HasRow() && _currentProductAmount >= _activeProd.cap;

    [JsonIgnore]
    public override int RemainingTimeTillFullCap =>
        IsWorking ? _timer + _activeProd.time * (_activeProd.cap - _currentProductAmount - 1) : 0;

    public int GetFeedTime(ProductInfo productInfo) => productInfo.Cost * _buildingInfo.feedTimeCoef;

    public override void Init(int uniqueID, string bName, int level, IPlacedObjectVisual? visual, bool immediate)
    {
        base.Init(uniqueID, bName, level, visual, immediate);
        if (_isMade)
        {
            if (IsWorking && CanResume(nameof(AnimalFarmModel))) ActivateProduction(ActiveProduct!, true);
            else Visual?.SetZzzParticle(true);
        }
        UpdateVisualEffect();
    }

    public override void ActivateProduction(string productName, bool continueFromBefore)
    {
        if (!MakesProduct(productName))
        {
            Debug.LogWarning(string.Format("{0} isn't exist in {1}", productName, BuildingName));
            return;
        }
        if (RefuseSecondStart(nameof(AnimalFarmModel), continueFromBefore)) return;
        var waiting = _currentProductAmount > 0 ? ProductToCollect ?? "" : "";
        if (!SetProductionActivity(true, productName, continueFromBefore)) return;
        if (!continueFromBefore)
        {
            if (_currentProductAmount >= 1) Collect(waiting);
            _timer = _activeProd.time;
            _feedTimer = _activeProd.Cost * _buildingInfo.feedTimeCoef;
        }
        if (CanProduce) StartProductionTick();
        _feedTick.Start();
        SubscribeAbsentTime();
        NotifyProductionStarted(continueFromBefore);
    }

    public override bool SetProductionActivity(bool isActive, string prodName, bool continueFromBefore)
    {
        var row = RowOf(prodName);
        var isNew = isActive && !continueFromBefore;
        if (isNew && !CanPay(row, false)) return false;
        base.SetProductionActivity(isActive, prodName, continueFromBefore);
        if (!isActive)
        {
            Visual?.SetZzzParticle(true);
            _productionTick.Stop();
            UnsubscribeAbsentTime();
            return true;
        }
        _activeProd = row;
        if (isNew) Pay(row, false);
        Visual?.SetZzzParticle(false);
        return true;
    }

    void EndFeeding()
    {
        SetProductionActivity(false, "", false);
        _feedTick.Stop();
    }

    public void CollectProducts() => Collect("");

    public override void Collect(string forceToCollect)
    {
        if (_currentProductAmount <= 0) return;
        HandOver(forceToCollect, _currentProductAmount, BuildingName == CowFarmName ? AudioClipType.CollectMilk : AudioClipType.CollectEgg);
        _currentProductAmount = 0;
        UpdateVisualEffect();
        if (CanProduce)
        {
            _timer = _activeProd.time;
            StartProductionTick();
        }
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

    public override Sprite? GetBuildingInFarmSprite() => FarmPresentation.Sprites.GetAnimalFarmBaseInFarmSprite();

    public void StartProductionTick() => _productionTick.Start();

    public void StopProductionTick()
    {
        _timer = 0;
        _productionTick.Stop();
    }

    public void SubscribeAbsentTime() => _absent.Start();

    public void UnsubscribeAbsentTime() => _absent.Stop();

    public void GenerateProducts(int value)
    {
        _currentProductAmount = Math.Clamp(_currentProductAmount + value, 0, Math.Max(_activeProd.cap, 0));
        UpdateVisualEffect();
    }

    public void SetCurrentAmount(int value)
    {
        _currentProductAmount = value;
        UpdateVisualEffect();
    }

    public void ResetTimer() => _timer = IsWorking ? _activeProd.time : 0;

    public void UpdateVisualEffect() =>
        ShowWaiting(_currentProductAmount == 0 ? CapacityState.EMPTY
            : _currentProductAmount < _activeProd.cap ? CapacityState.NOT_FULL : CapacityState.FULL, _currentProductAmount);

    void OnProductionTick()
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

    void GameManager_onAbsentTime(int absentTime)
    {
        if (absentTime < 1 || !IsWorking) return;
        var fed = Math.Min(absentTime, Math.Max(_feedTimer, 0));
        if (_feedTimer >= 1 && !IsFull)
        {
            var d = fed - _timer;
            if (d < 0) _timer -= fed;
            else
            {
                var time = _activeProd.time;
                var room = _activeProd.cap - _currentProductAmount;
                var n = time <= 0 ? room : (int)Math.Min(1L + d / time, room);
                if (n > 0) GenerateProducts(n);
                if (!IsFull && time > 0) _timer = time - d % time;
                else StopProductionTick();
            }
        }
        var ends = _feedTimer - absentTime <= 0;
        _feedTimer = Math.Max(_feedTimer - absentTime, 0);
        if (ends) EndFeeding();
    }

    public override void Destroy()
    {
        Visual?.SetZzzParticle(false);
        base.Destroy();
        UnsubscribeAbsentTime();
        _productionTick.Stop();
        _feedTick.Stop();
    }
}

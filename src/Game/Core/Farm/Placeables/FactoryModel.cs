using System.Text.Json.Serialization;
using Engine;

/// <summary>A building that turns warehouse products and coins into a batch of goods, one unit every time seconds.</summary>
public class FactoryModel : BuildingModel
{
    [JsonInclude, JsonPropertyName("currentProductAmount"), JsonPropertyOrder(6)] int _currentProductAmount;
    [JsonInclude, JsonPropertyName("totalGeneratedAmount"), JsonPropertyOrder(7)] int _totalGeneratedAmount;

    ProductInfo _activeProd;
    readonly ClockHook _productionTick;
    readonly AbsentHook _absent;

    public FactoryModel()
    {
        _productionTick = new ClockHook(_ => OnProductionTick());
        _absent = new AbsentHook(GameManager_onAbsentTime);
    }

    public FactoryModel(int uniqueID, string bName, int level, IPlacedObjectVisual? visual, bool immediate) : this() =>
        Init(uniqueID, bName, level, visual, immediate);

    [JsonIgnore] public int CurrentProductAmount => _currentProductAmount;
    [JsonIgnore] public int TotalGeneratedAmount => _totalGeneratedAmount;

    [JsonIgnore]
    public override int RemainingTimeTillFullCap =>
        IsWorking ? _timer + _activeProd.time * (_activeProd.cap - _totalGeneratedAmount - 1) : 0;

    public override void Init(int uniqueID, string bName, int level, IPlacedObjectVisual? visual, bool immediate)
    {
        base.Init(uniqueID, bName, level, visual, immediate);
        if (_isMade && IsWorking && CanResume(nameof(FactoryModel))) ActivateProduction(ActiveProduct!, true);
        UpdateVisualEffect();
    }

    public override void ActivateProduction(string productName, bool continueFromBefore)
    {
        if (!MakesProduct(productName))
        {
            Debug.LogWarning(string.Format("{0} isn't exist in {1}", productName, BuildingName));
            return;
        }
        if (RefuseSecondStart(nameof(FactoryModel), continueFromBefore)) return;
        var waiting = _currentProductAmount > 0 ? ProductToCollect ?? "" : "";
        if (!SetProductionActivity(true, productName, continueFromBefore)) return;
        if (!continueFromBefore)
        {
            if (_currentProductAmount >= 1) Collect(waiting);
            _totalGeneratedAmount = 0;
            _timer = _activeProd.time;
        }
        Visual?.SetProductionTimer(_activeProd.cap * _activeProd.time);
        Visual?.UpdateProductionTimer(RemainingTimeTillFullCap);
        _productionTick.Start();
        SubscribeAbsentTime();
        NotifyProductionStarted(continueFromBefore);
    }

    public override bool SetProductionActivity(bool isActive, string prodName, bool continueFromBefore)
    {
        var row = RowOf(prodName);
        var isNew = isActive && !continueFromBefore;
        if (isNew && !CanPay(row, true)) return false;
        base.SetProductionActivity(isActive, prodName, continueFromBefore);
        if (!isActive)
        {
            _productionTick.Stop();
            UnsubscribeAbsentTime();
            return true;
        }
        _activeProd = row;
        if (isNew) Pay(row, true);
        return true;
    }

    public void GenerateProducts(int value)
    {
        if (value == 0) return;
        _currentProductAmount += value;
        _totalGeneratedAmount += value;
        UpdateVisualEffect();
        if (_activeProd.cap < _totalGeneratedAmount + 1) SetProductionActivity(false, "", false);
    }

    public override void Collect(string forceToCollect)
    {
        if (_currentProductAmount <= 0) return;
        HandOver(forceToCollect, _currentProductAmount, AudioClipType.CollectFactory);
        _currentProductAmount = 0;
        UpdateVisualEffect();
    }

    public override void ForceGenerateAll()
    {
        if (!IsWorking) return;
        GenerateProducts(_activeProd.cap - _totalGeneratedAmount);
        if (IsWorking) SetProductionActivity(false, "", false);
        _timer = 0;
        Visual?.UpdateProductionTimer(0);
    }

    public void SetCurrentAmount(int value)
    {
        _currentProductAmount = value;
        UpdateVisualEffect();
    }

    public void ResetTimer() => _timer = IsWorking ? _activeProd.time : 0;

    public void SubscribeAbsentTime() => _absent.Start();

    public void UnsubscribeAbsentTime() => _absent.Stop();

    public void UpdateVisualEffect() =>
        ShowWaiting(_currentProductAmount == 0 ? CapacityState.EMPTY
            : _totalGeneratedAmount >= _activeProd.cap ? CapacityState.FULL : CapacityState.NOT_FULL, _currentProductAmount);

    void OnProductionTick()
    {
        _timer -= 1;
        Visual?.UpdateProductionTimer(RemainingTimeTillFullCap);
        if (_timer > 0) return;
        GenerateProducts(1);
        _timer = IsWorking ? _activeProd.time : 0;
    }

    void GameManager_onAbsentTime(int absentTime)
    {
        if (!IsWorking) return;
        var d = absentTime - _timer;
        if (d < 0) _timer -= absentTime;
        else
        {
            var time = _activeProd.time;
            var room = Math.Max(_activeProd.cap - _totalGeneratedAmount, 0);
            var units = time <= 0 ? room : (int)Math.Clamp(1L + d / time, 0, room);
            GenerateProducts(units);
            if (IsWorking && time > 0) _timer = time - d % time;
        }
        Visual?.UpdateProductionTimer(RemainingTimeTillFullCap);
    }

    public override void Destroy()
    {
        base.Destroy();
        UnsubscribeAbsentTime();
        _productionTick.Stop();
    }
}

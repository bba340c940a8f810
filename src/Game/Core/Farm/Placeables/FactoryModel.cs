using System.Text.Json.Serialization;

/// <summary>A building that turns warehouse products and coins into a batch of goods, one unit every time seconds.</summary>
public class FactoryModel : BuildingModel
{
    // Stored in the fields record: every write moves its change count (FieldsRecord).
    [JsonInclude, JsonPropertyName("totalGeneratedAmount"), JsonPropertyOrder(7)] int _totalGeneratedAmount { get; set { field = value; FieldsRecord.Stamp(); } }

    public FactoryModel() { }

    public FactoryModel(int uniqueID, string bName, int level, IPlacedObjectVisual? visual, bool immediate) : this() =>
        Init(uniqueID, bName, level, visual, immediate);

    [JsonIgnore] public int TotalGeneratedAmount => _totalGeneratedAmount;

    // A batch counts what it has made, collected or not; a harvest does not stop or shorten it.
    [JsonIgnore] protected override int RunUnitsMade => _totalGeneratedAmount;
    [JsonIgnore] protected override bool TakesSecondIngredient => true;

    protected override void StartRun(bool isNew)
    {
        if (isNew) _totalGeneratedAmount = 0;
        Visual?.SetProductionTimer(_activeProd.cap * _activeProd.time);
        Visual?.UpdateProductionTimer(RemainingTimeTillFullCap);
        ProductionTick.Start();
    }

    public void GenerateProducts(int value)
    {
        if (value == 0) return;
        _currentProductAmount += value;
        _totalGeneratedAmount += value;
        UpdateVisualEffect();
        if (_activeProd.cap < _totalGeneratedAmount + 1) SetProductionActivity(false, "", false);
    }

    public override void ForceGenerateAll()
    {
        if (!IsWorking) return;
        GenerateProducts(_activeProd.cap - _totalGeneratedAmount);
        if (IsWorking) SetProductionActivity(false, "", false);
        _timer = 0;
        Visual?.UpdateProductionTimer(0);
    }

    protected override void OnProductionTick()
    {
        _timer -= 1;
        Visual?.UpdateProductionTimer(RemainingTimeTillFullCap);
        if (_timer > 0) return;
        GenerateProducts(1);
        _timer = IsWorking ? _activeProd.time : 0;
    }

    protected override void CatchUpOnAbsence(int absentTime)
    {
        if (!IsWorking) return;
        var (units, timer) = ProductionClock.CatchUp(_timer, _activeProd.time, _activeProd.cap - _totalGeneratedAmount, absentTime);
        GenerateProducts(units);
        if (IsWorking) _timer = timer;
        Visual?.UpdateProductionTimer(RemainingTimeTillFullCap);
    }
}

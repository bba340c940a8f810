/*
 * Counts a house's construction time down to zero and saves its name, state and progress;
 * population, price and building time come from a balance row that is not saved. One of the Init
 * methods must therefore supply the row before those values are read. While the house is being
 * built, two clock hooks feed PassTime, which ends in Finish. Listeners learn of progress and
 * completion through the two events.
 */
using System.Text.Json.Serialization;

/// <summary>
/// Constructed is 0, the default, so a record without a state counts as a finished house.
/// </summary>
public enum HouseState { Constructed = 0, UnderConstruction = 1 }

/// <summary>One village house: built on the one-second tick after purchase, then home to its row's population.</summary>
public class HouseModel
{
    [JsonInclude, JsonPropertyName("houseName")] public string? HouseName { get; private set; }
    [JsonInclude, JsonPropertyName("constructionRemainingTime")] public int ConstructionRemainingTime { get; private set; }
    [JsonInclude, JsonPropertyName("constructionDuration")] public int ConstructionDuration { get; private set; }
    [JsonInclude, JsonPropertyName("state")] public HouseState State { get; private set; }

    HouseInfo _houseInfo;
    readonly ClockHook _tick;
    readonly AbsentHook _absent;

    public event Action<HouseModel>? OnHouseChanged;
    public event Action<HouseModel>? OnHouseConstructionFinished;

    public HouseModel()
    {
        _tick = new ClockHook(_ => PassTime(1));
        _absent = new AbsentHook(PassTime);
    }

    /// <summary>
    /// State is still at its default here, so this makes a house that already stands, with no
    /// countdown.
    /// </summary>
    public HouseModel(string houseName) : this() => Init(FarmSession.HouseRow(houseName));

    [JsonIgnore] public int Population => _houseInfo.population;
    [JsonIgnore] public int Price => _houseInfo.price;
    [JsonIgnore] public int ConstructionTime => _houseInfo.constTime;
    [JsonIgnore] public bool IsConstructed => State == HouseState.Constructed;
    [JsonIgnore] public bool IsUnderConstruction => State == HouseState.UnderConstruction;

    /// <summary>A stored house: the row of its name; progress as stored, a missing duration filled in.</summary>
    public void Init(HouseInfo info)
    {
        _houseInfo = info;
        if (string.IsNullOrEmpty(HouseName)) HouseName = info.name;
        if (IsUnderConstruction)
        {
            // Remaining 40 without a duration gives 40 of 40; with both missing, a row time of 60
            // gives 60 of 60. If the row has 0 too, the house stays under construction until the
            // next passed second finishes it.
            if (ConstructionDuration <= 0) ConstructionDuration = ConstructionRemainingTime > 0 ? ConstructionRemainingTime : info.constTime;
            if (ConstructionRemainingTime <= 0) ConstructionRemainingTime = ConstructionDuration;
        }
        FollowClock();
        NotifyHouseChanged();
    }

    /// <summary>A bought house starts building; a row without construction time stands at once.</summary>
    public void InitAsUnderConstruction(HouseInfo info)
    {
        _houseInfo = info;
        HouseName = info.name;
        ConstructionDuration = ConstructionRemainingTime = info.constTime;
        State = HouseState.UnderConstruction;
        if (info.constTime <= 0) Finish();
        else FollowClock();
        NotifyHouseChanged();
    }

    /// <summary>
    /// Raises only the change event, so listeners for finished construction hear nothing.
    /// </summary>
    public void InitAsConstructed(HouseInfo info)
    {
        _houseInfo = info;
        HouseName = info.name;
        State = HouseState.Constructed;
        ConstructionDuration = ConstructionRemainingTime = 0;
        LeaveClock();
        NotifyHouseChanged();
    }

    public void PassTime(int passedTime)
    {
        if (passedTime <= 0 || !IsUnderConstruction) return;
        // Capped at what is left: 500 seconds away with 30 remaining takes off 30 and lands on
        // exactly 0.
        ConstructionRemainingTime -= Math.Min(passedTime, ConstructionRemainingTime);
        if (ConstructionRemainingTime <= 0)
        {
            Finish();
            // A handler may have put the house back under construction.
            if (!IsUnderConstruction) LeaveClock();
        }
        NotifyHouseChanged();
    }

    public void ForceFinishConstruction()
    {
        if (IsUnderConstruction) PassTime(ConstructionRemainingTime);
    }

    void Finish()
    {
        State = HouseState.Constructed;
        ConstructionDuration = ConstructionRemainingTime = 0;
        // Raised last, so handlers see a constructed house with cleared timers and may start
        // building again.
        OnHouseConstructionFinished?.Invoke(this);
    }

    void FollowClock()
    {
        // Stopping comes before the state check, so a constructed house ends with neither hook
        // running.
        LeaveClock();
        if (!IsUnderConstruction) return;
        _absent.Start();
        _tick.Start();
    }

    void LeaveClock()
    {
        _absent.Stop();
        _tick.Stop();
    }

    public void NotifyHouseChanged() => OnHouseChanged?.Invoke(this);

    public void Destroy()
    {
        // The hooks stop before the subscribers are dropped; later changes to the house reach no
        // earlier listener.
        LeaveClock();
        OnHouseChanged = null;
        OnHouseConstructionFinished = null;
    }
}

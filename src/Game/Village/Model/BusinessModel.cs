using System.Text.Json.Serialization;
using Economy;

public enum BusinessState { Constructed = 0, UnderConstruction = 1, UnderUpgrade = 2 }

public enum BusinessUpgradeAction { None = 0, Level = 1, Milestone = 2, Gold = 3 }

/// <summary>
/// One village business: built, then making coins on the one-second tick up to its capacity until collected;
/// upgraded level by level (paid up front, taking time), with milestones at levels 3 and 6 and a gold level 10.
/// Its numbers are the businesses rows of the balance tables; only the progress below is saved.
/// </summary>
public class BusinessModel
{
    public const int FirstMilestoneLevel = 3, SecondMilestoneLevel = 6, GoldLevel = 10;

    [JsonInclude, JsonPropertyName("level")] public int Level { get; private set; }
    [JsonInclude, JsonPropertyName("businessName")] public string? BusinessName { get; private set; }
    [JsonInclude, JsonPropertyName("remainingTime")] public int RemainingTime { get; private set; }
    [JsonInclude, JsonPropertyName("constructionRemainingTime")] public int ConstructionRemainingTime { get; private set; }
    [JsonInclude, JsonPropertyName("constructionDuration")] public int ConstructionDuration { get; private set; }
    [JsonInclude, JsonPropertyName("currentGeneratedAmount")] public int CurrentGeneratedAmount { get; private set; }
    [JsonInclude, JsonPropertyName("state")] public BusinessState State { get; private set; }
    [JsonInclude, JsonPropertyName("pendingLevel")] int _pendingLevel;
    [JsonInclude, JsonPropertyName("visualTier")] public int VisualTier { get; private set; }

    BusinessInfo _bussinessInfo;
    readonly ClockHook _tick;
    readonly AbsentHook _absent;

    public event Action<BusinessModel>? OnBusinessChanged;
    /// <summary>The business and the coins paid, multiplier included.</summary>
    public event Action<BusinessModel, int>? OnBusinessCollected;
    public event Action<BusinessModel, int>? OnBusinessLevelUp;
    public event Action<BusinessModel>? OnBusinessConstructionFinished;
    /// <summary>The business and the level being built.</summary>
    public event Action<BusinessModel, int>? OnBusinessUpgradeStarted;
    /// <summary>The business and its new visual tier.</summary>
    public event Action<BusinessModel, int>? OnBusinessMilestoneCompleted;

    public BusinessModel()
    {
        // Every tick counts one second, whatever interval the clock reports.
        _tick = new ClockHook(_ => PassTime(1));
        _absent = new AbsentHook(PassTime);
    }

    public BusinessModel(string businessName, int level) : this() => Init(FarmSession.BusinessRow(businessName, level));

    [JsonIgnore] public int GenerateTime => _bussinessInfo.time;
    [JsonIgnore] public int AmountPerCycle => _bussinessInfo.amount;
    [JsonIgnore] public int Capacity => _bussinessInfo.capacity;
    [JsonIgnore] public int Price => _bussinessInfo.price;
    [JsonIgnore] public int ConstructionTime => _bussinessInfo.constTime;
    [JsonIgnore] public int PopulationNeeded => _bussinessInfo.populationNeeded;
    [JsonIgnore] public bool IsMilestone => _bussinessInfo.isMilestone;
    [JsonIgnore] public bool IsConstructed => State == BusinessState.Constructed;
    [JsonIgnore] public bool IsUnderConstruction => State is BusinessState.UnderConstruction or BusinessState.UnderUpgrade;
    [JsonIgnore] public bool IsFull => CurrentGeneratedAmount >= Capacity;
    [JsonIgnore] public bool CanCollect => IsConstructed && CurrentGeneratedAmount > 0;

    [JsonIgnore]
    public bool RequiresMilestone =>
        (Level == FirstMilestoneLevel && VisualTier < 2) || (Level == SecondMilestoneLevel && VisualTier < 3);

    [JsonIgnore] public bool HasNextLevel => IsValidBusinessInfo(GetNextLevelInfo());

    [JsonIgnore]
    public bool CanGenerate =>
        IsConstructed && CurrentGeneratedAmount < Capacity && GenerateTime > 0 && Capacity > 0 && AmountPerCycle > 0;

    [JsonIgnore] public bool NeedsTicking => IsUnderConstruction || CanGenerate;

    [JsonIgnore]
    public BusinessUpgradeAction UpgradeAction =>
        !IsConstructed ? BusinessUpgradeAction.None
        : RequiresMilestone ? BusinessUpgradeAction.Milestone
        : !HasNextLevel ? BusinessUpgradeAction.None
        : Level == GoldLevel - 1 ? BusinessUpgradeAction.Gold
        : BusinessUpgradeAction.Level;

    [JsonIgnore] public bool HasUpgradeAction => UpgradeAction != BusinessUpgradeAction.None;

    static PlayerModel? Player => GameManager.Player;

    public static bool IsValidBusinessInfo(BusinessInfo info) => !string.IsNullOrEmpty(info.name) && info.level > 0;

    public static int InferVisualTier(int level) => level > 9 ? 4 : level > 6 ? 3 : level >= 4 ? 2 : 1;

    public BusinessInfo GetNextLevelInfo() => FarmSession.BusinessRow(BusinessName, Level + 1);

    public BusinessInfo GetUpgradeInfo() => RequiresMilestone ? FarmSession.MilestoneRow(BusinessName, Level) : GetNextLevelInfo();

    // ---- start ---------------------------------------------------------------------------------

    /// <summary>A stored business: the row of its name and level; progress as stored, gaps filled in.</summary>
    public void Init(BusinessInfo info)
    {
        _bussinessInfo = info;
        if (string.IsNullOrEmpty(BusinessName)) BusinessName = info.name;
        if (Level <= 0) Level = info.level;
        if (_pendingLevel <= 0) _pendingLevel = Level;
        // Records from before tiers existed have none: the level tells.
        VisualTier = VisualTier > 0 ? Math.Min(VisualTier, 4) : InferVisualTier(Math.Max(Level, _pendingLevel));
        if (IsUnderConstruction)
        {
            if (ConstructionDuration <= 0) ConstructionDuration = ConstructionRemainingTime > 0 ? ConstructionRemainingTime : info.constTime;
            if (ConstructionRemainingTime <= 0) ConstructionRemainingTime = ConstructionDuration;
        }
        else if (IsConstructed && RemainingTime <= 0 && CurrentGeneratedAmount < Capacity)
        {
            RemainingTime = GenerateTime;
        }
        if (CurrentGeneratedAmount >= Capacity) RemainingTime = 0;
        StartTicking();
        NotifyBusinessChanged();
    }

    /// <summary>A newly bought business: level 1 of the row, building for the row's construction time.</summary>
    public void InitAsUnderConstruction(BusinessInfo info)
    {
        _bussinessInfo = info;
        BusinessName = info.name;
        Level = info.level;
        VisualTier = 1;
        BeginConstruction();
    }

    /// <summary>Builds the current level again from the start; the waiting coins are dropped.</summary>
    public void StartConstruction() => BeginConstruction();

    void BeginConstruction()
    {
        _pendingLevel = Level;
        CurrentGeneratedAmount = 0;
        State = BusinessState.UnderConstruction;
        RemainingTime = 0;
        ConstructionRemainingTime = ConstructionDuration = ConstructionTime;
        if (ConstructionTime <= 0) FinishConstruction();
        else StartTicking();
        NotifyBusinessChanged();
    }

    // ---- time ----------------------------------------------------------------------------------

    public void StartTicking()
    {
        StopTicking();
        if (!NeedsTicking) return;
        _tick.Start();
        _absent.Start();
    }

    public void StopTicking()
    {
        _tick.Stop();
        _absent.Stop();
    }

    void MatchTicking()
    {
        if (NeedsTicking) StartTicking();
        else StopTicking();
    }

    /// <summary>Construction first; what is left of the time goes to production.</summary>
    public void PassTime(int passedTime)
    {
        if (passedTime <= 0) return;
        if (IsUnderConstruction)
        {
            var spent = Math.Max(0, Math.Min(passedTime, ConstructionRemainingTime));
            ConstructionRemainingTime -= spent;
            if (ConstructionRemainingTime <= 0) FinishConstruction();
            passedTime -= spent;
        }
        if (IsConstructed && passedTime > 0 && CanGenerate) PassProductionTime(passedTime);
        MatchTicking();
        NotifyBusinessChanged();
    }

    void PassProductionTime(int passedTime)
    {
        if (!CanGenerate)
        {
            StopTicking();
            return;
        }
        long rest = (long)passedTime - RemainingTime;
        if (rest < 0)
        {
            RemainingTime = (int)-rest;
            return;
        }
        var time = GenerateTime;
        // 64-bit: a long absence times a large amount must fill the business, not wrap round to nothing.
        GenerateAmount((1 + rest / time) * AmountPerCycle);
        RemainingTime = CanGenerate ? time - (int)(rest % time) : 0;
    }

    void GenerateAmount(long amount)
    {
        if (amount <= 0) return;
        CurrentGeneratedAmount = (int)Math.Min(Math.Max(CurrentGeneratedAmount + amount, 0L), Capacity);
        NotifyBusinessChanged();
        if (CurrentGeneratedAmount < Capacity) return;
        // Full: nothing more is made until it is collected.
        RemainingTime = 0;
        StopTicking();
    }

    /// <summary>The rest of the running construction or upgrade ends now (the speed-up panel).</summary>
    public void ForceFinishConstruction()
    {
        if (IsUnderConstruction) PassTime(ConstructionRemainingTime);
    }

    public void FastForwardProduction(int seconds)
    {
        if (IsConstructed && seconds > 0) PassTime(seconds);
    }

    void FinishConstruction()
    {
        var upgraded = State == BusinessState.UnderUpgrade;
        if (upgraded)
        {
            Level = _pendingLevel;
            _bussinessInfo = FarmSession.BusinessRow(BusinessName, Level);
            if (Level >= GoldLevel) VisualTier = 4;
            CurrentGeneratedAmount = Math.Min(Math.Max(CurrentGeneratedAmount, 0), Capacity);
            NotifyBusinessChanged();
        }
        ConstructionRemainingTime = ConstructionDuration = 0;
        State = BusinessState.Constructed;
        _pendingLevel = Level;
        if (CurrentGeneratedAmount < Capacity) RemainingTime = GenerateTime;
        MatchTicking();
        OnBusinessConstructionFinished?.Invoke(this);
        if (upgraded) OnBusinessLevelUp?.Invoke(this, Level);
    }

    /// <summary>Seconds until the coins reach capacity at the current pace; 0 when it is not producing.</summary>
    [JsonIgnore]
    public int RemainingTimeTillFullCap
    {
        get
        {
            if (!IsConstructed || IsFull || GenerateTime <= 0 || AmountPerCycle <= 0) return 0;
            var cycles = (long)MathF.Ceiling((float)(Capacity - CurrentGeneratedAmount) / AmountPerCycle);
            return (int)Math.Clamp(RemainingTime + (long)GenerateTime * (cycles - 1), 0, int.MaxValue);
        }
    }

    // ---- the player's actions ------------------------------------------------------------------

    /// <summary>Pays the waiting coins into the wallet (doubled and more when multiplier is 2 or above) and starts a new cycle.</summary>
    public bool Collect(int multiplier)
    {
        if (!IsConstructed || CurrentGeneratedAmount <= 0 || Player is not { } player) return false;
        var paid = (int)Math.Min((long)CurrentGeneratedAmount * (multiplier < 2 ? 1 : multiplier), int.MaxValue);
        player.ChangeCurrencyValue(CurrencyType.Coin, paid);
        CurrentGeneratedAmount = 0;
        NotifyBusinessChanged();
        // A collection restarts the cycle, also when part of one had passed.
        RemainingTime = GenerateTime;
        StartTicking();
        OnBusinessCollected?.Invoke(this, paid);
        return true;
    }

    /// <summary>Buys the next step: the milestone when one is due, else the next level (which then takes time).</summary>
    public bool Upgrade()
    {
        if (!IsConstructed) return false;
        if (RequiresMilestone) return PurchaseMilestone();
        var next = GetNextLevelInfo();
        if (!IsValidBusinessInfo(next) || !Pay(next)) return false;
        StopTicking();
        State = BusinessState.UnderUpgrade;
        _pendingLevel = next.level;
        RemainingTime = 0;
        ConstructionRemainingTime = ConstructionDuration = next.constTime;
        if (next.constTime <= 0) FinishConstruction();
        else StartTicking();
        OnBusinessUpgradeStarted?.Invoke(this, _pendingLevel);
        NotifyBusinessChanged();
        return true;
    }

    public bool PurchaseMilestone()
    {
        // Only a due milestone is sold: buying one twice would take the price for nothing.
        if (!IsConstructed || !RequiresMilestone) return false;
        var row = FarmSession.MilestoneRow(BusinessName, Level);
        if (!IsValidBusinessInfo(row) || !Pay(row)) return false;
        VisualTier = Level == FirstMilestoneLevel ? 2 : 3;
        NotifyBusinessChanged();
        OnBusinessMilestoneCompleted?.Invoke(this, VisualTier);
        return true;
    }

    static bool Pay(BusinessInfo row) => VillagePurse.TryPay(Player, row.currencyType, row.price);

    // ---- rarely used -----------------------------------------------------------------------------

    public void SetCurrentGeneratedAmount(int value)
    {
        CurrentGeneratedAmount = value;
        MatchTicking();
        NotifyBusinessChanged();
    }

    public void NotifyBusinessChanged() => OnBusinessChanged?.Invoke(this);

    public void ResetTimer() => RemainingTime = GenerateTime;

    public void Destroy()
    {
        StopTicking();
        OnBusinessChanged = null;
        OnBusinessCollected = null;
        OnBusinessLevelUp = null;
        OnBusinessConstructionFinished = null;
        OnBusinessUpgradeStarted = null;
        OnBusinessMilestoneCompleted = null;
    }
}

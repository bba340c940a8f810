using System.Text.Json.Serialization;

public delegate void NextOrderHandler(OrderInfo info);
public delegate void OnOrderSubmited(OrderInfo info);

/// <summary>
/// The farm's customer queue: at most ten orders, one new order waiting at a time, the time spent away passed on
/// to waiting orders, submitted orders counted per player level, and the generator's progress kept across
/// launches. Stored as the member "orderManager" of the farm's record.
/// </summary>
public class OrderManager : IJsonOnDeserialized
{
    public const string LEGACY_ORDER_LOOP_INDEX = "OrderLoopIndex";
    public const string LEGACY_ORDER_PREMADE_IS_DONE = "OrderPremadeIsDone";
    public const string LEGACY_ORDER_PREMADE_CUR_INDEX = "OrderPremadeCurIndex";

    public static event NextOrderHandler? onNextOrderWaitingTime;
    public static event OnOrderSubmited? onOrderSubmited;

    int _absentTime;
    readonly int _orderMaxCap = 10;
    bool _generatingOrder;
    OrderGenerator? _orderGenerator;
    readonly AbsentHook _gameManager;

    [JsonInclude, JsonPropertyName("orders"), JsonPropertyOrder(0), JsonConverter(typeof(NullEntriesDroppedConverter))] List<Order>? _orders;
    [JsonInclude, JsonPropertyName("submitedOrderCountByLevel"), JsonPropertyOrder(1), JsonConverter(typeof(NullEntriesDroppedConverter))] Dictionary<int, int>? _submitedOrderCountByLevel;
    [JsonInclude, JsonPropertyName("orderLoopIndex"), JsonPropertyOrder(2)] int? _orderLoopIndex;
    [JsonInclude, JsonPropertyName("orderPremadeIsDone"), JsonPropertyOrder(3)] bool? _orderPremadeIsDone;
    [JsonInclude, JsonPropertyName("orderPremadeCurIndex"), JsonPropertyOrder(4)] int? _orderPremadeCurIndex;
    [JsonInclude, JsonPropertyName("normalOrdersSinceEraser"), JsonPropertyOrder(5)] int _normalOrdersSinceEraser;
    [JsonInclude, JsonPropertyName("productOrderAbsences"), JsonPropertyOrder(6), JsonConverter(typeof(NullEntriesDroppedConverter))] Dictionary<string, int>? _productOrderAbsences;

    public OrderManager() => _gameManager = new AbsentHook(OnAbsentTime);

    // An order stored without its info cannot be shown, counted down or submitted.
    void IJsonOnDeserialized.OnDeserialized()
    {
        var dropped = _orders?.RemoveAll(order => order.GetOrderInfo() == null) ?? 0;
        if (dropped > 0) Engine.Debug.LogWarning($"[OrderManager] {dropped} stored order(s) without their order info were dropped.");
    }

    /// <summary>Starts the queue: picks up the stored orders, builds the generator and fills the first free place.</summary>
    public void Init()
    {
        Dispose();
        _submitedOrderCountByLevel ??= new Dictionary<int, int>();
        var previousOrders = new List<OrderInfo>();
        _generatingOrder = false;
        if (_orders != null)
        {
            foreach (var order in _orders)
            {
                var info = order.GetOrderInfo();
                previousOrders.Add(info);
                if (info.RemainingTime <= 0) continue;
                _generatingOrder = true;
                order.Event_OnOrderGenerateCompleted -= OnOrderGenerateCompleted;
                order.Event_OnOrderGenerateCompleted += OnOrderGenerateCompleted;
            }
        }
        else
        {
            _orders = new List<Order>(_orderMaxCap);
        }
        MigrateLegacyGeneratorProgress();
        _orderGenerator = new OrderGenerator(previousOrders, true, _orderLoopIndex ?? 0, _orderPremadeIsDone ?? false, _orderPremadeCurIndex ?? 0,
            OnGeneratorProgressChanged, _normalOrdersSinceEraser, _productOrderAbsences, absences => _productOrderAbsences = absences);
        CheckToAddNextOrder();
        _gameManager.Start();
    }

    public void Dispose()
    {
        _orderGenerator?.Dispose();
        _orderGenerator = null;
        _gameManager.Stop();
    }

    /// <summary>Takes a queued order off the queue; false (and nothing changes) when the queue does not hold it.</summary>
    public bool SubmitOrder(OrderInfo info)
    {
        var order = Find(info);
        if (order == null) return false;
        if (FarmSession.Player is { } player)
        {
            _submitedOrderCountByLevel ??= new Dictionary<int, int>();
            _submitedOrderCountByLevel[player.Level] = GetSubmitedOrderCountForLevel(player.Level) + 1;
        }
        onOrderSubmited?.Invoke(info);
        _orderGenerator?.OrderRemoved(info);
        _orders!.Remove(order);
        CheckToAddNextOrder();
        return true;
    }

    /// <summary>Makes a queued order ready at once; false when the order is no longer queued.</summary>
    public bool ForceCompleteOrder(OrderInfo info)
    {
        var order = Find(info);
        if (order == null) return false;
        if (info.RemainingTime > 0) order.ForcePassTime(info.RemainingTime);
        return true;
    }

    public OrderInfo[] GetCurrentOrders() => _orders?.Select(o => o.GetOrderInfo()).ToArray() ?? [];

    public int GetSubmitedOrderCountForLevel(int level) =>
        _submitedOrderCountByLevel != null && _submitedOrderCountByLevel.TryGetValue(level, out var count) ? count : 0;

    /// <summary>The queue's generator; null before <see cref="Init"/> and after <see cref="Dispose"/>.</summary>
    public OrderGenerator? GetOrderGenerator() => _orderGenerator;

    public static void ResetStaticEventsForReload()
    {
        onNextOrderWaitingTime = null;
        onOrderSubmited = null;
    }

    public static void ClearLegacyGeneratorProgress()
    {
        DataAccessManager.DeleteStringFromDisk(LEGACY_ORDER_LOOP_INDEX);
        DataAccessManager.DeleteStringFromDisk(LEGACY_ORDER_PREMADE_IS_DONE);
        DataAccessManager.DeleteStringFromDisk(LEGACY_ORDER_PREMADE_CUR_INDEX);
    }

    Order? Find(OrderInfo info) => _orders?.Find(o => ReferenceEquals(o.GetOrderInfo(), info));

    void OnGeneratorProgressChanged(int loopIndex, bool premadeDone, int premadeIndex, int normalOrdersSinceEraser)
    {
        _orderLoopIndex = loopIndex;
        _orderPremadeIsDone = premadeDone;
        _orderPremadeCurIndex = premadeIndex;
        _normalOrdersSinceEraser = normalOrdersSinceEraser;
    }

    void MigrateLegacyGeneratorProgress()
    {
        _orderLoopIndex ??= DataAccessManager.LoadIntFromDisk(LEGACY_ORDER_LOOP_INDEX, 0);
        _orderPremadeIsDone ??= DataAccessManager.LoadBoolFromDisk(LEGACY_ORDER_PREMADE_IS_DONE, false);
        _orderPremadeCurIndex ??= DataAccessManager.LoadIntFromDisk(LEGACY_ORDER_PREMADE_CUR_INDEX, 0);
        ClearLegacyGeneratorProgress();
    }

    void CheckToAddNextOrder()
    {
        // A disposed queue (the session has ended) makes no more orders.
        if (_orderGenerator == null || _orders == null) return;
        if (_orders.Count < _orderMaxCap && !_generatingOrder) GetNextOrder(_orderGenerator, _orders);
    }

    void GetNextOrder(OrderGenerator generator, List<Order> orders)
    {
        var info = generator.GenerateNewOrder(orders.Count);
        var order = new Order(info);
        order.Event_OnOrderGenerateCompleted += OnOrderGenerateCompleted;
        _generatingOrder = true;
        orders.Add(order);
        if (_absentTime > 0)
        {
            // Taken off before passing: a completion here generates the next order, which takes the rest.
            var passed = Math.Min(_absentTime, info.RemainingTime);
            _absentTime -= passed;
            order.ForcePassTime(passed);
        }
        if (orders.Count >= _orderMaxCap) _absentTime = 0;
        onNextOrderWaitingTime?.Invoke(info);
    }

    void OnOrderGenerateCompleted(OrderInfo info)
    {
        _generatingOrder = false;
        CheckToAddNextOrder();
    }

    void OnAbsentTime(int absentTime)
    {
        if (_orders == null) return;
        _absentTime = absentTime;
        // The queue can grow during the walk (a waiting order that becomes ready brings the next one).
        for (var i = 0; i < _orders.Count && _absentTime > 0; i++)
        {
            var order = _orders[i];
            var remaining = order.GetOrderInfo().RemainingTime;
            if (remaining <= 0) continue;
            var passed = Math.Min(_absentTime, remaining);
            _absentTime -= passed;
            order.ForcePassTime(passed);
        }
        if (_orders.Count >= _orderMaxCap) _absentTime = 0;
    }
}

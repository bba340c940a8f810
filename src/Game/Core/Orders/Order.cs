using System.Text.Json.Serialization;

/// <summary>One product line of an order.</summary>
public struct OrderProductInfo
{
    [JsonInclude, JsonPropertyName("count")] public int count;
    [JsonInclude, JsonPropertyName("productName")] public string productName;

    public OrderProductInfo(int count, string productName)
    {
        this.count = count;
        this.productName = productName;
    }
}

/// <summary>
/// What a customer asks for and pays. An order without a name is the generator's way of saying it found
/// nothing to ask for. Two infos are the same order only when they are the same object.
/// </summary>
public class OrderInfo : IJsonOnDeserialized
{
    [JsonPropertyName("xp")] public int XP { get; set; }
    [JsonPropertyName("value")] public int Value { get; set; }
    [JsonPropertyName("orderName")] public string? OrderName { get; set; }
    [JsonPropertyName("avatarName")] public string? AvatarName { get; set; }
    [JsonPropertyName("orderProductInfos"), JsonConverter(typeof(NullEntriesDroppedConverter))] public OrderProductInfo[]? OrderProductInfos { get; set; }
    [JsonPropertyName("initialTime")] public int InitialTime { get; set; }
    [JsonPropertyName("remainingTime")] public int RemainingTime { get; set; }

    public OrderInfo() { }

    public OrderInfo(int xpAmount, int valueAmount, string orderName, string avatarName, OrderProductInfo[] orderProductInfos, int remainingTime, int initialTime)
    {
        XP = xpAmount;
        Value = valueAmount;
        OrderName = orderName;
        AvatarName = avatarName;
        OrderProductInfos = orderProductInfos;
        RemainingTime = remainingTime;
        InitialTime = initialTime;
    }

    // A stored line without a product cannot be checked or taken from the warehouse.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (OrderProductInfos == null || OrderProductInfos.All(line => line.productName != null)) return;
        OrderProductInfos = OrderProductInfos.Where(line => line.productName != null).ToArray();
        Engine.Debug.LogWarning($"[OrderInfo] Stored lines without a product were dropped from the order of {AvatarName}.");
    }
}

public delegate void Deleg_OrderGenerateCompleted(OrderInfo orderInfo);

/// <summary>A queued order counting down its waiting time on the game clock; it reports once when it is ready.</summary>
public class Order
{
    [JsonInclude, JsonPropertyName("orderInfo")]
    OrderInfo orderInfo { get; set; }

    public event Deleg_OrderGenerateCompleted? Event_OnOrderGenerateCompleted;

    readonly ClockHook _tick;

    [JsonConstructor]
    public Order(OrderInfo orderInfo)
    {
        this.orderInfo = orderInfo;
        _tick = new ClockHook(_ => PassOneSecond());
        // A stored order without its info never counts down; the queue drops it when it is read.
        if (orderInfo != null) _tick.Start();
    }

    public OrderInfo GetOrderInfo() => orderInfo;

    public void ForcePassTime(int forceTime)
    {
        orderInfo.RemainingTime -= forceTime;
        CheckCompletion();
    }

    void PassOneSecond()
    {
        orderInfo.RemainingTime -= 1;
        CheckCompletion();
    }

    void CheckCompletion()
    {
        if (orderInfo.RemainingTime > 0) return;
        _tick.Stop();
        orderInfo.RemainingTime = 0;
        var completed = Event_OnOrderGenerateCompleted;
        Event_OnOrderGenerateCompleted = null;
        completed?.Invoke(orderInfo);
    }
}

using Economy;
using System.Text.Json.Serialization;

public enum DialogTriggerType
{
    None = 0,
    PlayerLevelUp = 1,
    BuySpecificBusiness = 2,
    BuyNthHouse = 3,
    DoneOrdersAfterLevel = 4,
    BeforeIntroTutorial = 5,
    DoneOrdersAfterProductPlanted = 6,
}

public enum DialogState { NotTriggered = 0, Triggered = 1, Finished = 2 }

public enum DialogActionType { GiveCurrency = 0, UnlockFeature = 1, OpenRateUsView = 2 }

/// <summary>One story dialog: when it is due, its lines and what happens while they are shown.</summary>
public class DialogData
{
    [JsonInclude, JsonPropertyName("id")] public string _id = "";
    [JsonInclude, JsonPropertyName("trigger")] public DialogTriggerData _trigger = new();
    [JsonInclude, JsonPropertyName("nodes")] public List<DialogNode> _nodes = new();
    [JsonInclude, JsonPropertyName("actions")] public List<DialogActionData> _actions = new();

    /// <summary>The name the dialog had in the story file; the id falls back to it.</summary>
    [JsonIgnore] public string name = "";

    [JsonIgnore] public string Id => string.IsNullOrEmpty(_id) ? name : _id;
}

public class DialogTriggerData
{
    [JsonInclude, JsonPropertyName("type")] public DialogTriggerType _type;
    [JsonInclude, JsonPropertyName("playerLevel")] public int _playerLevel;
    [JsonInclude, JsonPropertyName("businessName")] public string _businessName = "";
    [JsonInclude, JsonPropertyName("houseCount")] public int _houseCount;
    [JsonInclude, JsonPropertyName("orderCount")] public int _orderCount;
    [JsonInclude, JsonPropertyName("productName")] public string _productName = "";
}

public class DialogActionData
{
    /// <summary>1 is the first line.</summary>
    [JsonInclude, JsonPropertyName("step")] public int _step;
    [JsonInclude, JsonPropertyName("type")] public DialogActionType _type;
    [JsonInclude, JsonPropertyName("currencyType")] public CurrencyType _currencyType;
    [JsonInclude, JsonPropertyName("amount")] public int _amount;
    [JsonInclude, JsonPropertyName("feature")] public GameFeature _feature;
}

public class DialogNode
{
    public enum DialogSide { Left = 0, Right = 1, None = 2 }

    [JsonInclude, JsonPropertyName("key")] public string _key = "";
    [JsonInclude, JsonPropertyName("side")] public DialogSide _side;
    /// <summary>The speaker's picture; its first letter names the speaker.</summary>
    [JsonInclude, JsonPropertyName("sprite")] public string _sprite = "";
    [JsonInclude, JsonPropertyName("audioClip")] public string _audioClip = "";
    /// <summary>The voice-over once loaded (tests set it directly).</summary>
    [JsonIgnore] public Engine.AudioClip? clip;
}

/// <summary>The saved record "dialog_data".</summary>
public class DialogSystemSaveData
{
    [JsonPropertyName("dialogs")] public Dictionary<string, DialogRuntimeData>? Dialogs { get; set; } = new();
    [JsonPropertyName("productPlantedOrderCounts")] public Dictionary<string, int>? ProductPlantedOrderCounts { get; set; } = new();
    [JsonPropertyName("openRateUsAfterDialog")] public bool OpenRateUsAfterDialog { get; set; }
}

public class DialogRuntimeData
{
    [JsonPropertyName("state")] public DialogState State { get; set; }
    /// <summary>"node_action", both 0-based: the actions already run.</summary>
    [JsonPropertyName("doneActions")] public List<string>? DoneActions { get; set; } = new();
}

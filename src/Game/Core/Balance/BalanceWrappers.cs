/*
 * Gives System.Text.Json the shapes for reading the balance document and for the exchange that
 * downloads it. BalanceWrapper keeps its sheets as raw JsonElement values, so each can be parsed
 * afterwards into the row type that belongs to its position, through the wrapper that supplies the
 * typed lines array. The arrays are public fields, which System.Text.Json skips by default, so the
 * reading options have to include fields.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

// The document: {"sheets": [{"lines": [rows...]}, ...]}; sheets are known by position.

public class BalanceWrapper { public JsonElement[]? sheets; }
/// <summary>
/// Stays null when the sheet has no "lines" property, so a reader has to handle null as well as an
/// empty array.
/// </summary>
public class ProductsWrapper { public ProductInfo[]? lines; }
public class LevelupWrapper { public LevelupInfo[]? lines; }
public class TilesWrapper { public TileInfo[]? lines; }
public class DesiredPowerWrapper { public DesiredPowerInfo[]? lines; }
public class TimeDifficultyValueWrapper { public TimeDifficultyValueInfo[]? lines; }
public class DifficultyPatternWrapper { public DifficultyPatternInfo[]? lines; }
public class ValueOfOrdersWrapper { public ValueOfOrdersInfo[]? lines; }
public class XPOfOrdersWrapper { public XPOfOrdersInfo[]? lines; }
public class PremadeOrdersWrapper { public PremadeOrdersInfo[]? lines; }
public class EraserModifiersWrapper { public EraserModifiersInfo[]? lines; }
public class OrderTimeWrapper { public OrderTimeInfo[]? lines; }
public class BuildingWrapper { public BuildingInfo[]? lines; }
public class OrderCountMultiplierWrapper { public OrderCountMultiplierInfo[]? lines; }
public class ExtraBalanceHelperWrapper { public ExtraBalanceHelperInfo[]? lines; }
public class GemCalculatorWrapper { public GemCalculatorInfo[]? lines; }
public class BusinessWrapper { public BusinessInfo[]? lines; }
public class HouseWrapper { public HouseInfo[]? lines; }

/// <summary>The balance download: the request carries the checksum as the query value "checksum".</summary>
public class GetBalanceRequest
{
    [JsonPropertyName("checkSum")] public string? CheckSum { get; set; }
}

public class GetBalanceResponse
{
    [JsonPropertyName("currentCheckSum")] public string? CurrentCheckSum { get; set; }
    /// <summary>
    /// A reply without this property leaves it false, the default of bool.
    /// </summary>
    [JsonPropertyName("needsUpdate")] public bool NeedsUpdate { get; set; }
    /// <summary>The packed document.</summary>
    [JsonPropertyName("balance")] public string? Balance { get; set; }
}

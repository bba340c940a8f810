/*
 * Keeps the player's balances as a list of prices looked up by currency. AddCurrency,
 * DeductCurrency and HasBalance work on the stored object that GetPrice returns, so they throw for
 * a currency the wallet lacks; SetPrice is what introduces one.
 */
using System.Text.Json.Serialization;

namespace Economy;

/// <summary>The player's balances: at most one price per currency.</summary>
public class Wallet
{
    readonly List<Price> _prices;

    [JsonConstructor]
    public Wallet(List<Price> prices)
    {
        _prices = prices ?? throw new ArgumentNullException(nameof(prices));
    }

    /// <summary>
    /// The serializer writes this private property, and on reading passes the list to the
    /// constructor parameter of the same name.
    /// </summary>
    [JsonInclude, JsonPropertyName("prices")]
    List<Price> Prices => _prices;

    /// <summary>The wallet's own price of that currency: changing it changes the wallet.</summary>
    public Price GetPrice(CurrencyType currencyType)
    {
        foreach (var price in _prices)
            if (price != null && price.CurrencyType == currencyType) return price;
        throw new ArgumentOutOfRangeException(nameof(currencyType), "There is no such currency");
    }

    public void SetPrice(Price price)
    {
        ArgumentNullException.ThrowIfNull(price);
        var index = _prices.FindIndex(p => p != null && p.CurrencyType == price.CurrencyType);
        // Swaps the stored object, so a price obtained earlier from GetPrice no longer changes the
        // wallet.
        if (index >= 0) _prices[index] = price;
        else _prices.Add(price);
    }

    public void AddCurrency(Price price) => GetPrice(price.CurrencyType).Add(price);

    public void DeductCurrency(Price price) => GetPrice(price.CurrencyType).Deduct(price);

    public bool HasBalance(Price demand) => GetPrice(demand.CurrencyType) >= demand;
}

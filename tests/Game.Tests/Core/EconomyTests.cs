/*
 * Pins down Price and Wallet: arithmetic, comparison, currency checks, the stored JSON and the
 * display text. The Price operators change their left operand and return it, so a test that reuses
 * a price carries its value on from line to line. A Wallet finds its prices by currency and
 * applies changes to them in place.
 */
using System.Text.Json;
using Economy;

namespace Game.Tests.Core;

public class EconomyTests
{
    static Price Cash(int v) => new(CurrencyType.Cash, v);
    static Price Coin(int v) => new(CurrencyType.Coin, v);

    [Fact]
    public void Arithmetic_changes_and_returns_the_left_operand()
    {
        var a = Cash(30);
        Assert.Same(a, a + Cash(5));
        Assert.Equal(35, a.Value);
        // Subtraction stops at zero: 35 - 50 gives 0, not -15.
        Assert.Same(a, a - Cash(50));
        Assert.Equal(0, a.Value);
        a.Value = 7;
        Assert.Equal(14, (a * Cash(2)).Value);
        // The factor is cut to a whole number towards zero before multiplying. The price is 14 by
        // now, so 2.9 counts as 2 and gives 28; then -1.5 counts as -1 and gives -28. Unlike
        // subtraction, multiplication may go below zero.
        Assert.Equal(28, (a * 2.9f).Value);
        Assert.Equal(-28, (a * -1.5f).Value);
        a.Zero();
        Assert.Equal(0, a.Value);
    }

    [Fact]
    public void Mixing_currencies_is_refused()
    {
        var add = Assert.Throws<InvalidOperationException>(() => Cash(1) + Coin(1));
        Assert.Equal("Cannot operate on prices with different currency types. go back to javascript!", add.Message);
        var compare = Assert.Throws<InvalidOperationException>(() => Cash(1) < Coin(1));
        Assert.Equal("Cannot compare prices with different currency types.", compare.Message);
        // A null operand is reported as a null argument, not as a mix of currencies.
        Assert.Throws<ArgumentNullException>(() => Cash(1) < null!);
    }

    [Fact]
    public void Equality_and_ordering()
    {
        Assert.True(Cash(5) == Cash(5));
        Assert.Equal(Cash(5).GetHashCode(), Cash(5).GetHashCode());
        Assert.True(Cash(5) != Coin(5));
        // The cast makes the compiler pick Price's own == operator, which has to cope with null on
        // both sides.
        Assert.True((Price?)null == null);
        Assert.False(Cash(5) == null);
        Assert.False(Cash(5).Equals(null));
        // Null sorts before a price, even one of zero.
        Assert.Equal(1, Cash(0).CompareTo(null));
        Assert.True(Cash(4) < Cash(5) && Cash(5) <= Cash(5) && Cash(6) > Cash(5) && Cash(5) >= Cash(5));
    }

    [Fact]
    public void The_wallet_changes_its_own_prices()
    {
        var wallet = new Wallet([Cash(60), Coin(30), new Price(CurrencyType.Gem, 10)]);
        // The wallet does not refuse an overdraft: 60 - 100 ends at 0. HasBalance is the question
        // to ask beforehand, and it counts an exact match as enough.
        wallet.DeductCurrency(Cash(100));
        wallet.AddCurrency(Coin(5));
        Assert.Equal(0, wallet.GetPrice(CurrencyType.Cash).Value);
        Assert.Equal(35, wallet.GetPrice(CurrencyType.Coin).Value);
        Assert.True(wallet.HasBalance(Coin(35)));
        Assert.False(wallet.HasBalance(Coin(36)));

        var coin = Coin(1);
        // SetPrice keeps the very object it is given, replacing the price of that currency or
        // adding it where the wallet had none. Later changes to that object therefore show in the
        // wallet.
        wallet.SetPrice(coin);
        Assert.Same(coin, wallet.GetPrice(CurrencyType.Coin));
        var noCoin = new Wallet([Cash(1)]);
        noCoin.SetPrice(coin);
        Assert.Same(coin, noCoin.GetPrice(CurrencyType.Coin));

        var missing = Assert.Throws<ArgumentOutOfRangeException>(() => noCoin.GetPrice(CurrencyType.Gem));
        Assert.Equal("currencyType", missing.ParamName);
        Assert.StartsWith("There is no such currency", missing.Message);
        Assert.Equal("prices", Assert.Throws<ArgumentNullException>(() => new Wallet(null!)).ParamName);
        Assert.Equal("price", Assert.Throws<ArgumentNullException>(() => noCoin.SetPrice(null!)).ParamName);
    }

    [Fact]
    public void The_wallet_is_stored_with_numeric_currencies()
    {
        // Currencies are stored by number, Cash as 0 and Coin as 1, so renumbering the enum would
        // change the meaning of saved wallets.
        var json = JsonSerializer.Serialize(new Wallet([Cash(60), Coin(30)]), DataAccessManager.JsonOptions);
        Assert.Equal("{\"prices\":[{\"value\":60,\"currencyType\":0},{\"value\":30,\"currencyType\":1}]}", json);
        var back = JsonSerializer.Deserialize<Wallet>(json, DataAccessManager.JsonOptions)!;
        Assert.Equal(Coin(30), back.GetPrice(CurrencyType.Coin));
    }

    [Theory]
    [InlineData(0, "0", "")]
    [InlineData(999, "999", "")]
    [InlineData(1000, "1", "هزار")]
    [InlineData(1500, "1.5", "هزار")]
    [InlineData(12340, "12.34", "هزار")]
    [InlineData(2_500_000, "2.5", "میلیون")]
    [InlineData(2_000_000_000, "2", "میلیارد")]
    public void Amounts_read_with_Persian_digits_and_a_scale_word(int amount, string number, string word)
    {
        var text = Cash(amount).ToString();
        // Below 1000 the scale word is empty but the blank before it stays, so 999 ends in a
        // space. Above that the amount is divided by its scale, as 12340 becomes 12.34 thousand.
        Assert.Equal(Engine.Text.PersianShaper.Shape(number) + " " + word, text);
        Assert.DoesNotContain(text, char.IsAsciiDigit);
        Assert.Contains(text, c => c is >= '\u06F0' and <= '\u06F9');
    }

    /// <summary>
    /// The sprite tag sits between Unicode's left-to-right isolate and its closing mark, so that
    /// right-to-left text around it cannot reorder it. Gems have no sprite, and their text ends in
    /// the separating blank.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Cash, "\u06F5 \u2066<sprite index=1/>\u2069")]
    [InlineData(CurrencyType.Coin, "\u06F5 \u2066<sprite index=0/>\u2069")]
    [InlineData(CurrencyType.Gem, "\u06F5 ")]
    public void Cash_and_coin_carry_their_sprite(CurrencyType type, string text) =>
        Assert.Equal(text, new Price(type, 5).ToStringSprite());
}

/*
 * Pins down the texts the shop builds from rewards, prices and item keys. Most tests start a bare
 * engine through Host, either with the Persian table or with no localization at all; without a
 * table a lookup falls back to the key itself, which makes the chosen key visible in the result.
 * The tests of shelf category and card amount need no engine, as they work on the item data alone.
 */
using Economy;
using Engine;
using Engine.Headless;
using Shop;

namespace Game.Tests.ShopScreens;

public class ShopTextsTests
{
    /// <summary>
    /// Two overloads: a currency reward carries a price with type and amount, while a power-up
    /// reward is its type alone.
    /// </summary>
    static ShopItemRewardDto Gives(CurrencyType type, int amount) => new() { Type = ShopItemRewardType.Price, Price = new Price(type, amount) };
    static ShopItemRewardDto Gives(ShopItemRewardType type) => new() { Type = type };

    /// <summary>
    /// Rows without the table show which key is looked up. Coins give the bare key coin_text, so
    /// the amount appears only through the table's format, whereas cash keeps its 300 in front of
    /// the unit key either way. The last three rows have no text to show and must give an empty
    /// string, not a key or an error.
    /// </summary>
    public static TheoryData<string, bool, string> Rewards => new()
    {
        // what, with the Persian table, the text
        { "coins", false, "coin_text" },
        { "coins", true, "300 سکه" },
        { "gems", false, "gem_text" },
        { "gems", true, "30 الماس" },
        { "cash", false, "300 price_unit_cash" },
        { "cash", true, "300 پول" },
        { "level2", false, "Level2Product" },
        { "double", true, "برداشت دوبرابر" },
        { "village double", true, "" },
        { "price without amount", true, "" },
        { "nothing", true, "" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_reward_reads_as_its_looked_up_text_or_its_key(string what, bool table, string expected)
    {
        using var host = Host(table);
        // Names stand in for reward objects in the data rows; "nothing" falls to the last arm and
        // passes null.
        ShopItemRewardDto? reward = what switch
        {
            "coins" => Gives(CurrencyType.Coin, 300),
            "gems" => Gives(CurrencyType.Gem, 30),
            "cash" => Gives(CurrencyType.Cash, 300),
            "level2" => Gives(ShopItemRewardType.Level2Product),
            "double" => Gives(ShopItemRewardType.CollectDouble),
            "village double" => Gives(ShopItemRewardType.CollectDoubleCoin),
            "price without amount" => new ShopItemRewardDto { Type = ShopItemRewardType.Price },
            _ => null,
        };
        // Plain digits: the screen's shaper writes them in Persian.
        Assert.Equal(expected, ShopTexts.RewardText(reward));
    }

    [Fact]
    public void The_offer_lists_each_reward_that_has_a_text_on_its_own_line()
    {
        using var host = Host(table: false);
        List<ShopItemRewardDto?> rewards = [Gives(ShopItemRewardType.CollectDouble), null, Gives(ShopItemRewardType.CollectDoubleCoin), Gives(CurrencyType.Coin, 500)];
        // Four entries give two lines: the null and the CollectDoubleCoin reward have no text and
        // are skipped without leaving a blank line. The 500 is not seen because the bare key has
        // no place for it.
        Assert.Equal("_ CollectDouble\n_ coin_text", ShopTexts.RewardsText(rewards));
        Assert.Equal("", ShopTexts.RewardsText(null));
    }

    [Theory]
    [InlineData(CurrencyType.Gem, 12, true, false, "12 price_unit_gem")]
    [InlineData(CurrencyType.Gem, 12, true, true, "12 الماس")]
    [InlineData(CurrencyType.RealMoney, 10000, true, true, "10000 تومان")]
    [InlineData(CurrencyType.RealMoney, 10000, false, true, "10000")]
    public void A_price_reads_as_its_amount_and_unit(CurrencyType type, int amount, bool withUnit, bool table, string expected)
    {
        using var host = Host(table);
        // The amount is written without digit grouping, and with withUnit false the unit is
        // dropped even when the table could supply it.
        Assert.Equal(expected, ShopTexts.PriceText(new Price(type, amount), withUnit));
    }

    [Fact]
    public void A_missing_key_with_arguments_is_its_own_format_and_an_empty_key_is_empty()
    {
        using var host = Host(table: true);
        Assert.Equal("7 of them", ShopTexts.LookUp("{0} of them", 7));
        // The key asks for two arguments and gets one. The format cannot be filled, so the key
        // comes back untouched instead of an exception.
        Assert.Equal("{0} of {1}", ShopTexts.LookUp("{0} of {1}", 7));
        Assert.Equal("", ShopTexts.LookUp(""));
        Assert.Equal("shop_no_such_key", ShopTexts.LookUp("shop_no_such_key"));
    }

    /// <summary>
    /// The part between the first two underscores, in lower case: caf_POW_collectallcon2x gives
    /// pow. A key without an underscore, or a null key, has no category.
    /// </summary>
    [Theory]
    [InlineData("all_gem_sm01", "gem")]
    [InlineData("caf_POW_collectallcon2x", "pow")]
    [InlineData("caf_pack_geco01", "pack")]
    [InlineData("nounderscore", null)]
    [InlineData(null, null)]
    public void The_shelf_is_the_keys_second_part(string? key, string? category) => Assert.Equal(category, ShopTexts.Category(key));

    [Fact]
    public void A_card_counts_the_first_currency_reward_else_its_rewards()
    {
        // The leading power-up is passed over and the first currency reward wins, so the answer is
        // 300 and not 5. With no currency reward the number of rewards is used, 2 in the next
        // case, and an item with no rewards set gives 0.
        Assert.Equal("300", ShopTexts.RewardAmountText(new ShopItemDto { Rewards = [Gives(ShopItemRewardType.CollectDouble), Gives(CurrencyType.Coin, 300), Gives(CurrencyType.Gem, 5)] }));
        Assert.Equal("2", ShopTexts.RewardAmountText(new ShopItemDto { Rewards = [Gives(ShopItemRewardType.CollectDouble), Gives(ShopItemRewardType.Level2Product)] }));
        Assert.Equal("0", ShopTexts.RewardAmountText(new ShopItemDto()));
    }

    /// <summary>A bare engine, with the Persian table loaded or none at all.</summary>
    static TestHost Host(bool table)
    {
        // An empty scene is enough, since the texts need only a running engine and, if wanted, the
        // localization component.
        var host = new TestHost(new SceneCatalog().Register("Empty", _ => { }));
        host.LoadScene("Empty");
        host.Step();
        if (table)
            new GameObject("Localization").AddComponent<LocalizationManager>()
                .Initilization(LocalizationManager.Languages.fa, TextAsset.Load("strings/fa.xml")!.text, null);
        return host;
    }
}

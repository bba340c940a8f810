/*
 * Checks how DefaultConfigService combines built-in defaults with values from a server, and how
 * readers turn the resulting strings into integers. A test builds its own service, so the defaults
 * can be read without Init; SetServerConfig lays a dictionary over them, and Init reports
 * readiness through a callback. The last test publishes its service through the static
 * GameLoader.GameConfig, because the popup takes its limit from there, and has to clear that
 * static afterwards.
 */
using Engine;

namespace Game.Tests.Core;

public class ConfigurationTests
{
    [Theory]
    [InlineData("initial_cash", "60")]
    [InlineData("initial_coin", "30")]
    [InlineData("initial_gem", "10")]
    [InlineData("orderDifLoop", "eememehmeh")]
    [InlineData("erasAmntCoef", ".15")]
    [InlineData("lvl2product", "300")]
    [InlineData("gamedownloadurl", "")]
    [InlineData("allow_third_party_video_ad", "false")]
    public void Defaults_are_there_before_Init(string key, string value) =>
        Assert.Equal(value, new DefaultConfigService().GetValueFromConfig(key));

    [Fact]
    public void The_website_default_is_an_absolute_address() =>
        Assert.True(Uri.IsWellFormedUriString(new DefaultConfigService().GetValueFromConfig("allow_got_to_website_video_ad"), UriKind.Absolute));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Server_values_override_and_add_before_or_after_Init(bool beforeInit)
    {
        var config = new DefaultConfigService();
        var ready = 0;
        var overrides = new Dictionary<string, string> { ["initial_cash"] = "100", ["server_only"] = "x" };
        if (beforeInit) config.SetServerConfig(overrides);
        config.Init(() => ready++);
        if (!beforeInit) config.SetServerConfig(overrides);
        Assert.Equal(1, ready);
        Assert.Equal("100", config.GetValueFromConfig("initial_cash"));
        Assert.Equal("x", config.GetValueFromConfig("server_only"));
        // A key the server did not send keeps its default.
        Assert.Equal("30", config.defaultConfig["initial_coin"]);

        // A second server set is merged into the first, not swapped for it: initial_cash stays at
        // 100 while initial_gem becomes 1. Init can run again, and accepts a null callback.
        config.SetServerConfig(new Dictionary<string, string> { ["initial_gem"] = "1" });
        config.Init(null);
        Assert.Equal("100", config.GetValueFromConfig("initial_cash"));
        Assert.Equal("1", config.GetValueFromConfig("initial_gem"));
    }

    [Fact]
    public void An_unknown_key_is_an_error_that_names_it()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => new DefaultConfigService().GetValueFromConfig("no_such_key"));
        Assert.Contains("no_such_key", error.Message);
    }

    /// <summary>
    /// Blanks around a number are accepted silently, so " 75 " gives 75. "60.0" is not an integer
    /// even though its value is whole, so the default of 60 is returned and a warning names the
    /// key.
    /// </summary>
    [Theory]
    [InlineData("75", 75, false)]
    [InlineData(" 75 ", 75, false)]
    [InlineData("60.0", 60, true)]
    [InlineData("", 60, true)]
    [InlineData("lots", 60, true)]
    public void Integer_readers_fall_back_to_the_default_on_a_bad_value(string serverValue, int expected, bool warned)
    {
        using var log = new LogCapture();
        var config = new DefaultConfigService();
        config.SetServerConfig(new Dictionary<string, string> { ["initial_cash"] = serverValue });
        Assert.Equal(expected, config.GetIntFromConfig("initial_cash"));
        Assert.Equal(warned, log.Warnings.Any(w => w.Contains("initial_cash")));
    }

    [Fact]
    public void The_gem_popups_video_limit_falls_back_to_its_default_on_a_server_value_that_is_not_an_integer()
    {
        using var log = new LogCapture();
        var config = new DefaultConfigService();
        config.SetServerConfig(new Dictionary<string, string> { [HardCurrencyConfirmationViewUI.SkipTimeAdMaxGemKey] = "3.0" });
        GameLoader.GameConfig = config;
        // GameConfig is static and would carry this service into later tests, so it is cleared
        // even when the assertion fails.
        try
        {
            Assert.Equal(5, HardCurrencyConfirmationViewUI.GetSkipTimeAdMaxGem());
        }
        finally
        {
            GameLoader.GameConfig = null;
        }
        Assert.Contains(log.Warnings, w => w.Contains("skip_time_ad_max_gem"));
    }
}

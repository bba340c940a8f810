/*
 * Checks the build-wide settings served by UniversalParameters, with the frame rate switch that
 * shares its scene. The constructor clears the stage key variable and loads both components, and
 * each test then changes the environment, the data folder or the component's fields and reads the
 * result. Because the variable belongs to the whole process, Dispose puts its earlier value back.
 */
using Engine;
using Engine.Headless;

namespace Game.Tests.Core;

public sealed class UniversalParametersTests : IDisposable
{
    readonly TestHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the value before it is
    /// cleared there.
    /// </summary>
    readonly string? _variableBefore = Environment.GetEnvironmentVariable(UniversalParameters.StageKeyVariable);
    /// <summary>
    /// 64 hexadecimal digits in both letter cases, so a key must be accepted and passed on with its
    /// case unchanged.
    /// </summary>
    static readonly string Key = new string('a', 32) + new string('F', 32);

    public UniversalParametersTests()
    {
        // Cleared before the scene loads, so that a key set on the machine running the tests
        // cannot reach them.
        Environment.SetEnvironmentVariable(UniversalParameters.StageKeyVariable, null);
        var catalog = new SceneCatalog();
        catalog.Register("Params", _ =>
        {
            var go = new GameObject("Build");
            go.AddComponent<UniversalParameters>();
            go.AddComponent<DynamicFrameRate>();
        });
        _host = new TestHost(catalog);
        _host.LoadScene("Params");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(UniversalParameters.StageKeyVariable, _variableBefore);
        _host.Dispose();
    }

    [Fact]
    public void Without_a_setting_no_stage_key_is_sent() => Assert.Equal("", UniversalParameters.instance!.buildStageHeader);

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_stage_key_comes_from_the_environment_or_the_data_folder(bool variable, bool file)
    {
        // The component already exists here, so the header has to reflect a key supplied after
        // loading.
        if (variable) Environment.SetEnvironmentVariable(UniversalParameters.StageKeyVariable, Key);
        // The file ends with a newline that the expected header lacks, so reading must trim it. A
        // production build sends no key from either source.
        if (file) File.WriteAllText(Path.Combine(_host.DataFolder, UniversalParameters.StageKeyFileName), Key + "\n");
        Assert.Equal(UniversalParameters.IsProductionBuild ? "" : Key, UniversalParameters.instance!.buildStageHeader);
    }

    /// <summary>
    /// The rows fail by length, by letters outside the hexadecimal range, and by a line break that
    /// would begin a second header.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("zz00000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\r\nX-Other: 1")]
    public void A_malformed_stage_key_is_not_sent_and_not_logged(string value)
    {
        Environment.SetEnvironmentVariable(UniversalParameters.StageKeyVariable, value);
        Assert.Equal("", UniversalParameters.ReadStageKey());
        // The warning must state the rule without quoting the rejected value, which keeps a
        // mistyped key out of the log.
        Assert.Contains(_host.Log.Warnings, w => w.Contains("not 64 hexadecimal digits") && !w.Contains(value));
    }

    [Fact]
    public void Build_script_hooks_refuse_to_run_in_the_game()
    {
        var parameters = UniversalParameters.instance!;
        var before = (parameters.targetMarket, parameters.LocalBalanceCheckSum);
        var error = Assert.Throws<InvalidOperationException>(() => parameters.SetBuildVariables(PurchaseMarket.GooglePlay));
        Assert.Equal("This method should only execute from build script ...", error.Message);
        Assert.Throws<InvalidOperationException>(() => parameters.SetLocalBalanceCheckSum("X"));
        // Comparing with the values taken earlier shows that both hooks throw before they change
        // anything.
        Assert.Equal(before, (parameters.targetMarket, parameters.LocalBalanceCheckSum));
        Assert.Equal(PurchaseMarket.Myket, parameters.targetMarket);
    }

    [Fact]
    public void The_built_in_document_and_its_checksum_are_served()
    {
        var parameters = UniversalParameters.instance!;
        Assert.NotEmpty(parameters.BalanceData);
        Assert.Equal(parameters.LocalBalanceCheckSum, Utilities.GetHashSHA256(parameters.BalanceData));
        Assert.EndsWith("/pomelund/app/", parameters.buildBaseUrl);
    }

    /// <summary>
    /// Altering either the document or its checksum must fail the check, while the untouched pair
    /// must pass without a warning, so a false alarm is caught too.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("document", false)]
    [InlineData("checksum", false)]
    public void A_built_in_document_that_fails_its_checksum_is_warned_of(string? damaged, bool sound)
    {
        var parameters = UniversalParameters.instance!;
        if (damaged == "document") parameters._localBalanceData = parameters.BalanceData + "A";
        if (damaged == "checksum") parameters._localBalanceCheckSum = new string('0', 64);

        Assert.Equal(sound, BalanceDocument.CheckBuiltIn());
        var warned = _host.Log.Warnings.Any(w => w.Contains("does not match its checksum (balance/balance.checksum.txt)"));
        Assert.Equal(!sound, warned);
    }

    [Fact]
    public void The_frame_rate_follows_moving_and_still()
    {
        // Nothing has been called yet, so 60 is also the rate the component sets on loading.
        Assert.Equal(60, Application.targetFrameRate);
        DynamicFrameRate.instance!.StopMoving();
        Assert.Equal(30, Application.targetFrameRate);
        DynamicFrameRate.instance!.StartMoving();
        Assert.Equal(60, Application.targetFrameRate);
    }
}

using System.Numerics;
using Account.Auth;
using Engine;

namespace Game.Tests.Server;

/// <summary>The JSON of the server's records: names, map keys, enumerations, nulls and the engine's values.</summary>
public sealed class JsonRulesTests
{
    [Theory]
    [InlineData("IsSuccess", "isSuccess")]
    [InlineData("ID", "id")]
    [InlineData("URLValue", "urlValue")]
    [InlineData("MainIntrod", "mainIntrod")]
    [InlineData("p3HighestLevel", "p3HighestLevel")]
    [InlineData("dialog_data", "dialog_data")]
    [InlineData("AB CD", "ab CD")]
    [InlineData("", "")]
    public void Camel_case_lowers_the_leading_run_of_capitals(string name, string expected) => Assert.Equal(expected, CamelCase.Convert(name));

    sealed class Record
    {
        public bool IsSuccess { get; set; }
        public string? Text { get; set; }
        public int Count { get; set; }
        [System.Text.Json.Serialization.JsonPropertyName("URLValue")] public string Url { get; set; } = "kept";
        public Dictionary<string, int>? Map { get; set; }
        public MergeStrategy Strategy { get; set; } = MergeStrategy.KeepGuest;
        public double Ratio { get; set; } = double.NaN;
    }

    [Fact]
    public void Writing_camel_cases_every_name_and_map_key_and_leaves_nulls_out()
    {
        var json = JsonHelper.ToJson(new Record { IsSuccess = true, Map = new() { ["MainIntrod"] = 1, ["p3HighestLevel"] = 2 } },
            settings: HttpHelper.BuildDefaultSettings());

        Assert.Equal("{\"isSuccess\":true,\"count\":0,\"urlValue\":\"kept\",\"map\":{\"mainIntrod\":1,\"p3HighestLevel\":2},\"strategy\":\"KeepGuest\",\"ratio\":0}", json);
    }

    [Fact]
    public void Reading_keeps_map_keys_ignores_unknown_members_and_keeps_defaults_for_missing_ones()
    {
        var record = JsonHelper.FromJson<Record>("{\"map\":{\"MainIntrod\":1},\"unknown\":[1],\"strategy\":\"keepexisting\"}");

        Assert.Equal(["MainIntrod"], record.Map!.Keys);
        Assert.Equal("kept", record.Url);
        Assert.Equal(MergeStrategy.KeepExisting, record.Strategy);
    }

    [Theory]
    [InlineData(MergeStrategy.KeepExisting, "\"KeepExisting\"")]
    [InlineData(MergeStrategy.ContinueExistingAccount, "\"KeepExisting\"")]
    [InlineData(MergeStrategy.KeepCurrentGuestProgress, "\"KeepGuest\"")]
    [InlineData(MergeStrategy.MergeBothAccounts, "\"KeepGuest\"")]
    public void Merge_strategies_travel_by_the_first_name_of_their_value(MergeStrategy strategy, string json)
    {
        Assert.Equal(json, JsonHelper.ToJson(strategy));
        Assert.Equal(strategy, JsonHelper.FromJson<MergeStrategy>(json.ToUpperInvariant()));
        Assert.Equal(strategy, JsonHelper.FromJson<MergeStrategy>(((int)strategy).ToString()));
    }

    [Fact]
    public void Account_records_read_missing_members_as_their_defaults()
    {
        var verify = JsonHelper.FromJson<VerifyOtpResponse>("{\"existingPlayer\":{\"id\":\"p\"}}", HttpHelper.BuildDefaultSettings());
        Assert.False(verify.RequiresMerge);
        Assert.Null(verify.Tokens);

        var auth = JsonHelper.FromJson<AuthResponse>("{\"refreshToken\":\"r\"}", HttpHelper.BuildDefaultSettings());
        Assert.Equal("", auth.AccessToken);
    }

    [Fact]
    public void The_shared_settings_read_engine_values_with_their_defaults()
    {
        Assert.Equal(new Vector3(1, 0, 0), JsonHelper.FromJson<Vector3>("{\"x\":1}"));
        Assert.Equal(new Quaternion(0, 0, 0, 1), JsonHelper.FromJson<Quaternion>("{}"));
        Assert.Equal(new Color(1, 0, 0, 1), JsonHelper.FromJson<Color>("{\"r\":1}"));
        Assert.Equal("{\"x\":1,\"y\":2,\"width\":3,\"height\":4}", JsonHelper.ToJson(new Rect(1, 2, 3, 4)));
    }

    [Fact]
    public void Reading_nothing_or_null_raises_its_own_error()
    {
        Assert.Equal("JSON is null or empty. (Parameter 'json')", Assert.Throws<ArgumentException>(() => JsonHelper.FromJson<Record>(" ")).Message);
        Assert.StartsWith("Deserialized to null for type ", Assert.ThrowsAny<Exception>(() => JsonHelper.FromJson<Record>("null")).Message);
    }
}

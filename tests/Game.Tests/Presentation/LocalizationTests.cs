/*
 * Checks loading of string tables, lookup by key, choice of language and the on-screen texts that
 * follow it. Table builds the XML and Manager loads it straight into a new LocalizationManager;
 * the fallback test uses the overload that takes only a callback and picks from localizations.
 * Loading a table also updates the listening TextLocalization components and switches
 * PersianText's shaping on or off, so a label may be created before or after the load.
 */
using System.Xml.Linq;
using Engine;
using Engine.UI;

namespace Game.Tests.Presentation;

public class LocalizationTests
{
    /// <summary>
    /// Building through XElement escapes the values, so quotes or angle brackets in them do not
    /// break the table.
    /// </summary>
    static string Table(params (string Key, string Value)[] entries) =>
        new XElement("strings", entries.Select(e => new XElement("string", new XAttribute("key", e.Key), new XAttribute("value", e.Value)))).ToString();

    static LocalizationManager Manager(string xml, LocalizationManager.Languages lang = LocalizationManager.Languages.en)
    {
        var manager = new GameObject("Localization").AddComponent<LocalizationManager>();
        manager.Initilization(lang, xml, null);
        return manager;
    }

    /// <summary>
    /// Each # becomes a numbered placeholder, so #/# is held as {0}/{1} and comes back unfilled
    /// when no arguments are given. Two placeholders with one argument, or a stray brace, make the
    /// formatting fail; the lookup then answers as for a missing key and logs two errors.
    /// </summary>
    [Theory]
    [InlineData("#/#", new object[] { 3, 5 }, "3/5", 0)]
    [InlineData("#/#", new object[0], "{0}/{1}", 0)]
    [InlineData("# of #", new object[] { 1 }, "k not found in en file", 2)]
    [InlineData("broken {", new object[] { 1 }, "k not found in en file", 2)]
    public void Placeholders_fill_from_arguments_and_a_bad_lookup_answers_not_found(string value, object[] args, string expected, int errors)
    {
        using var f = new PresentationFixture();
        var manager = Manager(Table(("k", value)));
        Assert.Equal(expected, manager.GetString("k", args));
        Assert.Equal(errors, f.Host.Log.Errors.Count());
    }

    [Fact]
    public void A_missing_key_a_repeated_key_and_no_table_never_throw()
    {
        using var f = new PresentationFixture();
        var empty = new GameObject("None").AddComponent<LocalizationManager>();
        // Nothing has been loaded into this manager, so the lookup answers with an empty text and
        // not with the not-found message.
        Assert.Equal("", empty.GetString("k"));
        Assert.False(empty.isLocalizationLoaded);

        var manager = Manager(Table(("k", "first"), ("k", "second")));
        // Of two entries with one key the first stays, and the repeat is logged as an error.
        Assert.Equal("first", manager.GetString("k"));
        Assert.Contains("k is repetetive", f.Host.Log.Errors);
        Assert.Equal("missing not found in en file", manager.GetString("missing"));
    }

    [Fact]
    public void A_malformed_table_stops_before_the_callback()
    {
        using var f = new PresentationFixture();
        var called = false;
        var manager = new GameObject("Localization").AddComponent<LocalizationManager>();
        // Entry b has no value: reading stops there without throwing, a stays usable and the
        // callback is not run. The second table is not well-formed XML and does not run it either.
        manager.Initilization(LocalizationManager.Languages.en, "<strings><string key=\"a\" value=\"1\"/><string key=\"b\"/></strings>", () => called = true);
        Assert.False(called);
        Assert.Equal("1", manager.GetString("a"));
        manager.Initilization(LocalizationManager.Languages.en, "<strings>", () => called = true);
        Assert.False(called);
    }

    [Theory]
    // The tables shipped ("-" for none), the language then loaded ("none" for keys as texts).
    [InlineData("en", "en")]
    [InlineData("fa:broken,en", "en")]
    [InlineData("fa,en", "fa")]
    [InlineData("-", "none")]
    public void A_missing_or_broken_chosen_table_gives_way_to_the_other_and_the_callback_always_runs(string shipped, string expected)
    {
        using var f = new PresentationFixture();
        var manager = new GameObject("Localization").AddComponent<LocalizationManager>();
        manager.defualtLanguage = LocalizationManager.Languages.fa;
        // Turns the shipped string into assets: "fa:broken,en" gives an asset named fa with an
        // unclosed root and a readable en table, so the manager, whose default is fa, has to fall
        // back to en.
        manager.localizations = shipped == "-" ? [] : shipped.Split(',').Select(t => new TextAsset(t.Split(':')[0],
            t.EndsWith(":broken") ? "<strings>" : Table(("village", t == "fa" ? "روستا" : "Village")))).ToArray();
        var called = 0;
        manager.Initilization(() => called++);

        Assert.Equal(1, called);
        Assert.Equal(expected, manager.currentLang.ToString());
        if (expected != "none") Assert.Equal(expected == "fa" ? "روستا" : "Village", manager.GetString("village"));
        // A warning is expected whenever the default fa did not load, and none when it did.
        Assert.Equal(expected != "fa", f.Host.Log.Warnings.Any(w => w.Contains("string table cannot be loaded") || w.Contains("texts show their keys")));
    }

    [Fact]
    public void The_language_left_open_is_chosen_once_from_the_device_and_kept()
    {
        var folder = Directory.CreateTempSubdirectory("pomelund-lang-").FullName;
        var device = LocalizationManager.DeviceLanguageSource;
        try
        {
            // With the device reporting de, the first start settles on en and stores it; the
            // second start, with fa as the device language, must still answer en.
            LocalizationManager.DeviceLanguageSource = () => "de";
            using (var f = new PresentationFixture(folder))
            {
                var m = f.Localization(LocalizationManager.Languages.none);
                Assert.Equal(LocalizationManager.Languages.en, m.GetCurrentLanguage());
                f.Host.Quit();
            }
            LocalizationManager.DeviceLanguageSource = () => "fa";
            using (var f = new PresentationFixture(folder))
                Assert.Equal(LocalizationManager.Languages.en, f.Localization(LocalizationManager.Languages.none).GetCurrentLanguage());
        }
        finally
        {
            // The source is static, so it is put back for the tests that run after this one.
            LocalizationManager.DeviceLanguageSource = device;
            Directory.Delete(folder, true);
        }
    }

    static Text LocalisedText(string key, bool localize = true, bool persian = false)
    {
        var root = UiNode.Canvas("Canvas");
        var node = root.Child("Label").Size(900, 200);
        if (persian) node.With<PersianText>(); else node.With<Text>();
        // Key and switch are set before Wake, so the component already has them when it starts.
        node.With<TextLocalization>(t => { t.localize = localize; t.localizationKey = key; });
        root.Wake();
        return node.Get<Text>();
    }

    [Fact]
    public void Texts_follow_the_loaded_language_and_literal_ones_are_still_shaped_in_persian()
    {
        using var f = new PresentationFixture();
        var keyed = LocalisedText("village");
        // With localize false the key itself is the text to show; it needs no table entry, but is
        // shaped once fa is loaded.
        var literal = LocalisedText("سلام", localize: false);
        // Before any table the editor text stays.
        Assert.Equal("", keyed.text);

        var manager = Manager(Table(("village", "Village")));
        Assert.Equal("Village", keyed.text);
        Assert.False(PersianText._enablePersianFix);

        manager.Initilization(LocalizationManager.Languages.fa, Table(("village", "روستا")), null);
        Assert.Equal(Engine.Text.PersianShaper.Shape("روستا"), keyed.text);
        Assert.Equal(Engine.Text.PersianShaper.Shape("سلام"), literal.text);
        Assert.True(PersianText._enablePersianFix);
    }

    [Fact]
    public void A_destroyed_text_no_longer_hears_table_loads()
    {
        using var f = new PresentationFixture();
        var manager = Manager(Table(("village", "Village")));
        // Created after the table was loaded, the label still gets its text, so it does not depend
        // on hearing a later load.
        var text = LocalisedText("village");
        Assert.Equal("Village", text.text);

        EngineObject.Destroy(text.gameObject);
        f.Host.Step();
        manager.Initilization(LocalizationManager.Languages.en, Table(("village", "Hamlet")), null);

        // Had the destroyed label still been listening, it would read Hamlet or log an error.
        Assert.Equal("Village", text.text);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void Both_shipped_tables_hold_the_same_keys_with_the_same_placeholders()
    {
        // ToDictionary throws on a repeated key, so reading a table also proves its keys unique.
        static Dictionary<string, string> Read(string lang) =>
            XDocument.Parse(GameAssets.ReadText($"strings/{lang}.xml")!).Descendants("string")
                .ToDictionary(e => (string)e.Attribute("key")!, e => (string)e.Attribute("value")!);
        var fa = Read("fa");
        var en = Read("en");
        Assert.Equal(fa.Keys.Order(), en.Keys.Order());
        // A caller passes the same arguments in either language, so the counts must agree: a # too
        // many in one table would make the lookup fail there.
        Assert.All(fa, kv => Assert.Equal(en[kv.Key].Count(c => c == '#'), kv.Value.Count(c => c == '#')));
        // The start-up and the farm's models ask for these.
        string[] named = ["erro_offline", "erro_offline_body", "erro_login_failed", "erro_login_failed_body", "erro_server_maintenance",
            "erro_server_maintenance_body", "erro_field_migration_header", "erro_field_migration_body", "updateAvailableBoby",
            "notenoughcashheader", "notenoughcashdesc", "notenoughcoinheader", "notenoughcoindesc", "notenoughgemheader",
            "notenoughgemdesc", "notenoughspaceheader", "notenoughspacedesc", "insufficient_balance_gem",
            "erro_merge_onworking_header", "erro_merge_onworking_dec", "feature_locked_header", "feature_locked_level_body",
            "feature_locked_default_body", "village", "sellingproductwithprice", "buyingproductwithprice",
            "sellproductheader", "sellproductdesc", "sellbuildingdesc", Shop.ShopService.ConfirmationBodyKey, Shop.ShopService.UnconfirmedHeaderKey,
            Shop.ShopService.UnconfirmedBodyKey, "shop_realmoney_unavailable_header", "shop_realmoney_unavailable_body"];
        // Checking fa is enough, as the key sets were found equal above.
        Assert.Empty(named.Except(fa.Keys));
        // The start-up error tells the player which button to press: by the words the button shows.
        Assert.All(new[] { fa, en }, table => Assert.Contains(table["alert_ok"], table["erro_session_load_body"]));
    }
}

/*
 * Checks the story data and the stored dialog record without playing a dialog. DialogStory.Parse
 * reads the JSON and reports its errors, DialogStory.Check adds those found in the parsed dialogs,
 * and the tests look at both as one list. The shipped story must give none, and small broken
 * stories must each give the expected one. The remaining tests feed DialogSystem damaged records
 * and pin the JSON form it is saved in.
 */
using System.Xml.Linq;
using Engine;
using Engine.Headless;

namespace Game.Tests.Dialogs;

public sealed class DialogStoryTests : IDisposable
{
    readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Collects the key attributes of one string table into a set, so looking up a text does not
    /// depend on its place in the file.
    /// </summary>
    static HashSet<string> Keys(string table) =>
        XDocument.Load(GameAssets.PathOf("strings/" + table)).Root!.Elements("string").Select(e => (string)e.Attribute("key")!).ToHashSet();

    [Fact]
    public void The_shipped_story_passes_its_checks_against_both_string_tables_and_has_the_eight_dialogs_in_order()
    {
        var dialogs = DialogStory.Parse(GameAssets.ReadText(DialogStory.AssetPath)!, out var errors);
        var fa = Keys("fa.xml");
        var en = Keys("en.xml");
        // A key passes only if both tables have it, so a text missing in one language fails here.
        errors.AddRange(DialogStory.Check(dialogs, SpriteCatalog.Default.Contains, k => fa.Contains(k) && en.Contains(k)));

        Assert.Empty(errors);
        Assert.Equal(["intro_welcome", "level2_fields", "level2_orders", "level3_bakery", "bakery_orders", "village_unlock", "village_houses", "village_cafe"],
            dialogs.Select(d => d.Id));
        foreach (var name in new[] { "Niloofar", "Kadkhoda", "Akbar", "Pejman" }) Assert.True(fa.Contains(name) && en.Contains(name), name);
        // Order avatars are never story speakers.
        Assert.DoesNotContain(dialogs.SelectMany(d => d._nodes), n => n._sprite.StartsWith("avatar", StringComparison.Ordinal));
        // Nothing pays before level 2, and no dialog is met by the first tutorial's own steps.
        Assert.All(dialogs.Where(d => d._actions.Any(a => a._type == DialogActionType.GiveCurrency)),
            d => Assert.True(d._trigger._type != DialogTriggerType.PlayerLevelUp || d._trigger._playerLevel >= 2));
        Assert.Empty(_host.Log.Errors);
    }

    /// <summary>
    /// Each row breaks one rule and gives part of the message expected for it. Row b, for example,
    /// has a single line but puts its action on step 2, and row c leaves out the order count its
    /// trigger needs.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":"a","trigger":{"type":"PlayerLevelUp","playerLevel":2},"nodes":[{"key":"dlg_a_1","side":"Left","sprite":"niloofar"}]},{"id":"a","trigger":{"type":"PlayerLevelUp","playerLevel":2},"nodes":[{"key":"dlg_a_1","side":"Left","sprite":"niloofar"}]}]""", "'a': the id is used twice")]
    [InlineData("""[{"id":"b","trigger":{"type":"PlayerLevelUp","playerLevel":2},"nodes":[{"key":"dlg_b_1","side":"Left","sprite":"niloofar"}],"actions":[{"step":2,"type":"UnlockFeature","feature":"Village"}]}]""", "'b': action 1 is on line 2")]
    [InlineData("""[{"id":"c","trigger":{"type":"DoneOrdersAfterLevel","playerLevel":2},"nodes":[{"key":"dlg_c_1","side":"Left","sprite":"niloofar"}]}]""", "'c': an orders-after-level trigger")]
    [InlineData("""[{"id":"d","trigger":{"type":"PlayerLevelUp","playerLevel":2},"nodes":[{"key":"dlg_d_1","side":"Left","sprite":"avatar1"}]}]""", "'d': line 1's speaker picture 'avatar1' names no speaker")]
    [InlineData("""[{"id":"e","trigger":{"type":"PlayerLevelUp","playerLevel":2},"nodes":[{"key":"dlg_e_1","side":"Left","sprite":"nobody"}]}]""", "'e': line 1's speaker picture 'nobody' is not in the sprite catalogue")]
    [InlineData("""[{"id":"f","trigger":{"type":"PlayerLevelUp","playerLevel":2},"nodes":[{"key":"dlg_x_1","side":"Left","sprite":"niloofar"}]}]""", "'f': line 1 has the key 'dlg_x_1'")]
    [InlineData("""[{"id":"g","trigger":{"type":"Sometime"}}]""", "does not parse")]
    public void A_fault_in_the_story_is_an_error_naming_the_dialog(string story, string error)
    {
        var dialogs = DialogStory.Parse(story, out var errors);
        // No text lookup is passed, so the made-up keys in the rows need not exist in the string
        // tables.
        errors.AddRange(DialogStory.Check(dialogs, SpriteCatalog.Default.Contains, null));

        Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"dialogs":{"level2_fields":{"state":7,"doneActions":null}},"productPlantedOrderCounts":null}""")]
    [InlineData("""{"dialogs":null}""")]
    public void A_damaged_or_odd_record_reads_without_throwing_and_an_unknown_state_reads_as_not_triggered(string stored)
    {
        // The record is on disk before the component is added, so the new system starts from it.
        DataAccessManager.SaveStringToDisk(stored, DialogSystem.DATA_SERIALIZE_KEY);
        var system = new GameObject("Dialogs").AddComponent<DialogSystem>();

        var dialog = DialogStory.Shipped.Single(d => d.Id == "level2_fields");
        Assert.Equal(DialogState.NotTriggered, system.GetDialogState(dialog));
        // A null list in the record, as in the second row, must come back as an empty one that
        // callers can use.
        Assert.Empty(system.GetRuntimeData(dialog).DoneActions!);
        system.Save();
        // Saving writes an empty object where the record had null or nothing, so an odd record is
        // put in order by the next save.
        Assert.Contains("\"productPlantedOrderCounts\":{}", DataAccessManager.LoadStringFromDisk(DialogSystem.DATA_SERIALIZE_KEY));
    }

    [Fact]
    public void The_record_keeps_its_members_names_and_states_as_numbers()
    {
        var data = new DialogSystemSaveData
        {
            Dialogs = new() { ["level2_orders"] = new DialogRuntimeData { State = DialogState.Triggered, DoneActions = ["1_0"] } },
            ProductPlantedOrderCounts = new() { ["b1"] = 2 },
            OpenRateUsAfterDialog = true,
        };

        // The exact text is compared because records already on disk use these names and numbers:
        // Triggered is written as 1. A renamed member or a state written as a word would no longer
        // fit them.
        Assert.Equal("""{"dialogs":{"level2_orders":{"state":1,"doneActions":["1_0"]}},"productPlantedOrderCounts":{"b1":2},"openRateUsAfterDialog":true}""",
            System.Text.Json.JsonSerializer.Serialize(data, DataAccessManager.JsonOptions));
    }
}

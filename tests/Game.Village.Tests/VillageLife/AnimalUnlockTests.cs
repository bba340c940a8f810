/*
 * Checks which animals appear in the village as businesses are bought or removed, and which news
 * views announce them. The tests drive the whole village screen through VillageScreenGame: a
 * purchase raises the village's events, the unlock manager switches animals on or off, and new
 * arrivals are told one view after another. The messages come from the Persian string table, which
 * Farsi must load before its sentences are expected. Scene work needs a few frames, so purchases
 * and clicks are followed by steps before anything is asserted.
 */
using Economy;
using Engine;
using Engine.UI;
using Game.Tests.VillageScreen;

namespace Game.Tests.VillageLife;

/// <summary>
/// The village's own rules: hens and chicks with the grocery (bz1), the cock with the grocery and the ice-cream
/// shop (bz3), cows with the café (bz2), calves with the café and the ice-cream shop, sheep and lambs with the tailor (bz7).
/// </summary>
public class AnimalUnlockTests
{
    /// <summary>
    /// The news view is a scene of its own, so the tests count loaded scenes of this name to see
    /// whether one is open.
    /// </summary>
    const string News = nameof(GUIScenes.AnimalNewsView);

    /// <summary>
    /// Locked animals are inactive objects, so the search has to include those. Distinct followed
    /// by Single throws when a kind has no animal in the scene or when animals of one kind
    /// disagree.
    /// </summary>
    static bool Out(VillageScreenGame game, AnimalCharacterType kind) =>
        EngineObject.FindObjectsByType<VillageAnimalController>(FindObjectsInactive.Include)
            .Where(a => a.CharacterType == kind).Select(a => a.gameObject.activeSelf).Distinct().Single();

    /// <summary>
    /// Money and population are raised far enough that the purchase cannot fail for want of them.
    /// The three steps leave time for the animals to switch and the first news view to load.
    /// </summary>
    static void Buy(VillageScreenGame game, string business)
    {
        game.Give(CurrencyType.Cash, 5000);
        game.Give(CurrencyType.Coin, 5000);
        game.SetPopulation(500);
        Assert.NotNull(game.Village.CreateBusiness(business));
        game.Host.Step(3);
    }

    /// <summary>The Persian table, as the splash would have loaded it.</summary>
    static LocalizationManager Farsi()
    {
        // An existing manager is reused, so a second call just loads the table again.
        var table = LocalizationManager.instance ?? new GameObject("Localization").AddComponent<LocalizationManager>();
        table.Initilization(LocalizationManager.Languages.fa, TextAsset.Load("strings/fa.xml")!.text, null);
        return table;
    }

    /// <summary>
    /// Null when no news view is open.
    /// </summary>
    static string? Message(VillageScreenGame game) => game.View<AnimalNewsUI>()?._messageText?.text;

    static void CloseNews(VillageScreenGame game)
    {
        // The steps let the closed view unload and the next waiting one load, so Message then
        // reads the following news.
        game.Host.Click("OkButton");
        game.Host.Step(3);
    }

    [Fact]
    public void A_new_village_has_no_animals_and_one_purchase_that_meets_two_rules_brings_two_news_in_rule_order()
    {
        using var game = new VillageScreenGame();
        Farsi();
        foreach (var kind in Enum.GetValues<AnimalCharacterType>()) Assert.False(Out(game, kind));

        Buy(game, "bz1");
        Assert.True(Out(game, AnimalCharacterType.Hen));
        Assert.True(Out(game, AnimalCharacterType.Chick));
        Assert.False(Out(game, AnimalCharacterType.Cock));
        // One purchase met two rules, yet one view is open: the second waits until the first is
        // closed. The hen comes before the chick, in the order of the rules.
        Assert.Equal(1, VillageScreenGame.Loaded(News));
        Assert.Equal("خبر رسیده که مرغ‌ها به روستا برگشتن!", Message(game));
        Assert.Same(SpriteCatalog.Default.Get("animal_news_hen"), game.View<AnimalNewsUI>()!._animalImage!.sprite);
        CloseNews(game);
        Assert.Equal(1, VillageScreenGame.Loaded(News));
        Assert.Equal("خبر رسیده که جوجه‌ها به روستا برگشتن!", Message(game));
        CloseNews(game);
        Assert.Equal(0, VillageScreenGame.Loaded(News));

        // The cock needs the ice-cream shop as well.
        Buy(game, "bz3");
        Assert.True(Out(game, AnimalCharacterType.Cock));
        Assert.Equal("خبر رسیده که خروس‌ها به روستا برگشتن!", Message(game));
        CloseNews(game);
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void Coming_back_shows_no_news_a_removal_is_silent_and_building_again_tells_again()
    {
        using var game = new VillageScreenGame();
        Buy(game, "bz7");
        // Unlike the helper above, the game's own CloseNews returns how many views it closed: one
        // for the sheep and one for the lambs.
        Assert.Equal(2, game.CloseNews());

        game.Leave();
        game.Enter();
        // On entry the animals of standing businesses are switched on as a starting state, not as
        // an arrival, so they bring no news.
        Assert.True(Out(game, AnimalCharacterType.Sheep));
        Assert.True(Out(game, AnimalCharacterType.Sheepling));
        Assert.Equal(0, VillageScreenGame.Loaded(News));

        game.Village.RemoveBusiness("bz7");
        game.Host.Step(3);
        // Losing the business hides its animals at once but is not announced. That makes the next
        // purchase a new arrival with two news again.
        Assert.False(Out(game, AnimalCharacterType.Sheep));
        Assert.Equal(0, VillageScreenGame.Loaded(News));

        Buy(game, "bz7");
        Assert.True(Out(game, AnimalCharacterType.Sheep));
        Assert.Equal(2, game.CloseNews());
    }

    [Fact]
    public void An_empty_list_is_always_met_and_a_blank_name_never()
    {
        // The game stays outside the village here, so the handler can be attached before the scene
        // that holds the rules is loaded.
        using var game = new VillageScreenGame(enter: false);
        // The scene's rules, changed as a scene author might before the manager starts.
        SceneManager.sceneLoaded += Edit;
        game.Enter();
        // The event is static, so the handler is taken off as soon as the scene is in.
        SceneManager.sceneLoaded -= Edit;
        Buy(game, "bz2");
        Assert.True(Out(game, AnimalCharacterType.Cow));
        Assert.False(Out(game, AnimalCharacterType.Calf));
        // The cow's empty list was already met on entry, so buying bz2 is no arrival for it. The
        // calf has bz2 but stays locked by the blank entry, so there is no news from either.
        Assert.Equal(0, VillageScreenGame.Loaded(News));

        static void Edit(Scene scene, LoadSceneMode mode)
        {
            // Other scenes that load on the way hold no rules to change.
            if (scene.name != nameof(GUIScenes.Village)) return;
            var rules = EngineObject.FindFirstObjectByType<VillageAnimalUnlockManager>()!._unlockRules!;
            rules.Single(r => r.CharacterType == AnimalCharacterType.Cow)._requiredBusinesses = [];
            rules.Single(r => r.CharacterType == AnimalCharacterType.Calf)._requiredBusinesses = ["bz2", " "];
        }
    }

    [Fact]
    public void The_message_takes_the_tables_sentence_and_name_and_falls_back_on_each()
    {
        // Message needs only the string table, so the village is not entered.
        using var game = new VillageScreenGame(enter: false);
        var table = Farsi();
        Assert.Equal("خبر رسیده که بره‌ها به روستا برگشتن!", AnimalNewsUI.Message(AnimalCharacterType.Sheepling));

        // This table has a name for the cow but no sentence. The built-in sentence steps in,
        // recognisable by the missing exclamation mark, and a kind without a name, such as Hen,
        // appears under its enum name.
        table.Initilization(LocalizationManager.Languages.fa, "<strings><string key=\"animal_cow\" value=\"گاوها\" /></strings>", null);
        Assert.Equal("خبر رسیده که گاوها به روستا برگشتن", AnimalNewsUI.Message(AnimalCharacterType.Cow));
        Assert.Equal("خبر رسیده که Hen به روستا برگشتن", AnimalNewsUI.Message(AnimalCharacterType.Hen));

        // The opposite case: the sentence is there and the name is not, so {0} is filled with
        // "Calf".
        table.Initilization(LocalizationManager.Languages.fa, "<strings><string key=\"animal_news_message\" value=\"{0}!\" /></strings>", null);
        Assert.Equal("Calf!", AnimalNewsUI.Message(AnimalCharacterType.Calf));
    }

    [Theory]
    [InlineData(AnimalCharacterType.Cow, "animal_cow")]
    [InlineData(AnimalCharacterType.Sheepling, "animal_sheepling")]
    [InlineData(AnimalCharacterType.Cock, "animal_cock")]
    public void A_kinds_key_is_its_name_lower_cased(AnimalCharacterType kind, string key) =>
        Assert.Equal(key, AnimalCharacterTypeLocalization.GetLocalizationKey(kind));
}

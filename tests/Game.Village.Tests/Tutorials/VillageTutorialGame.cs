using Economy;
using Engine;
using Engine.Headless;
using Game.Tests.Dialogs;

namespace Game.Tests.Tutorials;

/// <summary>
/// A farm past its first run, with its dialog screen and village, on which the village-unlocked tutorial is
/// still owed: the player is led through it with the test host's mouse, step by step.
/// </summary>
public sealed class VillageTutorialGame : IDisposable
{
    public readonly DialogGame Game;

    /// <param name="village">the village's scenes, as shipped by default</param>
    public VillageTutorialGame(Func<SceneCatalog, SceneCatalog>? village = null) => Game = new DialogGame(villageTutorialDone: false, village: village);

    public TestHost Host => Game.Host;
    public PlayerModel Player => Game.Player;
    public VillageModel Village => GameManager.instance!.village!;
    public TutorialManager Manager => TutorialManager.Instance!;
    public TutVillageUnlocked FarmPart => Host.FindComponent<TutVillageUnlocked>()!;
    public TutVillageUnlockedVillage VillagePart => Host.FindComponent<TutVillageUnlockedVillage>()!;
    public TutVillageUnlockedVillage.States State => VillagePart.State;
    public static string FirstBusiness => VillageScene.FirstBusinessName;
    public BusinessInfo FirstRow => GameManager.instance!.balanceData!.GetBusinessInfo(FirstBusiness, 1);
    /// <summary>The currency the first business is bought with.</summary>
    public long Cash => FirstRow.currencyType switch { CurrencyType.Coin => Player.Coin, CurrencyType.Gem => Player.Gem, _ => Player.Cash };

    public static bool Stored(string key) => DataAccessManager.LoadBoolFromDisk(key, false);

    /// <summary>The village opens as a dialog's action opens it; the tutorial starts on the farm.</summary>
    public void Unlock()
    {
        FeatureUnlockManager.Instance.UnlockFeature(GameFeature.Village);
        Host.Step(3);
    }

    public void EnterVillage()
    {
        Host.Click("VillageButton");
        Host.AdvanceUnscaled(1f);
        Host.Step(3);
    }

    public void Tap(string name)
    {
        Host.Click(name);
        Host.Step(3);
    }

    /// <summary>From the overview to the first lot, its camera focus over.</summary>
    public void ToFirstLot()
    {
        Tap("VillageTutorialScreenClick");
        Tap("ConstructionToggle");
        Host.AdvanceUnscaled(1f);
        Host.Step(2);
    }

    /// <summary>Taps the first lot; its construction panel opens and the tutorial points at Build.</summary>
    public void ChooseFirstLot()
    {
        Host.ClickAt(Host.ScreenPointOf(Host.Get("BusinessSlot_" + FirstBusiness)));
        Host.Step(5);
    }

    public GameObject? BuildButton => TutorialElementRegistry.TryGet(TutorialElementId.BusinessConstructButton, out var e) ? e.gameObject : null;

    /// <summary>Lets the grant's delay pass.</summary>
    public void AwaitGrant()
    {
        Host.AdvanceUnscaled(1f);
        Host.Step(2);
    }

    public void Build()
    {
        Host.Click(BuildButton!);
        Host.Step(4);
    }

    /// <summary>The builders finish and the camera settles on the new grocery.</summary>
    public void AwaitConstruction()
    {
        Host.AdvanceScaled(FirstRow.constTime + 1);
        Host.AdvanceUnscaled(1f);
        Host.Step(3);
    }

    public void BackToFarm()
    {
        Host.Click("BackToFarmButton");
        Host.AdvanceUnscaled(1f);
        Host.Step(4);
    }

    /// <summary>From the unlock to the construction panel, its Build button pointed at.</summary>
    public void PlayToBuildButton(bool unlock = true)
    {
        if (unlock) Unlock();
        EnterVillage();
        ToFirstLot();
        ChooseFirstLot();
    }

    /// <summary>On to the grocery paid for with the granted price and under construction.</summary>
    public void PlayToBuilt(bool unlock = true)
    {
        PlayToBuildButton(unlock);
        AwaitGrant();
        Build();
    }

    /// <summary>The game is killed: nothing more reaches the disk; then it starts again on the same data.</summary>
    public void KillAndStart()
    {
        DataAccessManager.HoldWrites("the game was killed");
        Game.Restart();
    }

    public void Dispose() => Game.Dispose();
}

using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen.PowerUps;

/// <summary>The farm screen with its two power-up buttons and their description popup, played through the mouse.</summary>
sealed class PowerUpFarm : IDisposable
{
    public readonly FarmScreenGame Game = new();

    public Engine.Headless.TestHost Host => Game.Host;
    public PlayerModel Player => Game.Player;
    public MainUI Screen => Host.FindComponent<MainUI>()!;
    public SuperPowerUI Harvest => Screen._doubleCollectUI!;
    public SuperPowerUI Level2 => Screen._level2productUI!;
    public VideoDescriptionView Popup => Screen._videoDesc!;
    public Button PlayButton => Popup._playButton!;

    public SuperPowerUI Button(VideoRequestType type) => type == VideoRequestType.PlantX2 ? Level2 : Harvest;

    public static bool Shown(SuperPowerUI button) => button.gameObject.activeInHierarchy;

    public static bool TimerShown(SuperPowerUI button) => button._timer!.gameObject.activeSelf && button._timerBackground!.gameObject.activeSelf;

    /// <summary>Straight to a level, as if its prizes were paid already; the story dialogs it brings are skipped.</summary>
    public void Reach(int level)
    {
        if (Player.Level < level) Player.ApplyLevelUpResponse(new LevelupInfo { playerlevel = level });
        Game.CloseLevelUps();
        Game.SkipDialogs();
    }

    /// <summary>Game time in long frames: the hidden buttons look again every 30 s.</summary>
    public void Wait(float seconds) => Host.AdvanceScaled(seconds, 0.25f);

    /// <summary>A level-2 player offered a video: both buttons show at their next look.</summary>
    public PowerUpFarm Offered(bool rewarded = true)
    {
        Reach(2);
        Videos.Offer(true, rewarded);
        Wait(SuperPowerUI.HiddenRecheckSeconds + 0.5f);
        Assert.True(Shown(Harvest) && Shown(Level2));
        return this;
    }

    /// <summary>Taps the button and, in the popup it opens, the play button.</summary>
    public void Watch(SuperPowerUI button)
    {
        Host.Click(button.gameObject);
        Host.Step(2);
        Assert.True(Popup.IsShown);
        Host.Click(PlayButton.gameObject);
        Host.Step(2);
    }

    public void Restart() => Game.Restart();

    public void Dispose() => Game.Dispose();
}

/*
 * Checks when the village screen opens its hint popup and how the count kept on disk follows it.
 * Each test starts a VillageScreenGame with hints on, enters the village, steps frames, and
 * compares the number of loaded hint scenes with the number read back under the launcher's key.
 * The cases are the limit of three displays, a running tutorial, a story dialog that is opening,
 * and a maximum of zero. Tutorial and dialog states are forced by reflection on non-public
 * members, so renaming those members breaks the tests at run time, not at compile time.
 */
using Engine;
using Game.Tests.VillageScreen;

namespace Game.Tests.VillageLife;

public class VillageHintTests
{
    const string Hint = nameof(GUIScenes.ShowHintPopup);
    const string Key = ShowHintPopupLauncher.DisplayCountKey;

    static int Count => DataAccessManager.LoadIntFromDisk(Key, 0);

    static void CloseHint(VillageScreenGame game)
    {
        game.Host.Click("OkButton");
        game.Host.Step(3);
    }

    [Fact]
    public void The_first_three_visits_show_the_hint_once_each_and_the_fourth_none()
    {
        using var game = new VillageScreenGame(hint: true);
        for (var visit = 1; visit <= 4; visit++)
        {
            // The constructor has already entered the village for visit 1, so entering again here
            // would count one visit twice.
            if (visit > 1) game.Enter();
            game.Host.Step(3);
            Assert.Equal(visit <= 3 ? 1 : 0, VillageScreenGame.Loaded(Hint));
            // The stored count runs 1, 2, 3 and stays at 3 on the fourth visit.
            Assert.Equal(Math.Min(visit, 3), Count);
            if (visit <= 3) CloseHint(game);
            // Once per visit: nothing opens again while the player stays.
            game.Host.Step(5);
            Assert.Equal(0, VillageScreenGame.Loaded(Hint));
            game.Leave();
        }
        Assert.Empty(game.Host.Log.Errors);
    }

    [Fact]
    public void A_visit_during_a_tutorial_is_passed_over_and_a_tutorial_that_starts_takes_the_hint_away()
    {
        using var game = new VillageScreenGame(enter: false, hint: true);
        var tutorial = game.Host.FindComponent<TutorialManager>();
        SetTutorial(true);
        game.Enter();
        // The tutorial ends while the player is still in the village; the frames that follow show
        // the hint is dropped for this visit, not merely delayed.
        SetTutorial(false);
        game.Host.Step(5);
        Assert.Equal(0, VillageScreenGame.Loaded(Hint));
        Assert.Equal(0, Count);

        game.Leave();
        game.Enter();
        Assert.Equal(1, VillageScreenGame.Loaded(Hint));
        SetTutorial(true);
        game.Host.Step(3);
        Assert.Equal(0, VillageScreenGame.Loaded(Hint));
        // The display was counted when the popup opened, so losing it to the tutorial does not
        // give it back.
        Assert.Equal(1, Count);
        SetTutorial(false);
    }

    [Fact]
    public void A_story_dialog_that_starts_a_frame_after_the_village_keeps_the_hint_back_uncounted()
    {
        using var game = new VillageScreenGame(enter: false, hint: true);
        game.Host.Click("VillageButton");
        // The village has loaded; before the hint's frame is up a story dialog's screen begins to open.
        for (var i = 0; i < 30 && VillageScreenGame.Loaded(nameof(GUIScenes.Village)) == 0; i++) game.Host.Step();
        BlockWithDialog(game);
        game.Host.AdvanceUnscaled(1f);
        game.Host.Step(5);
        Assert.Equal(0, VillageScreenGame.Loaded(Hint));
        Assert.Equal(0, Count);
    }

    [Fact]
    public void A_maximum_of_zero_never_shows_the_hint_nor_reads_the_count()
    {
        using var game = new VillageScreenGame(enter: false, hint: true);
        game.Host.FindComponent<ShowHintPopupLauncher>()!._maximumDisplays = 0;
        // A count that cannot be read as a number would be reported if it were read.
        DataAccessManager.SaveStringToDisk("not a number", Key);
        game.Enter();
        game.Host.Step(5);
        Assert.Equal(0, VillageScreenGame.Loaded(Hint));
        Assert.Empty(game.Host.Log.Errors);
        Assert.Empty(game.Host.Log.Warnings);
    }

    static void SetTutorial(bool active) => typeof(TutorialManager)
        .GetMethod("SetTutorialActive", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
        .Invoke(TutorialManager.Instance, [active]);

    static void BlockWithDialog(VillageScreenGame game)
    {
        // Reuses the live DialogSystem if there is one. Only the flag is set, so no dialog really
        // opens.
        var dialogs = DialogSystem.Instance ?? new GameObject("Dialogs").AddComponent<DialogSystem>();
        typeof(DialogSystem).GetField("_isDialogViewOpening", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(dialogs, true);
    }
}

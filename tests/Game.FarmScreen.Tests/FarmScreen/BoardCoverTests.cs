using Engine;
using Engine.UI;

namespace Game.Tests.FarmScreen;

/// <summary>The board tells its camera where its tiles cover the world; what it keeps from frame to frame is what the tiles give afresh.</summary>
public class BoardCoverTests
{
    static List<Rect> Covers(BoardCover cover, Camera camera)
    {
        var into = new List<Rect>();
        cover.CollectCovers(camera, into);
        return into;
    }

    static List<Rect> Fresh(BoardCover cover, Camera camera)
    {
        var into = new List<Rect>();
        cover.CollectAfresh(into);
        return into;
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("board scrolled")]
    [InlineData("tile fading in")]
    [InlineData("tile made see-through")]
    [InlineData("tile hidden")]
    [InlineData("board faded")]
    [InlineData("window resized")]
    [InlineData("camera switched off")]
    public void The_kept_covers_are_what_the_tiles_give_afresh_after(string change)
    {
        using var game = new FarmScreenGame();
        // As the window draws: the camera asks for the covers every frame.
        game.Host.Graphics.CullOffscreen = true;
        game.Host.Step(3);
        var cover = game.Host.FindComponent<BoardCover>()!;
        var camera = cover._camera!;
        var before = Covers(cover, camera);
        Assert.NotEmpty(before);
        Assert.Equal(Fresh(cover, camera), before);

        var tile = cover._tiles[FarmBoardPart.Columns + FarmScreenGame.Mid];
        switch (change)
        {
            case "board scrolled": game.Board.content!.anchoredPosition += new Vector2(0, 120); break;
            case "tile fading in":
                // Gone at once, then back over a tenth of a second with no other change to mark it.
                tile.CrossFadeAlpha(0f, 0f, true);
                game.Host.Step();
                before = Covers(cover, camera);
                tile.CrossFadeAlpha(1f, 0.1f, true);
                game.Host.Step(12);
                break;
            case "tile made see-through": tile.color = tile.color.WithAlpha(0.5f); break;
            case "tile hidden": tile.gameObject.SetActive(false); break;
            case "board faded": game.Board.gameObject.AddComponent<CanvasGroup>().alpha = 0.8f; break;
            case "window resized": game.Host.ResizeWindow(600, 900); break;
            case "camera switched off": tile.canvas!.EventCamera!.enabled = false; break;
        }
        game.Host.Step();
        var after = Covers(cover, camera);
        Assert.Equal(Fresh(cover, camera), after);
        if (change != "nothing") Assert.NotEqual(before, after);
        Assert.Empty(game.Host.Log.Errors);
    }
}

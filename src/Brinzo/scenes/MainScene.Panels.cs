/*
 * Builds the main scene's pop-up panels and wires them to the objects that run the game.
 * BuildPanels is the way in: it calls one builder per panel and keeps the returned root in a field
 * of the GameManager, through which the panel is shown later. The builders here get a card from
 * Ui.Panel, fill it at fixed coordinates, store in the GameManager the labels and objects it
 * needs, then hide the panel and return it. The buttons only call methods of the game, timer,
 * restart, share and rating objects; no handler here closes a panel, so that is left to what they
 * call.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Social;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Scenes;

// The panels, all hidden at the start: game over, stage complete, the score board, the ball gallery, the name
// entry and the exit menu (last, so it opens over any other).
public static partial class MainScene
{
    /// <summary>
    /// The handlers are bound to these instances while the buttons are built, so game, timer and
    /// restart must exist before this runs. The pause button of the HUD differs: it reads
    /// game.panelExitMenu only when tapped, so it does not need the exit menu to be there when the
    /// HUD is built.
    /// </summary>
    private static void BuildPanels(Scene scene, SceneObject canvas, GameManager game, GameTimer timer, Restart restart, GameServices services)
    {
        game.panelGameOver = GameOverPanel(scene, canvas, game, timer, restart, services);
        game.panelMissionComplete = StageCompletePanel(scene, canvas, game);
        game.panelScoreBoard = ScoreBoardPanel.Build(canvas, services);
        game.panelBalls = GalleryPanel(scene, canvas, game);
        game.panelEnterName = NameEntryPanel(scene, canvas, game);
        game.panelExitMenu = ExitMenuPanel(scene, canvas, game);
    }

    private static SceneObject GameOverPanel(Scene scene, SceneObject canvas, GameManager game, GameTimer timer, Restart restart, GameServices services)
    {
        // Both sizes are used again for the badges, which are placed from the middle of the panel
        // while the buttons are placed from the card's top-left corner. Subtracting w / 2 and h /
        // 2 turns one into the other: the WATCH AD badge gets 780 / 2 - 50 = 340 across and 248 -
        // 652 / 2 = -78 down, which is 730, 248 on the card, 10 in from that button's right edge
        // at 740.
        const float w = 780, h = 652;
        // This and the rating object are made without a parent, not under the panel, so hiding the
        // panel does not switch them off. They come first because the buttons below bind to their
        // methods.
        var share = scene.CreateObject(SceneNames.ShareAndRate).AddComponent(new ShareAndRate(services.ShareSheet, services.Links, services.Stores));
        var rating = scene.CreateObject(SceneNames.IARManager).AddComponent(new IARManager(services.Links, services.Stores));
        var panel = Ui.Panel(scene, canvas, SceneNames.PanelGameOver, w, h, out var card);
        game.ScoreResultHeader = Ui.Label(scene, card, SceneNames.ScoreResultHeader, "GAME OVER", 0, 24, w, 60, 50, Palette.Gold);
        Ui.Label(scene, card, "ScoreResultCaption", "YOUR SCORE", 0, 92, w, 24, 20, Palette.Muted);
        game.ScoreResult = Ui.Label(scene, card, SceneNames.ScoreResult, "0", 0, 116, w, 80, 76, Palette.Text);
        game.BestScoreResult = Ui.Label(scene, card, SceneNames.BestScoreResult, "Best Score: 0", 0, 196, w, 30, 24, Palette.Gold);

        Ui.Button(scene, card, SceneNames.ContinueButton, "CONTINUE", 40, 248, 340, 72, Palette.Orange, timer.ConinuePlay, icon: "energy", fontSize: 28);
        // The rewarded-ad continue comes with the ads; until then the button is there and does nothing.
        Ui.Button(scene, card, SceneNames.WatchAdButton, "WATCH AD", 400, 248, 340, 72, Palette.Teal, null, fontSize: 28);
        // Spans both columns and the gap between them: 340 + 20 + 340 = 700. The handler puts the
        // stage back to 1 and the carried score to 0, then loads the active scene again, so these
        // panels are replaced and need no closing.
        Ui.Button(scene, card, SceneNames.NewGameButton, "NEW GAME", 40, 336, 700, 72, Palette.Green, restart.RestartGame, fontSize: 32);

        // Four buttons fill the same 700 as the rows above: 4 * 160 + 3 * 20. They start at 40,
        // 220, 400 and 580, and the last ends at 740; a change to small or gap also moves the
        // rating badge.
        const float small = 160, gap = 20, rowC = 424;
        Ui.Button(scene, card, SceneNames.ScoreBoardButton, "SCORES", 40, rowC, small, 64, Palette.Blue, game.ShowScoreBoard, icon: "trophy", fontSize: 20);
        Ui.Button(scene, card, SceneNames.BallsButton, "BALLS", 40 + (small + gap), rowC, small, 64, Palette.Purple, game.ShowBallsPanel, icon: "ball1", fontSize: 20);
        Ui.Button(scene, card, SceneNames.ShareButton, "SHARE", 40 + 2 * (small + gap), rowC, small, 64, Palette.Slate, share.OnAndroidTextSharingClick, fontSize: 20);
        // Goes through the IARManager, unlike STORE PAGE below, whose share.RateUs only opens the
        // store page. The two handlers share a name but are not interchangeable.
        Ui.Button(scene, card, SceneNames.RateButton, "RATE", 40 + 3 * (small + gap), rowC, small, 64, Palette.Slate, rating.RateUs, icon: "star", fontSize: 20);

        Ui.Button(scene, card, SceneNames.ChangeNameButton, "CHANGE NAME", 40, 508, 340, 56, Palette.Slate, game.ShowEnterNamePanel, fontSize: 22);
        Ui.Button(scene, card, SceneNames.ResetDataButton, "RESET DATA", 400, 508, 340, 56, Palette.Danger, game.ResetPrefs, fontSize: 22);
        Ui.Button(scene, card, SceneNames.StorePageButton, "STORE PAGE", 40, 576, 340, 52, Palette.Slate, share.RateUs, fontSize: 20);
        Ui.Button(scene, card, SceneNames.DeveloperPageButton, "MORE GAMES", 400, 576, 340, 52, Palette.Slate, share.GoToUrl, fontSize: 20);
        // The other mobile platform's share button: bound as there, but not shown on this one.
        Ui.Button(scene, card, SceneNames.ShareIOSButton, "SHARE", 40 + 2 * (small + gap), rowC, small, 64, Palette.Slate, share.OniOSTextSharingClick, fontSize: 20)
            .Object.SetActive(false);

        // Badges over the WATCH AD and RATE buttons' top-right corners, direct children of the panel, which the
        // rating reward swaps: the energy on offer for rating first, the ad once it has been taken.
        var imageAds = Ui.Image(scene, panel, SceneNames.ImageAds, null, 0, 0, 56, 30, Palette.Teal, 15).Centered<Image>(w / 2 - 50, 248 - h / 2, 56, 30);
        Ui.Label(scene, imageAds.Object, SceneNames.ImageAds + "Text", "AD", 0, 0, 56, 30, 18, Palette.Text);
        imageAds.Object.SetActive(false);
        // Centre on the RATE button's top edge, 10 in from its right end: 40 + 640 + 60 - 390 - 10
        // = 340 across and 424 - 326 = 98 down from the middle. It is left active, so it shows
        // whenever the panel does until something hides it.
        var rateBadge = Ui.Image(scene, panel, SceneNames.ImageRateAds, null, 0, 0, 64, 30, Palette.Orange, 15)
            .Centered<Image>(40 + 4 * small + 3 * gap - w / 2 - 10, rowC - h / 2, 64, 30);
        Ui.Label(scene, rateBadge.Object, SceneNames.ImageRateAds + "Text", "+3", 0, 0, 40, 30, 18, Palette.Text);
        Ui.Image(scene, rateBadge.Object, SceneNames.ImageRateAds + "Icon", "energy", 36, 4, 22, 22);
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject StageCompletePanel(Scene scene, SceneObject canvas, GameManager game)
    {
        const float w = 600;
        var panel = Ui.Panel(scene, canvas, SceneNames.PanelMissionComplete, w, 380, out var card);
        Ui.Label(scene, card, "StageCompleteTitle", "STAGE COMPLETE!", 0, 28, w, 56, 44, Palette.Gold);
        // The stars are symmetrical about the card's middle at 300: the large one is centred
        // there, the small ones 54 to either side, at 246 and 354.
        Ui.Image(scene, card, "StageStar1", "star", 222, 94, 48, 48, Palette.Gold);
        Ui.Image(scene, card, "StageStar2", "star", 272, 84, 56, 56, Palette.Gold);
        Ui.Image(scene, card, "StageStar3", "star", 330, 94, 48, 48, Palette.Gold);
        game.txtStage = Ui.Label(scene, card, SceneNames.TxtStage, "STAGE", 0, 150, w, 80, 64, Palette.Text);
        Ui.Label(scene, card, "StageCompleteNote", "Your score carries over.", 0, 228, w, 28, 20, Palette.Muted);
        // This is the GameManager's RestartGame, not the method of the same name on Restart, which
        // would send the player back to stage 1 with no score.
        Ui.Button(scene, card, SceneNames.NextStageButton, "NEXT STAGE", 150, 274, 300, 72, Palette.Orange, game.RestartGame, fontSize: 30);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Opening this panel does not stop the clock. The pause button calls game.PauseGame before
    /// showing it, and any other code that opens it must do the same for the note to be true.
    /// </summary>
    private static SceneObject ExitMenuPanel(Scene scene, SceneObject canvas, GameManager game)
    {
        const float w = 560;
        var panel = Ui.Panel(scene, canvas, SceneNames.PanelExitMenu, w, 330, out var card);
        Ui.Label(scene, card, "ExitMenuTitle", "PAUSED", 0, 28, w, 60, 50, Palette.Gold);
        Ui.Label(scene, card, "ExitMenuNote", "The clock is stopped.", 0, 92, w, 28, 20, Palette.Muted);
        Ui.Button(scene, card, SceneNames.ContinueGameButton, "CONTINUE", 80, 142, 400, 72, Palette.Orange, game.ContinueGame, fontSize: 30);
        Ui.Button(scene, card, SceneNames.QuitButton, "QUIT GAME", 80, 230, 400, 64, Palette.Slate, game.ExitGame, fontSize: 24);
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject GalleryPanel(Scene scene, SceneObject canvas, GameManager game)
    {
        const float w = 1040, cellW = 180, cellH = 215, gap = 20, left = 30, top = 112;
        var panel = Ui.Panel(scene, canvas, SceneNames.PanelBalls, w, 640, out var card);
        Ui.Label(scene, card, "GalleryTitle", "BALL GALLERY", 0, 20, w, 56, 42, Palette.Gold);
        Ui.Label(scene, card, "GalleryNote", "A new ball for every stage you reach.", 0, 74, w, 26, 20, Palette.Muted);

        // Filled by position in BallSkins.All and read below at the fixed places 0 to 9, so fewer
        // than ten skins would throw while the scene is built. An eleventh would get a cell, but
        // its picture would not be handed to the StageBallsScript.
        var pictures = new SceneObject[BallSkins.All.Count];
        for (var i = 0; i < BallSkins.All.Count; i++)
        {
            var skin = BallSkins.All[i];
            var stage = skin.Stage;
            // Five cells to a row, filled from the left. For i = 7 the column is 2 and the row 1,
            // giving x = 30 + 2 * 200 = 430 and y = 112 + 235 = 347. The second row ends at 562,
            // just above the BACK button at 572, so a third row would run into it.
            var x = left + i % 5 * (cellW + gap);
            var y = top + i / 5 * (cellH + gap);
            var cell = Ui.Image(scene, card, "BallCell" + stage.ToString(CultureInfo.InvariantCulture), null, x, y, cellW, cellH,
                Color.FromRgb(255, 255, 255, 16), 18).Object;
            // The locked ball and the stage's own ball take the same square of the cell. The real
            // one is created second, so it covers the locked one once it is made active.
            Ui.Image(scene, cell, "LockedBall" + stage.ToString(CultureInfo.InvariantCulture), "locked-ball", 35, 12, 110, 110);
            var picture = Ui.Image(scene, cell, SceneNames.StageBall(stage), skin.Sprite, 35, 12, 110, 110).Object;
            picture.SetActive(false);
            pictures[i] = picture;

            // In stage order, as the gallery takes position k for stage k+1. The lock is see-through until the
            // gallery marks the stage as not reached and turns it white.
            var label = Ui.Label(scene, cell, SceneNames.StageLabel(stage), "STAGE " + stage.ToString(CultureInfo.InvariantCulture),
                0, 128, cellW, 30, 22, Palette.Gold);
            label.Object.Tag = "txtlvl";
            Ui.Image(scene, label.Object, SceneNames.StageLockImage(stage), "lock", 10, 4, 22, 22, Color.Clear);

            Ui.Label(scene, cell, "BallTitle" + stage.ToString(CultureInfo.InvariantCulture), skin.Title, 0, 158, cellW, 24, 18, Palette.Text);
            // Only exactly 1 takes the singular; 0 would read "0 points".
            var points = skin.Points == 1 ? "1 point" : skin.Points.ToString(CultureInfo.InvariantCulture) + " points";
            Ui.Label(scene, cell, "BallPoints" + stage.ToString(CultureInfo.InvariantCulture), points, 0, 184, cellW, 22, 16, Palette.Muted);
        }
        Ui.Button(scene, card, SceneNames.CloseBallsButton, "BACK", 420, 572, 200, 52, Palette.Orange, game.CloseBallsPanel, fontSize: 24);
        panel.SetActive(false);

        // Outside the panel, so it starts with the scene and the reached balls are ready when the gallery opens.
        scene.CreateObject(SceneNames.StageBalls).AddComponent(new StageBallsScript
        {
            stageBall1 = pictures[0],
            stageBall2 = pictures[1],
            stageBall3 = pictures[2],
            stageBall4 = pictures[3],
            stageBall5 = pictures[4],
            stageBall6 = pictures[5],
            stageBall7 = pictures[6],
            stageBall8 = pictures[7],
            stageBall9 = pictures[8],
            stageBall10 = pictures[9],
        });
        return panel;
    }

    private static SceneObject NameEntryPanel(Scene scene, SceneObject canvas, GameManager game)
    {
        const float w = 640;
        var panel = Ui.Panel(scene, canvas, SceneNames.PanelEnterName, w, 360, out var card);
        Ui.Label(scene, card, "NameTitle", "YOUR NAME", 0, 26, w, 56, 44, Palette.Gold);
        Ui.Label(scene, card, "NameNote", "It is shown on the leaderboard.", 0, 82, w, 26, 20, Palette.Muted);
        var input = scene.CreateObject(SceneNames.InputName, card);
        Ui.Place(input.AddComponent(new InputField { Placeholder = "Type a name", CharacterLimit = 16, RejectedCharacters = "|", FontSize = 30 }), 70, 122, 500, 66);
        // The game is given the object that holds the field, not the InputField itself, so code
        // that reads the typed name must fetch the component from it.
        game.inputNameText = input;
        var warning = Ui.Label(scene, card, SceneNames.TxtBadWordWarning, "That name is not allowed. Please try another.",
            0, 196, w, 30, 20, Palette.Warning);
        // Its place between the field, which ends at 188, and the buttons at 246 is kept free, so
        // showing the warning moves nothing.
        warning.Object.SetActive(false);
        game.TxtBadWordWarning = warning.Object;
        Ui.Button(scene, card, SceneNames.ConfirmNameButton, "OK", 70, 246, 240, 72, Palette.Orange, game.SetPlayerName, fontSize: 30);
        Ui.Button(scene, card, SceneNames.CancelNameButton, "CANCEL", 330, 246, 240, 72, Palette.Slate, game.Cancel, fontSize: 26);
        panel.SetActive(false);
        return panel;
    }
}

/*
 * Builds the game's panels once, while the scene loads, and ties their buttons to methods of the
 * game, the restart object or a helper component. BuildPanels runs the builders in turn and keeps
 * each returned panel in a field of the GameManager. A builder here takes an empty card from Ui,
 * puts widgets on it at fixed offsets, hands the texts that change later to the component that
 * needs them, and hides the panel before returning it. Nothing is measured, so moving or resizing
 * a widget means checking its neighbours by hand.
 */
using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Social;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Scenes;

// The panels, all hidden at the start: game over, stage complete, the score board, the ball gallery, the name
// entry, the question before a reset, the exit menu (so it opens over any other) and the settings, which the exit
// menu opens over itself.
public static partial class MainScene
{
    /// <summary>
    /// The order of these calls is the order in which the panels lie over one another: one built
    /// later covers one built earlier. A new panel therefore goes before the exit menu, unless the
    /// exit menu itself opens it. The builders also fill other GameManager fields on the way, such
    /// as ScoreResult, txtStage and nameHints.
    /// </summary>
    private static void BuildPanels(SceneObject canvas, GameManager game, GameTimer timer, Restart restart, GameServices services)
    {
        game.panelGameOver = GameOverPanel(canvas, game, restart, services);
        game.panelMissionComplete = StageCompletePanel(canvas, game);
        game.panelScoreBoard = ScoreBoardPanel.Build(canvas, services);
        game.panelBalls = GalleryPanel(canvas, game);
        game.panelEnterName = NameEntryPanel(canvas, game);
        game.panelResetConfirm = ResetConfirmPanel(canvas, game);
        game.panelExitMenu = ExitMenuPanel(canvas, game);
        game.panelSettings = SettingsPanelOf(canvas, game, services);
    }

    /// <summary>
    /// Besides the card, this makes two helper objects, one for sharing and one for rating. They
    /// are created straight in the scene and not under the panel, so hiding the panel does not
    /// switch them off. The canvas must already be in a scene, as nothing here checks for null.
    /// </summary>
    private static SceneObject GameOverPanel(SceneObject canvas, GameManager game, Restart restart, GameServices services)
    {
        const float w = 780, h = 652;
        var scene = canvas.Scene!;
        var stores = StoreLinks.From(services.Settings);
        var share = scene.CreateObject(SceneNames.ShareAndRate).AddComponent(new ShareAndRate(services.ShareSheet, services.Links, stores));
        var rating = scene.CreateObject(SceneNames.IARManager).AddComponent(new IARManager(services.Links, stores));
        var panel = Ui.Panel(canvas, SceneNames.PanelGameOver, size: new(w, h), out var card);
        game.ScoreResultHeader = Ui.Label(card, SceneNames.ScoreResultHeader, "GAME OVER", at: new(0, 24), size: new(w, 60), font: 50,
            color: Palette.Gold);
        Ui.Label(card, "ScoreResultCaption", "YOUR SCORE", at: new(0, 92), size: new(w, 24), font: 20, color: Palette.Muted);
        game.ScoreResult = Ui.Label(card, SceneNames.ScoreResult, "0", at: new(0, 116), size: new(w, 80), font: 76, color: Palette.Text);
        game.BestScoreResult = Ui.Label(card, SceneNames.BestScoreResult, "Best Score: 0", at: new(0, 196), size: new(w, 30), font: 24,
            color: Palette.Gold);

        Ui.Button(card, SceneNames.ContinueButton, "CONTINUE", at: new(40, 248), size: new(340, 72), color: Palette.Orange,
            onClick: game.ContinueWithEnergy, icon: "energy", font: 28);
        Ui.Button(card, SceneNames.WatchAdButton, "WATCH AD", at: new(400, 248), size: new(340, 72), color: Palette.Teal,
            onClick: game.WatchRewardedAd, font: 28);
        Ui.Button(card, SceneNames.NewGameButton, "NEW GAME", at: new(40, 336), size: new(700, 72), color: Palette.Green,
            onClick: restart.RestartGame, font: 32);

        // A row of four small buttons.
        var small = new Vector2(160, 64);
        // Left edges fall at 40, 220, 400 and 580. The last button ends at 580 + 160 = 740, level
        // with the right edge of NEW GAME above it.
        Vector2 Cell(int i) => new(40 + i * (small.X + 20), 424);
        Ui.Button(card, SceneNames.ScoreBoardButton, "SCORES", at: Cell(0), size: small, color: Palette.Blue, onClick: game.ShowScoreBoard,
            icon: "trophy", font: 20);
        Ui.Button(card, SceneNames.BallsButton, "BALLS", at: Cell(1), size: small, color: Palette.Purple, onClick: game.ShowBallsPanel,
            icon: "ball1", font: 20);
        Ui.Button(card, SceneNames.ShareButton, "SHARE", at: Cell(2), size: small, color: Palette.Slate, onClick: share.OnAndroidTextSharingClick,
            font: 20);
        Ui.Button(card, SceneNames.RateButton, "RATE", at: Cell(3), size: small, color: Palette.Slate, onClick: rating.RateUs, icon: "star", font: 20);
        // The other mobile platform's share button: bound as there, but not shown on this one.
        Ui.Button(card, SceneNames.ShareIOSButton, "SHARE", at: Cell(2), size: small, color: Palette.Slate, onClick: share.OniOSTextSharingClick,
            font: 20).Object.SetActive(false);

        Ui.Button(card, SceneNames.ChangeNameButton, "CHANGE NAME", at: new(40, 508), size: new(340, 56), color: Palette.Slate,
            onClick: game.ShowEnterNamePanel, font: 22);
        Ui.Button(card, SceneNames.ResetDataButton, "RESET DATA", at: new(400, 508), size: new(340, 56), color: Palette.Danger,
            onClick: game.AskResetPrefs, font: 22);
        // Calls RateUs of the sharing helper, while RATE above calls RateUs of the rating helper.
        // The two share a name but are different methods, so they can't be swapped freely.
        Ui.Button(card, SceneNames.StorePageButton, "STORE PAGE", at: new(40, 576), size: new(340, 52), color: Palette.Slate,
            onClick: share.RateUs, font: 20);
        Ui.Button(card, SceneNames.DeveloperPageButton, "MORE GAMES", at: new(400, 576), size: new(340, 52), color: Palette.Slate,
            onClick: share.GoToUrl, font: 20);

        // Badges on the top-right corners of WATCH AD and RATE, direct children of the panel, which the rating
        // reward swaps: the energy on offer for rating first, the ad once the energy has been taken.
        Vector2 Corner(float right, float top) => new(right - w / 2 - 30, top - h / 2);
        // Corner turns a point counted from the card's top left into an offset from the panel's
        // centre, which is what Pin.Centre expects, and moves it 30 inwards. For WATCH AD that
        // gives 740 - 390 - 30 = 320 and 248 - 326 = -78, so the badge sits across the button's
        // top edge. If a button moves, the numbers given to Corner must move with it.
        var imageAds = Ui.Image(panel, SceneNames.ImageAds, null, at: Corner(740, 248), size: new(56, 30), color: Palette.Teal, cornerRadius: 15,
            pin: Pin.Centre);
        // The caption is a child of the badge, so switching the badge on or off takes the caption
        // with it.
        Ui.Label(imageAds.Object, SceneNames.ImageAds + "Text", "AD", at: Vector2.Zero, size: new(56, 30), font: 18, color: Palette.Text);
        imageAds.Object.SetActive(false);
        var rateAds = Ui.Image(panel, SceneNames.ImageRateAds, null, at: Corner(Cell(3).X + small.X, Cell(3).Y), size: new(64, 30),
            color: Palette.Orange, cornerRadius: 15, pin: Pin.Centre);
        Ui.Label(rateAds.Object, SceneNames.ImageRateAds + "Text", "+3", at: new(2, 0), size: new(36, 30), font: 18, color: Palette.Text);
        Ui.Image(rateAds.Object, SceneNames.ImageRateAds + "Icon", "energy", at: new(36, 4), size: new(22, 22));

        // Over the best-score line until a press puts it over its button.
        var notice = Ui.Notice(card, SceneNames.GameOverNotice, at: new((w - 400) / 2, 190));
        // One notice serves the game, sharing and rating alike, so a message from any of them
        // appears in the same widget.
        game.gameOverNotice = notice;
        share.notice = notice;
        rating.notice = notice;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Only ERASE reaches ResetPrefs. KEEP and the dialog's back action both call KeepPrefs, so
    /// leaving the question by either way counts as a refusal.
    /// </summary>
    private static SceneObject ResetConfirmPanel(SceneObject canvas, GameManager game)
    {
        const float w = 600;
        var panel = Ui.Panel(canvas, SceneNames.PanelResetConfirm, size: new(w, 300), out var card);
        var dialog = panel.AddComponent(new Dialog { OnBack = game.KeepPrefs });
        Ui.Label(card, "ResetConfirmTitle", "RESET DATA", at: new(0, 26), size: new(w, 56), font: 44, color: Palette.Gold);
        Ui.Label(card, SceneNames.ResetConfirmQuestion, "Erase your best score, energy and name?", at: new(0, 100), size: new(w, 40), font: 26,
            color: Palette.Text);
        Ui.Button(card, SceneNames.ResetConfirmButton, "ERASE", at: new(60, 190), size: new(230, 72), color: Palette.Danger,
            onClick: game.ResetPrefs, font: 28);
        var keep = Ui.Button(card, SceneNames.ResetKeepButton, "KEEP", at: new(310, 190), size: new(230, 72), color: Palette.Slate,
            onClick: game.KeepPrefs, font: 28);
        // Erasing cannot be undone: a focus that comes here from the keyboard starts on KEEP.
        dialog.DefaultButton = keep;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The "STAGE" text is only a start value; the label goes to the game through txtStage. NEXT
    /// STAGE calls RestartGame of the GameManager, whereas NEW GAME on the game-over panel calls
    /// the method of that name on the Restart component. No Dialog is added here, so the panel
    /// registers no back action.
    /// </summary>
    private static SceneObject StageCompletePanel(SceneObject canvas, GameManager game)
    {
        const float w = 600;
        var panel = Ui.Panel(canvas, SceneNames.PanelMissionComplete, size: new(w, 380), out var card);
        Ui.Label(card, "StageCompleteTitle", "STAGE COMPLETE!", at: new(0, 28), size: new(w, 56), font: 44, color: Palette.Gold);
        // The larger middle star is centred on the card, at 272 + 28 = 300, with the centres of
        // the outer two 54 to either side.
        Ui.Image(card, "StageStar1", "star", at: new(222, 94), size: new(48, 48), color: Palette.Gold);
        Ui.Image(card, "StageStar2", "star", at: new(272, 84), size: new(56, 56), color: Palette.Gold);
        Ui.Image(card, "StageStar3", "star", at: new(330, 94), size: new(48, 48), color: Palette.Gold);
        game.txtStage = Ui.Label(card, SceneNames.TxtStage, "STAGE", at: new(0, 150), size: new(w, 80), font: 64, color: Palette.Text);
        Ui.Label(card, "StageCompleteNote", "Your score carries over.", at: new(0, 228), size: new(w, 28), font: 20, color: Palette.Muted);
        Ui.Button(card, SceneNames.NextStageButton, "NEXT STAGE", at: new(150, 274), size: new(300, 72), color: Palette.Orange,
            onClick: game.RestartGame, font: 30);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The SettingsPanel component is added before the widgets because the buttons bind to its
    /// methods. Its bar and text fields are filled in as the widgets are made, and all of them are
    /// set before the panel is hidden.
    /// </summary>
    private static SceneObject SettingsPanelOf(SceneObject canvas, GameManager game, GameServices services)
    {
        const float w = 640;
        var panel = Ui.Panel(canvas, SceneNames.PanelSettings, size: new(w, 520), out var card);
        panel.AddComponent(new Dialog { OnBack = game.CloseSettings });
        var settings = panel.AddComponent(new SettingsPanel { settings = services.PlayerSettings });
        Ui.Label(card, "SettingsTitle", "SETTINGS", at: new(0, 26), size: new(w, 56), font: 44, color: Palette.Gold);
        Ui.Label(card, "VolumeCaption", "EFFECTS VOLUME", at: new(0, 96), size: new(w, 28), font: 20, color: Palette.Muted);
        Ui.Button(card, SceneNames.VolumeDownButton, "-", at: new(70, 132), size: new(72, 60), color: Palette.Slate,
            onClick: settings.VolumeDown, font: 34);
        // With a maximum of 1 the bar takes the volume as a share from 0 to 1. It is 20 high at
        // 152, so its middle is at 162, the same as that of the 60-high buttons at 132.
        settings.volumeBar = Bar(card, SceneNames.VolumeBar, SceneNames.VolumeBar + "Fill", at: new(160, 152), size: new(230, 20), colour: Palette.Teal);
        settings.volumeBar.MaxValue = 1;
        settings.volumeText = Ui.Label(card, SceneNames.VolumeText, "", at: new(396, 132), size: new(96, 60), font: 26, color: Palette.Text);
        Ui.Button(card, SceneNames.VolumeUpButton, "+", at: new(498, 132), size: new(72, 60), color: Palette.Slate,
            onClick: settings.VolumeUp, font: 34);
        // The toggles are 72 apart and 60 high, which leaves gaps of 12. The last one ends at 416,
        // 20 above CLOSE, so a fourth would need a taller card.
        settings.muteText = Toggle(card, SceneNames.MuteButton, 212, settings.ToggleMute, 24);
        settings.fullScreenText = Toggle(card, SceneNames.FullScreenButton, 284, settings.ToggleFullScreen, 24);
        settings.focusPauseText = Toggle(card, SceneNames.FocusPauseButton, 356, settings.ToggleFocusPause, 18);
        Ui.Button(card, SceneNames.CloseSettingsButton, "CLOSE", at: new(220, 436), size: new(200, 60), color: Palette.Orange,
            onClick: game.CloseSettings, font: 26);
        panel.SetActive(false);
        return panel;
    }

    // A button across the settings card whose caption says the setting's state.
    private static Label Toggle(SceneObject card, string name, float y, Action onClick, float font)
    {
        // The button starts with an empty caption, and the label is then looked up by name:
        // "BtnMute" gives "BtnMuteText". This relies on Ui.Button naming its caption that way and
        // on the name being unique in the scene. A lookup that finds nothing would fail with a
        // null reference while the scene is being built.
        var button = Ui.Button(card, name, "", at: new(70, y), size: new(500, 60), color: Palette.Slate, onClick: onClick, font: font);
        return button.Object.Scene!.Find(name + "Text")!.GetComponent<Label>()!;
    }

    /// <summary>
    /// The note about the clock is plain text. Nothing in this builder stops the clock, so the
    /// words hold only as long as the code that opens the panel does so.
    /// </summary>
    private static SceneObject ExitMenuPanel(SceneObject canvas, GameManager game)
    {
        const float w = 560;
        var panel = Ui.Panel(canvas, SceneNames.PanelExitMenu, size: new(w, 330), out var card);
        Ui.Label(card, "ExitMenuTitle", "PAUSED", at: new(0, 28), size: new(w, 60), font: 50, color: Palette.Gold);
        Ui.Label(card, "ExitMenuNote", "The clock is stopped.", at: new(0, 92), size: new(w, 28), font: 20, color: Palette.Muted);
        Ui.Button(card, SceneNames.ContinueGameButton, "CONTINUE", at: new(80, 142), size: new(400, 72), color: Palette.Orange,
            onClick: game.ContinueGame, font: 30);
        Ui.Button(card, SceneNames.ExitMenuSettingsButton, "SETTINGS", at: new(80, 230), size: new(194, 64), color: Palette.Blue,
            onClick: game.ShowSettings, icon: "gear", font: 22);
        Ui.Button(card, SceneNames.QuitButton, "QUIT GAME", at: new(286, 230), size: new(194, 64), color: Palette.Slate,
            onClick: game.ExitGame, font: 22);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes one cell for each ball skin, then an object that holds the pictures of the first ten.
    /// BallSkins.All must have at least ten entries, or reading pictures[9] throws; an eleventh
    /// would get a cell, but its picture would not be handed on.
    /// </summary>
    private static SceneObject GalleryPanel(SceneObject canvas, GameManager game)
    {
        const float w = 1040;
        var cell = new Vector2(180, 215);
        var picture = new Vector2(110, 110);
        var panel = Ui.Panel(canvas, SceneNames.PanelBalls, size: new(w, 640), out var card);
        Ui.Label(card, "GalleryTitle", "BALL GALLERY", at: new(0, 20), size: new(w, 56), font: 42, color: Palette.Gold);
        Ui.Label(card, "GalleryNote", "The balls of the stages you have reached in this game.", at: new(0, 74), size: new(w, 26), font: 20, color: Palette.Muted);

        // Five cells a row, from below the note.
        Vector2 CellAt(int i) => new(30 + i % 5 * (cell.X + 20), 112 + i / 5 * (cell.Y + 20));
        // Cell 7, for example, is in column 2 of row 1, at x = 30 + 2 * 200 = 430 and y = 112 +
        // 235 = 347. Two rows end at 562, just above BACK at 572. A third row would start at 582
        // and run into that button.
        var pictures = new SceneObject[BallSkins.All.Count];
        for (var i = 0; i < BallSkins.All.Count; i++)
        {
            var skin = BallSkins.All[i];
            var stage = skin.Stage;
            var n = stage.ToString(CultureInfo.InvariantCulture);
            var box = Ui.Image(card, "BallCell" + n, null, at: CellAt(i), size: cell, color: Color.FromRgb(255, 255, 255, 16), cornerRadius: 18).Object;
            // The locked picture and the real one have the same place and size. The real one is
            // made second and starts switched off, so the locked one shows until the other is
            // switched on over it.
            Ui.Image(box, "LockedBall" + n, "locked-ball", at: new(35, 12), size: picture);
            pictures[i] = Ui.Image(box, SceneNames.StageBall(stage), skin.Sprite, at: new(35, 12), size: picture).Object;
            pictures[i].SetActive(false);

            // In stage order, as the gallery takes position k for stage k+1. The lock is see-through until the
            // gallery marks the stage as not reached and turns it white.
            var label = Ui.Label(box, SceneNames.StageLabel(stage), "STAGE " + n, at: new(0, 128), size: new(cell.X, 30), font: 22, color: Palette.Gold);
            // The tag is the same on all the stage labels, while their names differ by stage
            // number.
            label.Object.Tag = "txtlvl";
            Ui.Image(label.Object, SceneNames.StageLockImage(stage), "lock", at: new(10, 4), size: new(22, 22), color: Color.Clear);

            Ui.Label(box, "BallTitle" + n, skin.Title, at: new(0, 158), size: new(cell.X, 24), font: 18, color: Palette.Text);
            var points = skin.Points == 1 ? "1 point" : skin.Points.ToString(CultureInfo.InvariantCulture) + " points";
            Ui.Label(box, "BallPoints" + n, points, at: new(0, 184), size: new(cell.X, 22), font: 16, color: Palette.Muted);
        }
        Ui.Button(card, SceneNames.CloseBallsButton, "BACK", at: new(420, 572), size: new(200, 52), color: Palette.Orange,
            onClick: game.CloseBallsPanel, font: 24);
        panel.SetActive(false);

        // Outside the panel, so it starts with the scene and the reached balls are ready when the gallery opens.
        var scene = canvas.Scene ?? throw new InvalidOperationException("the canvas is not in a scene");
        // Pictures are matched by position in BallSkins.All, not by the skin's Stage: pictures[0]
        // becomes stageBall1. The list must therefore stay in stage order, or a stage would show
        // another stage's ball.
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

    /// <summary>The leaderboard service takes names of up to 64 bytes of UTF-8.</summary>
    private const int NameBytes = 64;

    /// <summary>
    /// CANCEL and the dialog's back action share game.Cancel; only OK goes on to SetPlayerName.
    /// </summary>
    private static SceneObject NameEntryPanel(SceneObject canvas, GameManager game)
    {
        const float w = 640;
        var panel = Ui.Panel(canvas, SceneNames.PanelEnterName, size: new(w, 410), out var card);
        panel.AddComponent(new Dialog { OnBack = game.Cancel });
        Ui.Label(card, "NameTitle", "YOUR NAME", at: new(0, 26), size: new(w, 56), font: 44, color: Palette.Gold);
        Ui.Label(card, "NameNote", "It is shown on the leaderboard.", at: new(0, 82), size: new(w, 26), font: 20, color: Palette.Muted);
        // The two limits count different things. Sixteen plain letters take 16 bytes and sixteen
        // four-byte symbols exactly 64, but a symbol joined from several code points can take
        // more, so the character limit alone would not keep a name within NameBytes.
        var field = Ui.Add(card, SceneNames.InputName,
            new InputField { Placeholder = "Type a name", CharacterLimit = 16, ByteLimit = NameBytes, RejectedCharacters = "|", FontSize = 30 },
            at: new(70, 122), size: new(500, 66));
        game.inputNameText = field.Object;
        // The three message lines start at 196, 226 and 256 and are 28 high, so they can show
        // together. This one and the fresh-record note are switched on and off as objects, while
        // the hint between them starts as an empty text.
        game.TxtBadWordWarning = Ui.Label(card, SceneNames.TxtBadWordWarning, "That name is not allowed. Please try another.",
            at: new(0, 196), size: new(w, 28), font: 20, color: Palette.Warning).Object;
        game.TxtBadWordWarning.SetActive(false);
        var reason = Ui.Label(card, SceneNames.NameHint, "", at: new(0, 226), size: new(w, 28), font: 20, color: Palette.Warning);
        var fresh = Ui.Label(card, SceneNames.NameFreshRecordNote, "A new name starts a fresh record: best score and energy go back to 0.",
            at: new(0, 256), size: new(w, 28), font: 18, color: Palette.Gold).Object;
        fresh.SetActive(false);
        Ui.Button(card, SceneNames.ConfirmNameButton, "OK", at: new(70, 300), size: new(240, 72), color: Palette.Orange,
            onClick: game.SetPlayerName, font: 30);
        Ui.Button(card, SceneNames.CancelNameButton, "CANCEL", at: new(330, 300), size: new(240, 72), color: Palette.Slate,
            onClick: game.Cancel, font: 26);
        // Added last, since it needs the field and both lines to exist. The game keeps a reference
        // to it in nameHints.
        game.nameHints = panel.AddComponent(new NameEntryHints { field = field, reason = reason, freshRecordNote = fresh });
        panel.SetActive(false);
        return panel;
    }
}

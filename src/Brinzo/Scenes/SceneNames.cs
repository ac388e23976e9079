/*
 * Gives the scenes' objects the strings under which the builders create them and by which a lookup
 * finds them again. A lookup has only the text to go by, so two objects in one scene should not
 * share a value. Some builders add a suffix to make the name of a child or companion object, so
 * changing a value here changes those names too. The constants are copied into any assembly
 * compiled against them, so separately built tests or tools keep the old text until they are
 * rebuilt.
 */
using System.Globalization;

namespace Brinzo.Scenes;

/// <summary>The names of the scenes' objects, stable so that tests and tools can find them and tap them.</summary>
public static class SceneNames
{
    // World.
    public const string Camera = "Main Camera";
    public const string MainManager = "MainManager";
    public const string GameManager = "GameManager";
    public const string Timer = "Timer";
    public const string Audio = "Audio";
    public const string Restart = "Restart";
    public const string StageBalls = "StageBalls";
    public const string Backgrounds = "Backgrounds";
    /// <summary>
    /// Each background's name is also the start of its two bands' names, such as "BgLightBandTop".
    /// </summary>
    public const string BgLight = "BgLight";
    public const string BgDark = "BgDark";
    public const string BgShow = "BgShow";
    public const string Court = "Court";
    public const string Floor = "Floor";
    public const string Hoop = "Hoop";
    public const string Backboard = "Backboard";
    public const string RimFront = "RimFront";
    public const string RimBack = "RimBack";
    public const string Rim = "Rim";
    public const string Net = "Net";
    public const string HoopTrigger = "HoopTrigger";
    public const string OutOfPlay = "OutOfPlay";
    public const string Balls = "Balls";
    public const string PointText = "PointText";

    // The HUD.
    public const string Canvas = "Canvas";
    public const string ScoreText = "ScoreText";
    public const string BestScoreText = "BestScoreText";
    public const string LevelText = "LevelText";
    public const string StageProgress = "StageProgress";
    public const string LevelScoreText = "LevelScoreText";
    public const string TimeBar = "TimeBar";
    public const string TimeBarFill = "TimeBarFill";
    public const string TimerClock = "TimerClock";
    public const string TimerClockFill = "TimerClockFill";
    public const string PlayerNameText = "PlayerNameText";
    public const string MonthText = "MonthText";
    public const string EnergyText = "EnergyText";
    public const string PauseButton = "BtnPause";
    public const string ComboText2 = "ComboText2";
    public const string ComboText3 = "ComboText3";

    // Game over.
    public const string PanelGameOver = "PanelGameOver";
    public const string ScoreResultHeader = "ScoreResultHeader";
    public const string ScoreResult = "ScoreResult";
    public const string BestScoreResult = "BestScoreResult";
    /// <summary>
    /// Button constants end in "Button", but their values begin with "Btn"; a search by name needs
    /// the value.
    /// </summary>
    public const string ContinueButton = "BtnContinue";
    public const string WatchAdButton = "BtnWatchAd";
    public const string ScoreBoardButton = "BtnScoreBoard";
    public const string BallsButton = "BtnBalls";
    public const string ShareButton = "BtnShare";
    public const string RateButton = "BtnRate";
    public const string StorePageButton = "BtnStorePage";
    public const string DeveloperPageButton = "BtnMoreGames";
    /// <summary>
    /// Needs a name of its own because it exists in the scene together with ShareButton, hidden in
    /// the same cell of the row.
    /// </summary>
    public const string ShareIOSButton = "BtnShareIOS";
    /// <summary>
    /// The badge's caption is named from this with "Text" added. ImageRateAds below likewise gives
    /// "ImageRateAdsText" and "ImageRateAdsIcon".
    /// </summary>
    public const string ImageAds = "ImageAds";
    public const string ImageRateAds = "ImageRateAds";
    public const string NewGameButton = "BtnNewGame";
    public const string ChangeNameButton = "BtnChangeName";
    public const string ResetDataButton = "BtnResetData";

    /// <summary>The line that answers a game-over button which could do nothing else (no energy, no video, a page not opened).</summary>
    public const string GameOverNotice = "GameOverNotice";

    // The question before a reset.
    public const string PanelResetConfirm = "PanelResetConfirm";
    public const string ResetConfirmQuestion = "ResetConfirmQuestion";
    public const string ResetConfirmButton = "BtnResetConfirm";
    public const string ResetKeepButton = "BtnResetKeep";

    // Stage complete.
    public const string PanelMissionComplete = "PanelMissionComplete";
    public const string TxtStage = "TxtStage";
    public const string NextStageButton = "BtnNextStage";

    // Settings.
    public const string SettingsButton = "BtnSettings";
    /// <summary>
    /// Kept distinct from SettingsButton, so that a lookup can tell the exit menu's button from the
    /// other.
    /// </summary>
    public const string ExitMenuSettingsButton = "BtnExitMenuSettings";
    public const string PanelSettings = "PanelSettings";
    public const string VolumeDownButton = "BtnVolumeDown";
    public const string VolumeUpButton = "BtnVolumeUp";
    public const string VolumeText = "VolumeText";
    /// <summary>
    /// The bar's fill has no constant of its own: the settings builder names it by adding "Fill" to
    /// this, giving "VolumeBarFill".
    /// </summary>
    public const string VolumeBar = "VolumeBar";
    /// <summary>
    /// The settings builder finds the caption of this button and of the next two by adding "Text"
    /// to the name, so no other object may be called "BtnMuteText".
    /// </summary>
    public const string MuteButton = "BtnMute";
    public const string FullScreenButton = "BtnFullScreen";
    public const string FocusPauseButton = "BtnFocusPause";
    public const string CloseSettingsButton = "BtnCloseSettings";
    public const string MuteIcon = "MuteIcon";
    public const string MuteIconBacking = "MuteIconBacking";

    // Exit menu.
    public const string PanelExitMenu = "PanelExitMenu";
    /// <summary>
    /// Not to be confused with ContinueButton, "BtnContinue", which is on the game-over panel and
    /// calls another method.
    /// </summary>
    public const string ContinueGameButton = "BtnContinueGame";
    public const string QuitButton = "BtnQuit";

    // Ball gallery.
    public const string PanelBalls = "PanelBalls";
    public const string CloseBallsButton = "BtnCloseBalls";

    /// <summary>
    /// Stage 3 gives "StageBall3". Stages count from 1, and the invariant culture keeps the name
    /// the same whatever the system's language. The plural StageBalls constant names the separate
    /// object that holds the pictures.
    /// </summary>
    public static string StageBall(int stage) => "StageBall" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Stage 3 gives "TxtLvl3". The labels' shared tag, "txtlvl", is a different string, in lower
    /// case and without a number.
    /// </summary>
    public static string StageLabel(int stage) => "TxtLvl" + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The lock under a stage label; "Image" in its name is how the gallery finds it.</summary>
    public static string StageLockImage(int stage) => "LockImage" + stage.ToString(CultureInfo.InvariantCulture);

    // Name entry.
    public const string PanelEnterName = "PanelEnterName";
    public const string InputName = "InputName";
    public const string ConfirmNameButton = "BtnConfirmName";
    public const string CancelNameButton = "BtnCancelName";
    public const string TxtBadWordWarning = "TxtBadWordWarning";
    public const string NameHint = "NameHint";
    public const string NameFreshRecordNote = "NameFreshRecordNote";

    // Splash.
    public const string SplashTitle = "SplashTitle";
    public const string SplashSubtitle = "SplashSubtitle";
    public const string Loading = "Loading";
    public const string RemoteConfig = "RemoteConfig";
    public const string ExampleSampleRC = "ExampleSampleRC";

    // Sharing and rating.
    public const string ShareAndRate = "ShareAndRate";
    /// <summary>
    /// Created by the game-over panel's builder together with ShareAndRate, but as a scene object
    /// outside that panel.
    /// </summary>
    public const string IARManager = "IARManager";
}

using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game;

// Scoring: a basket's points, the stage progress, combos, pop-ups and the completion of a stage.
public partial class GameManager
{
    /// <summary>Seconds a pop-up stays shown.</summary>
    internal const float PopUpTime = 0.4f;

    private bool _stageComplete;

    /// <summary>
    /// Whether a basket counts now: not once the stage is complete (a ball still in the air would read 6/5 under the
    /// stage-complete panel) nor after game over, until the next stage or a continue.
    /// </summary>
    internal bool TakesBaskets => !IsOver && !_stageComplete;

    /// <summary>Awards one basket of the given point value ("1" is the one-point value that makes combos).</summary>
    public void AddScore(string point)
    {
        ScoreTxt?.GetComponent<Animation>()?.Play("Score");
        scored = true;

        var onePoint = point == "1";
        var value = onePoint ? 1 : PointNumber(point);
        LevelScore += 1;
        LevelScoreTmp += value;
        SetText(ScoreText, FloatText.Of(savedscore + LevelScoreTmp));
        SetText(LevelScoreText, FloatText.Of(LevelScore) + "/" + FloatText.Of(LavelMaxScore));

        Timer.Instance?.AddTimeValue();

        // Equality, so balls still in the air after completion raise the count without completing again.
        if (LevelScore == LavelMaxScore) CompleteStage();

        if (sliderLevel is not null) sliderLevel.Value = LevelScore;

        if (onePoint)
        {
            var before = combocount;
            combocount = before + 1;
            if (before == 2)
            {
                ComboText3?.SetActive(true);
                PopIn(ComboText3);
                Invoke(StopComboAnim3, PopUpTime);
                combocount = 0;
                if (LevelNo != 1) comboTime = true;
            }
            else if (before == 1)
            {
                ComboText2?.SetActive(true);
                PopIn(ComboText2);
                Invoke(StopComboAnim2, PopUpTime);
            }
        }
        else
        {
            combocount = 0;
        }

        if (PointScoreText is not null) PointScoreText.Text = "+" + point;

        if (!onePoint)
        {
            AudioScript.Instance?.PlaySound("point");
            PointText?.SetActive(true);
            Invoke(StopPointAnim, PopUpTime);
        }

        basketEffects?.Play(point);
    }

    /// <summary>Raises the stage number at stage completion; the next stage's target comes with the next load.</summary>
    public void AddLevel()
    {
        LevelNo += 1;
        Prefs.SetInt(PrefKeys.Level, LevelNo);
        if (sliderLevel is not null) sliderLevel.MaxValue = LavelMaxScore;
        SetText(LevelScoreText, FloatText.Of(LevelScore) + "/" + FloatText.Of(LavelMaxScore));
    }

    private void CompleteStage()
    {
        _stageComplete = true;
        AddLevel();
        gameFinished = true;
        panelMissionComplete?.SetActive(true);
        if (Timer.Instance is { } timer) timer.stopTimer = true;
        var carry = Carry;
        carry.stageno += 1;
        SetText(txtStage, "STAGE " + carry.stageno.ToString(CultureInfo.InvariantCulture));
        carry.lastlevelscore = ScoreFromLabel();
        Log.Info($"stage {(carry.stageno - 1).ToString(CultureInfo.InvariantCulture)} complete");
        ShowInterstitial();
    }

    private void StopComboAnim2() => ComboText2?.SetActive(false);

    private void StopComboAnim3() => ComboText3?.SetActive(false);

    private void StopPointAnim() => PointText?.SetActive(false);

    // Ball names end in a whole number; one that does not scores nothing rather than failing the trigger.
    private static int PointNumber(string point) =>
        int.TryParse(point, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}

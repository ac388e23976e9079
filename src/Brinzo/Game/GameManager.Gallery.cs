using Brinzo.Engine;

namespace Brinzo.Game;

// The ball gallery: opened from the game-over panel, it greys the stages not reached yet.
public partial class GameManager
{
    public void ShowBallsPanel()
    {
        panelGameOver?.SetActive(false);
        panelBalls?.SetActive(true);
        SetVisible();
    }

    public void CloseBallsPanel()
    {
        panelBalls?.SetActive(false);
        panelGameOver?.SetActive(true);
    }

    /// <summary>
    /// Greys the stage labels from position <see cref="LevelNo"/> on (position k is stage k+1) and turns the
    /// images under them white. A label or image that is missing stops the marking with an error line.
    /// </summary>
    private void SetVisible()
    {
        try
        {
            var labels = FindAllWithTag("txtlvl");
            for (var i = labels.Length - 1; i >= LevelNo; i--)
            {
                var obj = labels[i];
                var label = obj.GetComponent<Label>()
                    ?? throw new InvalidOperationException($"stage label '{obj.Name}' has no text label");
                label.Color = Color.Grey;
                foreach (var t in obj.Transform.SelfAndDescendants())
                {
                    if (!t.Object.Name.Contains("Image")) continue;
                    var image = t.Object.GetComponent<Image>()
                        ?? throw new InvalidOperationException($"'{t.Object.Name}' under stage label '{obj.Name}' has no image");
                    image.Color = Color.White;
                }
                cnt++;
            }
        }
        catch (Exception exception)
        {
            Log.Error("Hata olustu SetVisible " + exception.ToString());
        }
    }
}

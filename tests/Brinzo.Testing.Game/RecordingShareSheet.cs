using Brinzo.Host;

namespace Brinzo.Testing.Game;

/// <summary>A share sheet that keeps each chooser asked for, or throws as a refusing system does.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(ShareIntent Intent, string Title)> Choosers { get; } = new();

    public bool Refuses { get; set; }

    public void StartChooser(ShareIntent intent, string title)
    {
        if (Refuses) throw new InvalidOperationException("no activity can take the chooser");
        Choosers.Add((intent, title));
    }
}

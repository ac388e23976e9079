using System.Diagnostics;
using System.Globalization;

namespace Brinzo.Bench.Desktop;

/// <summary>Clicks, keys and typing sent to a display through xdotool (the X server's XTEST), as a player's would be.</summary>
public sealed class Pointer(string display)
{
    public void Click(int x, int y) => Run("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

    public void Key(string key) => Run("key", key);

    public void Type(string text) => Run("type", "--delay", "30", text);

    private void Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not start");
        process.StandardError.ReadToEnd();
        process.WaitForExit();
    }
}

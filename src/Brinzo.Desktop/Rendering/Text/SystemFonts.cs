using System.Diagnostics;
using System.Globalization;

namespace Brinzo.Desktop.Rendering.Text;

/// <summary>
/// Finds a font of the machine that has a code point, through fontconfig's fc-match (scripts too large to ship,
/// CJK above all: on Debian, fonts-noto-cjk), in the bold weight where there is one. fc-match always names some
/// font; the caller checks that it covers.
/// </summary>
public sealed class SystemFonts
{
    private readonly Dictionary<int, (string Path, int Index)?> _asked = new();

    /// <summary>The program to ask; null or missing: no machine fonts.</summary>
    public string? FcMatch { get; init; } = "fc-match";

    public (string Path, int Index)? For(int codepoint)
    {
        if (_asked.TryGetValue(codepoint, out var known)) return known;
        var found = Ask(codepoint);
        _asked[codepoint] = found;
        return found;
    }

    private (string Path, int Index)? Ask(int codepoint)
    {
        if (FcMatch is null) return null;
        try
        {
            var start = new ProcessStartInfo(FcMatch)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}|%{index}");
            // Bold, as the UI font is: a CJK name in a regular weight looks thin and pale beside it.
            start.ArgumentList.Add(":charset=" + codepoint.ToString("x", CultureInfo.InvariantCulture) + ":weight=bold");
#pragma warning disable RS0030 // the machine's fonts are fontconfig's to name: this lookup is its adapter
            using var process = Process.Start(start);
#pragma warning restore RS0030
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            var parts = output.Trim().Split('|');
            if (parts.Length != 2 || !File.Exists(parts[0])) return null;
            return (parts[0], int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var index) ? index : 0);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig here
        }
    }
}

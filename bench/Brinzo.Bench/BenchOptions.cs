using System.Globalization;

namespace Brinzo.Bench;

/// <summary>
/// A benchmark's command line, read the one way every benchmark reads it: "--name VALUE" pairs and "--name" flags,
/// each known by name. An unknown or incomplete option, or a value that is not what the option takes, stops the run
/// with one line naming it (a <see cref="BenchOptionException"/>, which the program prints).
/// </summary>
public sealed class BenchOptions
{
    private readonly string _bench;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private BenchOptions(string bench) => _bench = bench;

    /// <param name="values">The names of the options that take a value.</param>
    /// <param name="flags">The names of the options that stand alone.</param>
    public static BenchOptions Parse(string bench, string[] args, string[] values, string[]? flags = null)
    {
        flags ??= [];
        var options = new BenchOptions(bench);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : null;
            if (name is not null && flags.Contains(name)) options._flags.Add(name);
            else if (name is not null && values.Contains(name) && i + 1 < args.Length) options._values[name] = args[++i];
            else
            {
                var known = values.Select(v => $"--{v} VALUE").Concat(flags.Select(f => "--" + f));
                throw new BenchOptionException($"{bench}: bad option '{args[i]}' (known: {string.Join(", ", known)})");
            }
        }
        return options;
    }

    /// <summary>Whether the option was given.</summary>
    public bool Has(string name) => _flags.Contains(name) || _values.ContainsKey(name);

    public string? Text(string name) => _values.GetValueOrDefault(name);

    public string Text(string name, string fallback) => _values.GetValueOrDefault(name, fallback);

    /// <summary>The whole number given, at least <paramref name="least"/>, or <paramref name="fallback"/> when it is not given.</summary>
    public int Int(string name, int fallback, int least = int.MinValue) =>
        _values.TryGetValue(name, out var text) ? Checked(name, text, int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= least, n, Least("a whole number", least, int.MinValue)) : fallback;

    /// <summary>The number given, at least <paramref name="least"/>, or <paramref name="fallback"/> when it is not given.</summary>
    public double Number(string name, double fallback, double least = double.MinValue) =>
        _values.TryGetValue(name, out var text) ? Checked(name, text, double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= least, n, Least("a number", least, double.MinValue)) : fallback;

    /// <summary>Whole numbers from <paramref name="least"/> to <paramref name="most"/>, separated by commas, or <paramref name="fallback"/>.</summary>
    public IReadOnlyList<int> Ints(string name, IReadOnlyList<int> fallback, int least, int most)
    {
        if (!_values.TryGetValue(name, out var text)) return fallback;
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var numbers = parts.Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : least - 1).ToList();
        return Checked(name, text, numbers.Count > 0 && numbers.All(n => n >= least && n <= most), numbers,
            $"whole numbers from {least} to {most}, separated by commas");
    }

    private T Checked<T>(string name, string text, bool good, T value, string what) =>
        good ? value : throw new BenchOptionException($"{_bench}: --{name} takes {what}, not '{text}'");

    private static string Least<T>(string what, T least, T none) where T : IEquatable<T> =>
        least.Equals(none) ? what : string.Create(CultureInfo.InvariantCulture, $"{what} from {least}");
}

/// <summary>A benchmark's command line that cannot be run; the message is the line that says why.</summary>
public sealed class BenchOptionException(string message) : Exception(message);

namespace Brinzo.Bench.Desktop;

/// <summary>"--name value" pairs of a benchmark's command line; a bad or unknown one is an error naming it.</summary>
public static class BenchOptions
{
    public static Dictionary<string, string>? Parse(string bench, string[] args, params string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : null;
            if (name is null || !known.Contains(name) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"{bench}: bad option '{args[i]}' (known: {string.Join(", ", known.Select(k => "--" + k + " VALUE"))})");
                return null;
            }
            options[name] = args[++i];
        }
        return options;
    }
}

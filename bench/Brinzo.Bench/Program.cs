/*
 * Creates an instance of each benchmark through its parameterless constructor, then either lists
 * them or runs the chosen one, whose result becomes the exit code.
 */
using System.Reflection;
using Brinzo.Bench;

// Each benchmark is a class implementing IBenchmark; the first argument picks one by name.
var benches = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Brinzo.Bench -- NAME [options]");
    foreach (var b in benches) Console.WriteLine($"  {b.Name,-20} {b.Description}");
    // Requested help exits 0; a missing name exits 2, like an unknown one.
    return args.Length == 0 ? 2 : 0;
}

var bench = benches.FirstOrDefault(b => b.Name == args[0]);
if (bench is null)
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", benches.Select(b => b.Name))}");
    return 2;
}
try
{
    // The name is dropped: "proof --rounds 3" passes on only "--rounds 3".
    return await bench.RunAsync(args[1..]);
}
catch (BenchOptionException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

namespace Brinzo.Bench;

/// <summary>A benchmark subcommand. It prints what it measured and ends with one summary line "NAME key=value ...".</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    Task<int> RunAsync(string[] args);
}

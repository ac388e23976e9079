namespace Brinzo.Testing;

/// <summary>Where a program of the machine is: the first of its names in a folder of PATH (or of the folders given).</summary>
public static class ProgramPath
{
    public static string? Find(string name, params string[] moreFolders) => Find([name], moreFolders);

    public static string? Find(string[] names, params string[] moreFolders) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(moreFolders)
            .SelectMany(folder => names.Select(name => Path.Combine(folder, name)))
            .FirstOrDefault(File.Exists);
}

namespace Brinzo.Testing;

/// <summary>The repository the tests were built from, found above their build folder.</summary>
public static class Repository
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brinzo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Brinzo.slnx above " + AppContext.BaseDirectory);
    }
}

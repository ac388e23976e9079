namespace Brinzo.Files;

/// <summary>What <see cref="JsonFile"/> found.</summary>
/// <param name="Value">The file's value; default when it was absent or damaged.</param>
/// <param name="Problem">Null, or why the file could not be used (never a quote of its content).</param>
/// <param name="MovedTo">Where a damaged file was moved; null when it was left in place.</param>
public sealed record JsonFileRead<T>(T? Value, string? Problem, string? MovedTo)
{
    public static readonly JsonFileRead<T> Absent = new(default, null, null);

    /// <summary>True when the file was there and was not used.</summary>
    public bool Damaged => Problem is not null;

    /// <summary>True when a damaged file is still where it was: the program must not write over it.</summary>
    public bool LeftInPlace => Damaged && MovedTo is null;
}

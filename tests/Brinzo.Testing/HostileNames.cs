namespace Brinzo.Testing;

/// <summary>Player names that would run script in a page that put them in as markup.</summary>
public static class HostileNames
{
    public const string Script = "<script>alert(1)</script>";
    public const string Image = "\"><img src=x onerror=alert(1)>";
}

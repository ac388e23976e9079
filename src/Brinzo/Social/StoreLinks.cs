using System.Text.RegularExpressions;

namespace Brinzo.Social;

/// <summary>
/// The game's page in the app store and the maker's developer page, as https addresses of the store's web
/// pages, checked when the settings are read. The store app's own link names the same package.
/// </summary>
public sealed partial record StoreLinks
{
    public const string StorePagePath = "/store/apps/details";
    public const string DeveloperPagePath = "/store/apps/dev";

    public static readonly StoreLinks Default = new(
        "https://play.google.com/store/apps/details?id=com.brinzo.game",
        "https://play.google.com/store/apps/dev?id=6302845192003718844");

    private StoreLinks(string storePage, string developerPage)
    {
        StorePage = storePage;
        DeveloperPage = developerPage;
        PackageName = IdOf(new Uri(storePage)) ?? "";
    }

    /// <summary>https://host/store/apps/details?id=PACKAGE</summary>
    public string StorePage { get; }

    /// <summary>https://host/store/apps/dev?id=19 digits</summary>
    public string DeveloperPage { get; }

    /// <summary>The game's Android package name, taken from the store page.</summary>
    public string PackageName { get; }

    /// <summary>The store app's link to the game's page: market://details?id=PACKAGE.</summary>
    public string StoreAppLink => "market://details?id=" + PackageName;

    /// <summary>The links of the settings, which the host has checked; the defaults should they not have their forms.</summary>
    public static StoreLinks From(Settings settings) => Create(settings.StorePageUrl, settings.DeveloperPageUrl, out _) ?? Default;

    /// <summary>The links if both have their forms; otherwise null and the reasons (which quote no value).</summary>
    public static StoreLinks? Create(string storePage, string developerPage, out IReadOnlyList<string> problems)
    {
        var found = new List<string>();
        if (!IsPage(storePage, StorePagePath, out var package) || !IsPackageName(package))
            found.Add($"StorePageUrl must be an https address with the path \"{StorePagePath}\" and an \"id\" naming an Android package");
        if (!IsPage(developerPage, DeveloperPagePath, out var developer) || !DeveloperNumber().IsMatch(developer))
            found.Add($"DeveloperPageUrl must be an https address with the path \"{DeveloperPagePath}\" and an \"id\" of 19 digits");
        problems = found;
        return found.Count == 0 ? new StoreLinks(storePage, developerPage) : null;
    }

    /// <summary>An Android package name: two or more dot-separated parts, each a letter then letters, digits or '_'.</summary>
    public static bool IsPackageName(string name) => name.Length <= 255 && PackageNameForm().IsMatch(name);

    /// <summary>The one "id" of a link's query, or null when there is none or more than one.</summary>
    public static string? IdOf(Uri link)
    {
        string? id = null;
        foreach (var pair in link.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var split = pair.IndexOf('=');
            if (split < 0 || pair[..split] != "id") continue;
            if (id is not null) return null;
            id = Uri.UnescapeDataString(pair[(split + 1)..]);
        }
        return id;
    }

    private static bool IsPage(string? address, string path, out string id)
    {
        id = "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps
            || uri.HostNameType != UriHostNameType.Dns || uri.AbsolutePath != path || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
            return false;
        id = IdOf(uri) ?? "";
        return id.Length > 0;
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageNameForm();

    [GeneratedRegex(@"^[0-9]{19}$")]
    private static partial Regex DeveloperNumber();
}

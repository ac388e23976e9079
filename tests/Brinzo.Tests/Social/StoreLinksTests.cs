/*
 * Checks how `StoreLinks.Create` turns two configured addresses into a package name and a
 * store-app link, or refuses them. A good pair gives an object and no problems; a bad one gives
 * null and a message that starts with the name of the setting at fault.
 */
using Brinzo.Social;

namespace Brinzo.Tests.Social;

public class StoreLinksTests
{
    private const string Store = "https://play.google.com/store/apps/details?id=com.brinzo.game";
    private const string Developer = "https://play.google.com/store/apps/dev?id=6302845192003718844";

    [Fact]
    public void Good_links_give_the_package_and_the_store_apps_own_link()
    {
        // The further `hl=tr` parameter is accepted but left out of the store-app link, which is
        // built from the `id` alone.
        var links = StoreLinks.Create("https://store.example/store/apps/details?id=org.example.hoops_2&hl=tr", Developer, out var problems);

        Assert.Empty(problems);
        Assert.Equal("org.example.hoops_2", links!.PackageName);
        Assert.Equal("market://details?id=org.example.hoops_2", links.StoreAppLink);
        Assert.Equal("market://details?id=com.brinzo.game", StoreLinks.Default.StoreAppLink);
    }

    /// <summary>
    /// Each row spoils one address and keeps the other good. Among the refused forms are an `id`
    /// without a dot, a part starting with a digit, a repeated `id`, user info before the host, and
    /// a developer id that is too short or ends in a letter.
    /// </summary>
    [Theory]
    [InlineData("http://play.google.com/store/apps/details?id=com.brinzo.game", Developer, "StorePageUrl")]
    [InlineData("https://play.google.com/store/apps/detail?id=com.brinzo.game", Developer, "StorePageUrl")]
    [InlineData("https://play.google.com/store/apps/details?id=brinzo", Developer, "StorePageUrl")]
    [InlineData("https://play.google.com/store/apps/details?id=com.1brinzo", Developer, "StorePageUrl")]
    [InlineData("https://play.google.com/store/apps/details?id=a.b&id=c.d", Developer, "StorePageUrl")]
    [InlineData("https://play.google.com/store/apps/details", Developer, "StorePageUrl")]
    [InlineData("https://user@play.google.com/store/apps/details?id=com.brinzo.game", Developer, "StorePageUrl")]
    [InlineData("javascript:alert(1)", Developer, "StorePageUrl")]
    [InlineData(Store, "https://play.google.com/store/apps/dev?id=123", "DeveloperPageUrl")]
    [InlineData(Store, "https://play.google.com/store/apps/details?id=6302845192003718844", "DeveloperPageUrl")]
    [InlineData(Store, "https://play.google.com/store/apps/dev?id=630284519200371884x", "DeveloperPageUrl")]
    public void A_link_out_of_its_form_is_refused_by_its_setting_name(string store, string developer, string setting)
    {
        Assert.Null(StoreLinks.Create(store, developer, out var problems));
        // `Single` also proves that the good address raised no complaint.
        Assert.StartsWith(setting + " must be", Assert.Single(problems));
    }
}

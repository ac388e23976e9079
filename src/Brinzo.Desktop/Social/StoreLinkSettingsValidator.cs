using Brinzo.Social;
using Microsoft.Extensions.Options;

namespace Brinzo.Desktop.Social;

/// <summary>The store page and the developer page must have the forms the store's links take.</summary>
internal sealed class StoreLinkSettingsValidator : IValidateOptions<Settings>
{
    public ValidateOptionsResult Validate(string? name, Settings options)
    {
        StoreLinks.Create(options.StorePageUrl, options.DeveloperPageUrl, out var problems);
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}

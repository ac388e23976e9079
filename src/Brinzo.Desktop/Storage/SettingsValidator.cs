using Microsoft.Extensions.Options;

namespace Brinzo.Desktop.Storage;

/// <summary>Checks each setting against the validation attributes beside it on <see cref="Settings"/>.</summary>
[OptionsValidator]
internal sealed partial class SettingsValidator : IValidateOptions<Settings>;

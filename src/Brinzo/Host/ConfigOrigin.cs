namespace Brinzo.Host;

/// <summary>Where a fetch's settings came from.</summary>
public enum ConfigOrigin
{
    /// <summary>No settings fetched and no copy from an earlier run.</summary>
    Default = 0,

    /// <summary>The copy kept from an earlier run.</summary>
    Cached = 1,

    /// <summary>Fetched now.</summary>
    Remote = 2,
}

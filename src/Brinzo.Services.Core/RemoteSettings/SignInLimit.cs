namespace Brinzo.Services.RemoteSettings;

/// <summary>
/// How many anonymous sign-ins one address, and all addresses together, may make in a sliding minute. Addresses are
/// counted in a fixed table of buckets by their hash rather than one limiter each, so a flood from ever new addresses
/// takes no more memory than one address does (two addresses sharing a bucket share its allowance). The window slides
/// as two fixed minutes do: the last minute's count weighs in by how much of it is still inside the window.
/// </summary>
internal sealed class SignInLimit(int perAddress, int total, TimeProvider clock)
{
    private const int Buckets = 1 << 16;
    private static readonly long Window = TimeSpan.FromMinutes(1).Ticks;

    private readonly Lock _gate = new();
    private int[] _current = new int[Buckets];
    private int[] _previous = new int[Buckets];
    private int _currentTotal;
    private int _previousTotal;
    private long _minute = long.MinValue;

    /// <summary>Takes one sign-in for <paramref name="address"/>: null when it may go ahead, else which limit refused it.</summary>
    public SignInRefusal? TryTake(string address)
    {
        var now = clock.GetUtcNow().UtcTicks;
        var bucket = (int)((uint)StringComparer.Ordinal.GetHashCode(address) % Buckets);
        lock (_gate)
        {
            Advance(now / Window);
            var weight = 1 - (double)(now % Window) / Window;
            if (perAddress > 0 && _current[bucket] + _previous[bucket] * weight >= perAddress) return SignInRefusal.Address;
            if (total > 0 && _currentTotal + _previousTotal * weight >= total) return SignInRefusal.Total;
            _current[bucket]++;
            _currentTotal++;
            return null;
        }
    }

    private void Advance(long minute)
    {
        if (minute == _minute) return;
        if (minute == _minute + 1)
        {
            (_previous, _current) = (_current, _previous);
            _previousTotal = _currentTotal;
        }
        else
        {
            Array.Clear(_previous);
            _previousTotal = 0;
        }
        Array.Clear(_current);
        _currentTotal = 0;
        _minute = minute;
    }
}

internal enum SignInRefusal
{
    Address,
    Total,
}

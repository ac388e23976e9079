using System.Diagnostics;

namespace Brinzo.Testing;

/// <summary>
/// Waits for what another thread, process or server brings about in its own time: the check runs again until it
/// holds, and once the patience is spent the test sees its last failure.
/// </summary>
public static class Eventually
{
    /// <summary>How long a wait lasts unless the caller gives another.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    /// <summary>Runs <paramref name="check"/> until it returns without throwing; past the patience its exception is thrown.</summary>
    public static async Task PassesAsync(Func<Task> check, TimeSpan? within = null)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await check();
                return;
            }
            catch (Exception) when (waited.Elapsed < (within ?? Patience))
            {
            }
            await Task.Delay(Pause);
        }
    }

    /// <summary>Whether <paramref name="condition"/> came true within the patience.</summary>
    public static async Task<bool> TrueAsync(Func<Task<bool>> condition, TimeSpan? within = null)
    {
        var waited = Stopwatch.StartNew();
        while (!await condition())
        {
            if (waited.Elapsed >= (within ?? Patience)) return false;
            await Task.Delay(Pause);
        }
        return true;
    }

    /// <inheritdoc cref="TrueAsync(Func{Task{bool}}, TimeSpan?)"/>
    public static Task<bool> TrueAsync(Func<bool> condition, TimeSpan? within = null) =>
        TrueAsync(() => Task.FromResult(condition()), within);
}

using System.Runtime.InteropServices;

namespace Brinzo.Services;

/// <summary>
/// Bytes from the system's cryptographic random source. On Linux they come from the kernel (getrandom), which the
/// platform's own generator only reaches through OpenSSL: the game's own service, which makes codes and tokens as it
/// starts, would load OpenSSL for those few bytes alone. Elsewhere the platform's generator is the system's own.
/// </summary>
public static class SecureRandom
{
    public static byte[] GetBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    public static void Fill(Span<byte> bytes)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (FillFromKernel(bytes)) return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
#pragma warning disable RS0030 // the platform's generator, where it is not OpenSSL's
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
#pragma warning restore RS0030
    }

    // False only where the kernel has no getrandom (before Linux 3.17): the platform's generator then.
    private static bool FillFromKernel(Span<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            // Flags 0: from the kernel's pool, waiting only until it has been seeded once after boot.
            var got = GetRandom(ref MemoryMarshal.GetReference(bytes), (nuint)bytes.Length, 0);
            if (got > 0)
            {
                bytes = bytes[(int)got..];
                continue;
            }
            var error = Marshal.GetLastPInvokeError();
            if (got < 0 && error == Interrupted) continue;
            if (got < 0 && error == NotImplemented) return false;
            throw new InvalidOperationException($"the system's random source failed (errno {error})");
        }
        return true;
    }

    private const int Interrupted = 4; // EINTR
    private const int NotImplemented = 38; // ENOSYS

    [DllImport("libc", EntryPoint = "getrandom", SetLastError = true)]
    private static extern nint GetRandom(ref byte buffer, nuint length, uint flags);
}

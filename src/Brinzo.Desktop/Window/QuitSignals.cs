using System.Runtime.InteropServices;

namespace Brinzo.Desktop.Window;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the game the way closing its window does: the frame loop stops and every
/// behaviour hears that the application quits, rather than the process dying mid-frame.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _raised;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _raised = true;
                }));
            }
            catch (PlatformNotSupportedException) { /* not on this system */ }
        }
    }

    public bool Raised => _raised;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}

using System.Runtime.InteropServices;

namespace Pelorin.Engine;

/// <summary>Turns Ctrl+C (SIGINT) and SIGTERM into the game's own quit: the host finishes its frame, the
/// runtime is disposed and the settings are saved, instead of the process dying mid-frame.</summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public StopSignals(EngineRuntime runtime)
    {
        void Stop(PosixSignalContext context)
        {
            // The first signal asks the game to quit on its own thread; a second one ends the process at once.
            if (runtime.App.QuitRequested || Requested) return;
            context.Cancel = true;
            Requested = true;
            runtime.MainThread.Post(runtime.App.Quit);
        }
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Stop));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    /// <summary>Whether a stop signal came.</summary>
    public bool Requested { get; private set; }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

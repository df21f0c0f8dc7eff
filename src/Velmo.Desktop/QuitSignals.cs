using System.Runtime.InteropServices;
using Velmo.Engine;
using Velmo.Engine.Diagnostics;

namespace Velmo.Desktop;

/// <summary>
/// Closes the game as its QUIT button does when the system asks the program to stop (SIGTERM, SIGINT or Ctrl+C,
/// SIGHUP, SIGQUIT): the quit runs on the frame loop, so the window closes and what is pending is saved as after a
/// normal quit. A second signal while that quit is under way ends the program at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly GameEngine _engine;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private QuitSignals(GameEngine engine)
    {
        _engine = engine;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows knows only some of them; the others never arrive there.
            }
        }
    }

    public static QuitSignals Register(GameEngine engine) => new(engine ?? throw new ArgumentNullException(nameof(engine)));

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            PlatformLog.Warning($"velmo: {context.Signal} again, stopping at once");
            return;
        }
        context.Cancel = true;
        PlatformLog.Info($"velmo: {context.Signal} received, quitting");
        _engine.Tasks.Post(_engine.Quit);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
        _registrations.Clear();
    }
}

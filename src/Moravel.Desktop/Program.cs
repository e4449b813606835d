using System.Runtime.InteropServices;
using Moravel.Engine;
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop;

/// <summary>The desktop entry point: prepares the run (<see cref="DesktopLaunch"/>), runs the window until it closes, and ends the run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var launch = DesktopLaunch.Start(args, out var exitCode);
        if (launch == null) return exitCode;
        var engine = launch.Engine;
        using (QuitSignals.Install(engine))
        {
            try
            {
                using var host = launch.OpenWindow();
                host.Run();
                exitCode = host.ExitCode;
            }
            catch (Exception e) when (MonoGameHost.IsWindowFailure(e))
            {
                Console.Error.WriteLine($"The game window could not open: {e.Message}");
                Console.Error.WriteLine("It needs OpenGL: a display, or SDL_VIDEODRIVER=offscreen with Mesa's libgl1, libegl1, "
                    + "libegl-mesa0 and libgl1-mesa-dri installed.");
                exitCode = ExitCodes.NoWindow;
            }
            catch (FileNotFoundException e)
            {
                Console.Error.WriteLine($"The game's files are incomplete: {e.Message}");
                Console.Error.WriteLine("Build or install the game again, so the assets folder lies beside the program.");
                exitCode = ExitCodes.FilesMissing;
            }
        }
        // However the window ended, a save still on its worker is finished and the settings are written.
        return launch.Finish(exitCode);
    }

    /// <summary>SIGTERM, SIGINT and SIGHUP close the window the normal way, so the quit event saves what is pending.</summary>
    private static class QuitSignals
    {
        public static IDisposable Install(Moravel.Engine.Engine engine)
        {
            var registrations = new List<PosixSignalRegistration>();
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try
                {
                    registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        Log.Info($"{context.Signal}: closing the game.");
                        engine.Dispatcher.Post(engine.Application.Quit);
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not every platform has every signal; the window's own close still saves.
                }
            }
            return new Registrations(registrations);
        }

        private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
        {
            public void Dispose()
            {
                foreach (var r in list) r.Dispose();
            }
        }
    }
}

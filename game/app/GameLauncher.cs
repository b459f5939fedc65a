using Orbitrek.Engine;
using Orbitrek.Engine.Raylib;

namespace Orbitrek.App;

/// <summary>Builds the host with its scenes and runs it in a window or headless.</summary>
internal static class GameLauncher
{
    public static int Launch(AppOptions options, TextWriter output, TextWriter errors)
    {
        var log = new PlatformLog(output, errors);
        using var host = new GameHost(new GameHostOptions
        {
            Log = log,
            DataDirectory = options.DataDir ?? SettingsStore.DefaultDirectory(),
        });
        RegisterScenes(host);
        host.LoadScene(0);

        bool ok;
        if (options.Headless)
        {
            ok = HeadlessRunner.Run(host, options.Frames, options.FixedDt);
        }
        else
        {
            var window = new RaylibWindow(host, new RaylibWindowOptions
            {
                MaxFrames = options.Frames,
                FixedDeltaTime = options.FixedDt,
                ScreenshotPath = options.ScreenshotPath,
                ContentDirectory = ContentDirectory(),
            });
            ok = window.Run();
        }

        if (!host.Application.QuitRequested)
        {
            host.Application.Quit();
        }

        return ok ? 0 : 1;
    }

    private static void RegisterScenes(GameHost host)
    {
        host.RegisterScene(0, new FirstSceneBuilder());
    }

    private static string? ContentDirectory()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(path) ? path : null;
    }
}

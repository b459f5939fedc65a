using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// The desktop window: each frame polls input, ticks the host, then draws the scene's 360x640 canvas into a
/// texture of the size the canvas takes in the window, which goes into the window with bars. Drawing only reads the scene.
/// </summary>
public sealed class RaylibWindow
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;
    private static readonly RColor BarColour = new(0, 0, 0, 255);
    private readonly GameHost _host;
    private readonly RaylibWindowOptions _options;
    private readonly WindowLifecycleTracker _lifecycle = new();
    private readonly RaylibInputPump _input;
    private const double ShakeSeconds = 0.25;
    private const float ShakePixels = 5f;
    private double _shakeUntil = double.NegativeInfinity;

    public RaylibWindow(GameHost host, RaylibWindowOptions options)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _input = new RaylibInputPump(host.Input);
        // A phone would buzz; the desktop gives the picture a short shake, unless the player turned it off.
        host.Device.VibrateHandler = () =>
        {
            if (host.Settings.GetInt(Device.ScreenShakeKey, 1) != 0)
            {
                _shakeUntil = RL.GetTime() + ShakeSeconds;
            }
        };
        _lifecycle.PauseChanged += paused => _host.Application.SetPaused(paused);
        _lifecycle.Stalled += () =>
        {
            _input.ReleaseAll();
            _host.Application.SetFocused(false);
            _host.Application.SetFocused(RL.IsWindowFocused());
        };
        _lifecycle.FocusChanged += focused =>
        {
            if (!focused)
            {
                _input.ReleaseAll();
            }

            _host.Application.SetFocused(focused);
        };
    }

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Opens the window and runs until the game quits, the window is closed or the frame limit is reached.
    /// Returns false (with an error line) when no window could be opened or the screenshot could not be written.
    /// </summary>
    public bool Run()
    {
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _host.Log.Error(
                "Cannot open the window: no display (DISPLAY is not set). Run under a virtual screen with " +
                "'xvfb-run -a dotnet run --project game/app', or without a window with --headless.");
            return false;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(_options.InitialWidth, _options.InitialHeight, _options.Title);
        if (!RL.IsWindowReady())
        {
            _host.Log.Error("Cannot open the window: the display refused an OpenGL window.");
            return false;
        }

        if (_options.LiveInput)
        {
            if (GlfwButtonEvents.TryInstall(_input, out var why))
            {
                _input.ButtonsAsEvents = true;
            }
            else
            {
                _host.Log.Line("Mouse buttons are read once per poll (" + why + "); a click shorter than that may be missed.");
            }
        }

        SetIcon();
        // Escape is the game's back key, not raylib's quit key.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(180, 320);
        // The loop paces frames itself (see WaitForNextFrame), reading input while it waits.

        var audio = RaylibAudioBackend.TryOpen(_host.Audio, _options.ContentDirectory, _host.Log);
        if (audio is not null)
        {
            _host.Audio.Backend = audio;
        }

        var textures = new TextureLibrary(_options.ContentDirectory, _host.Log);
        var text = new TextPainter(_options.ContentDirectory, _host.Log);
        var world = new WorldRenderer(textures);
        var ui = new UiRenderer(textures, text);
        var canvas = new CanvasTarget();
        var ok = true;
        try
        {
            ok = Loop(canvas, world, ui, text, audio);
        }
        finally
        {
            if (ReferenceEquals(_host.Audio.Backend, audio))
            {
                _host.Audio.Backend = null;
            }

            audio?.Dispose();
            text.Dispose();
            textures.Dispose();
            canvas.Dispose();
            GlfwButtonEvents.Uninstall();
            RL.CloseWindow();
        }

        return ok;
    }

    private void SetIcon()
    {
        if (_options.IconPath is not { } path || !File.Exists(path))
        {
            return;
        }

        var image = RL.LoadImage(path);
        try
        {
            // GLFW takes 8-bit RGBA only; a PNG of another layout is converted rather than shown garbled.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            RL.SetWindowIcon(image);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private bool Loop(CanvasTarget canvas, WorldRenderer world, UiRenderer ui, TextPainter text, RaylibAudioBackend? audio)
    {
        while (true)
        {
            if (RL.WindowShouldClose())
            {
                _host.Application.Quit();
            }

            if (_host.Application.QuitRequested)
            {
                return true;
            }

            _lifecycle.Observe(RL.IsWindowMinimized(), RL.IsWindowFocused(), RL.GetTime());
            if (_lifecycle.IsPaused)
            {
                // Backgrounded: nothing runs, as on a phone; keep the window responsive only.
                RL.PollInputEvents();
                RL.WaitTime(0.05);
                continue;
            }

            var frameStart = RL.GetTime();
            var box = CanvasLetterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
            ReadInput(box);
            var mode = _host.GetService<WindowMode>();
            if (_input.TakeFullscreenToggle())
            {
                if (mode is null)
                {
                    RL.ToggleBorderlessWindowed();
                }
                else
                {
                    mode.Fullscreen = !mode.Fullscreen;
                }
            }

            _host.Tick(_options.FixedDeltaTime ?? RL.GetFrameTime());
            FollowWindowMode(_host.GetService<WindowMode>());
            audio?.Update();
            if (_host.Application.QuitRequested)
            {
                return true;
            }

            canvas.Fit(box);
            text.PixelScale = canvas.Scale;
            DrawCanvas(canvas, world, ui);
            Present(canvas.Texture, box, ShakeOffset(box.Scale));
            FrameCount++;
            WaitForNextFrame(frameStart);
            if ((_options.MaxFrames is int max && FrameCount >= max) || _options.AfterFrame?.Invoke() == true)
            {
                return _options.ScreenshotPath is null || WriteScreenshot(canvas.Texture, _options.ScreenshotPath);
            }
        }
    }

    /// <summary>
    /// Waits out the rest of the frame in short slices, reading input after each: button presses are seen as
    /// state, so reading often keeps a quick click from falling between two reads.
    /// </summary>
    private void WaitForNextFrame(double frameStart)
    {
        if (_options.TargetFps <= 0)
        {
            return;
        }

        // What the poll at the end of drawing gathered; raylib's key queue lasts only until its next poll.
        ReadInput(CanvasLetterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight()));

        var deadline = frameStart + (1.0 / _options.TargetFps);
        for (var now = RL.GetTime(); now < deadline; now = RL.GetTime())
        {
            RL.WaitTime(Math.Min(0.002, deadline - now));
            RL.PollInputEvents();
            ReadInput(CanvasLetterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight()));
        }
    }

    private void ReadInput(CanvasLetterbox box)
    {
        if (_options.LiveInput)
        {
            _input.Poll(box);
        }
        else
        {
            _input.PollWindowKeys();
        }
    }

    // The game's settings may ask for full screen at any time; the window changes only when it differs.
    private static void FollowWindowMode(WindowMode? mode)
    {
        if (mode is not null && mode.Fullscreen != RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            RL.ToggleBorderlessWindowed();
        }
    }

    private void DrawCanvas(CanvasTarget canvas, WorldRenderer world, UiRenderer ui)
    {
        var queue = _host.BuildRenderQueue();
        RL.BeginTextureMode(canvas.Texture);
        // Everything is laid out in canvas pixels and drawn at the window's resolution.
        RL.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, canvas.Scale));
        RL.ClearBackground(ShapeDrawing.ToRaylib((queue.Camera?.BackgroundColor ?? Color.Black).WithAlpha(1f)));
        // Ordinary blending for colour, but alpha accumulates towards opaque: translucent shapes must not
        // punch see-through holes into the canvas (the screenshot and the window would disagree).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        world.Draw(queue);
        ui.Draw(queue, _host.Ui.FocusedField, _host.Time.UnscaledTimeSinceStart);
        RL.EndBlendMode();
        RL.EndMode2D();
        RL.EndTextureMode();
    }

    // Fades out over the shake; the canvas itself is untouched, so screenshots and input stay still.
    private Vector2 ShakeOffset(float scale)
    {
        var left = _shakeUntil - RL.GetTime();
        if (left <= 0)
        {
            return Vector2.Zero;
        }

        var strength = ShakePixels * scale * (float)(left / ShakeSeconds);
        return new Vector2((Random.Shared.NextSingle() * 2f - 1f) * strength, (Random.Shared.NextSingle() * 2f - 1f) * strength);
    }

    private static void Present(RenderTexture2D canvas, CanvasLetterbox box, Vector2 shake)
    {
        RL.BeginDrawing();
        RL.ClearBackground(BarColour);
        // Render textures are stored bottom-up; a negative source height turns them the right way round.
        var source = new Rectangle(0, 0, canvas.Texture.Width, -canvas.Texture.Height);
        var dest = new Rectangle(MathF.Round(box.OffsetX + shake.X), MathF.Round(box.OffsetY + shake.Y), canvas.Texture.Width, canvas.Texture.Height);
        RL.DrawTexturePro(canvas.Texture, source, dest, Vector2.Zero, 0f, RColor.White);
        RL.EndDrawing();
    }

    private bool WriteScreenshot(RenderTexture2D canvas, string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var image = RL.LoadImageFromTexture(canvas.Texture);
        try
        {
            RL.ImageFlipVertical(ref image);
            if (!RL.ExportImage(image, full))
            {
                _host.Log.Error($"Could not write the screenshot to {full}.");
                return false;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }

        _host.Log.Line($"Screenshot written to {full}.");
        return true;
    }
}

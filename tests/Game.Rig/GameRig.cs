using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Rig;

/// <summary>
/// A headless host driven on the simulated clock, one 0.02 s frame being one physics step, with input
/// that arrives as a player's does. Each scene's rig adds what its scene needs on top.
/// </summary>
public abstract class GameRig : IDisposable
{
    public const float Frame = 0.02f;

    private readonly MainThreadScope? _mainThread;

    /// <param name="mainThread">Makes the test's thread the game's main thread, so what game code awaits between frames resumes in a later step.</param>
    protected GameRig(GameHost host, RecordingLog log, bool mainThread = false)
    {
        Host = host;
        Log = log;
        _mainThread = mainThread ? host.EnterMainThread() : null;
    }

    public GameHost Host { get; }
    public RecordingLog Log { get; }
    public SettingsStore Settings => Host.Settings;

    /// <summary>A host that lets a failing component fail the test instead of only logging it.</summary>
    public static GameHost NewHost(RecordingLog log, string? dataDirectory = null, IUrlLauncher? urls = null) =>
        new(new GameHostOptions { Log = log, ThrowOnComponentException = true, DataDirectory = dataDirectory, UrlLauncher = urls });

    public void Frames(int frames) => Host.Step(frames, Frame);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    /// <summary>Steps frame by frame until the condition holds; fails the test after the time limit.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        var frames = (int)MathF.Round(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Host.Step(1, Frame);
        }
        if (!condition())
        {
            throw new Xunit.Sdk.XunitException("Timed out in simulated time waiting for " + what);
        }
    }

    /// <summary>
    /// Waits for answers from other threads: pumps frames of zero length, so no game time passes,
    /// until the condition holds; fails after ten seconds of real time.
    /// </summary>
    public void Settle(Func<bool> condition, string what) => Settle(Host, condition, what);

    public static void Settle(GameHost host, Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new Xunit.Sdk.XunitException("Timed out in real time waiting for " + what);
            }

            host.Tick(0f);
            Thread.Yield();
        }
    }

    public SceneObject Find(string name) => FindAnywhere(name) ?? throw new InvalidOperationException("No object named " + name);

    /// <summary>Like the host's find, but also through inactive objects (hidden panels and dialogs).</summary>
    public SceneObject? FindAnywhere(string name) => Host.FindAnywhere(name);

    /// <summary>A key pressed and released, a frame each, as the keyboard sends it.</summary>
    public void Press(Key key) => Host.Press(key);

    /// <summary>Presses and releases the pointer on the element's centre, as a click does.</summary>
    public void Click(SceneObject obj)
    {
        var at = Centre(obj);
        Host.Input.PushPointerDown(at);
        Frames(1);
        Host.Input.PushPointerUp(at);
        Frames(1);
    }

    public void Click(Component component) => Click(component.SceneObject);

    /// <summary>Drags from one canvas point to another in small steps, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Host.Input.PushPointerDown(from);
        Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.PushPointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Host.Input.PushPointerUp(to);
        Frames(1);
    }

    public static Vector2 Centre(SceneObject obj) => obj.RectTransform!.GetCanvasRect().Center;

    public virtual void Dispose()
    {
        if (!Host.IsDisposed)
        {
            Host.Dispose();
        }

        _mainThread?.Dispose();
        GC.SuppressFinalize(this);
    }
}

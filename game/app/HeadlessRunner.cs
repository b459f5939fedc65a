using System.Diagnostics;
using Orbitrek.Engine;

namespace Orbitrek.App;

/// <summary>Runs the host without a window: the same frames, nothing drawn.</summary>
internal static class HeadlessRunner
{
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// With a fixed frame time (or a replay's recorded ones) the frames run back to back, a reproducible
    /// fast-forward; otherwise they are paced at 60 per second of real time, as a window would be.
    /// </summary>
    /// <param name="recordedFrame">Length of the next recorded frame, null once the recording is over; null for a live run.</param>
    public static void Run(GameHost host, int? maxFrames, float? fixedDt, Func<float?>? recordedFrame, Func<GameHost, bool>? afterFrame)
    {
        var clock = Stopwatch.StartNew();
        double previous = 0;
        for (var frame = 0; maxFrames is null || frame < maxFrames; frame++)
        {
            if (host.Application.QuitRequested)
            {
                break;
            }

            float dt;
            if (recordedFrame is not null)
            {
                if (recordedFrame() is not float recorded)
                {
                    break;
                }

                dt = recorded;
            }
            else if (fixedDt is float step)
            {
                dt = step;
            }
            else
            {
                var due = previous + FrameSeconds;
                var wait = due - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }

                var now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - previous);
                previous = now;
            }

            host.Tick(dt);
            if (afterFrame is not null && afterFrame(host))
            {
                break;
            }
        }
    }
}

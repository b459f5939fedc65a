/*
 * Builds a GameHost with a new log per call; unless the caller chooses otherwise, component
 * exceptions are set to be thrown and gravity is zero.
 */
namespace Orbitrek.Engine.Tests;

/// <summary>A headless host with a recording log and in-memory settings.</summary>
internal static class TestHost
{
    public static GameHost Create(out RecordingLog log, bool rethrow = true, System.Numerics.Vector2? gravity = null)
    {
        log = new RecordingLog();
        return new GameHost(new GameHostOptions
        {
            Log = log,
            ThrowOnComponentException = rethrow,
            Gravity = gravity ?? System.Numerics.Vector2.Zero,
        });
    }

    public static GameHost Create() => Create(out _);
}

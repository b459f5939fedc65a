/*
 * Records pause, focus and quit callbacks as text in the order they arrive, so a test can compare
 * the whole sequence.
 */
namespace Orbitrek.Engine.Tests;

internal sealed class PauseListener : Component
{
    public List<string> Events { get; } = new();

    protected internal override void OnApplicationPause(bool paused) => Events.Add("pause:" + paused);
    protected internal override void OnApplicationFocus(bool focused) => Events.Add("focus:" + focused);
    protected internal override void OnApplicationQuit() => Events.Add("quit");
}

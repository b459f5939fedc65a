/*
 * Passes play and stop requests to the host's audio backend, and keeps a simple playing flag of
 * its own for when there is none.
 */
namespace Orbitrek.Engine;

/// <summary>A sound on a scene object, named after a clip of the game's content and routed to a mixer group.</summary>
public sealed class AudioSource : Component
{
    private bool _playingWithoutBackend;

    public string? ClipName { get; set; }
    public string Group { get; set; } = "Sounds";
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => Host.Audio.Backend is { } b ? b.IsPlaying(this) : _playingWithoutBackend;

    public void Play()
    {
        if (ClipName is null)
        {
            return;
        }

        var backend = Host.Audio.Backend;
        if (backend is null)
        {
            // Nothing reports the end of a sound here, so only a looping one counts as playing.
            _playingWithoutBackend = Loop;
        }
        else
        {
            backend.Play(this);
        }
    }

    public void Stop()
    {
        // Cleared even with a backend present, so the flag can't read as playing if the backend is
        // later removed.
        _playingWithoutBackend = false;
        Host.Audio.Backend?.Stop(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();
}

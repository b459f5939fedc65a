namespace Orbitrek.Engine;

/// <summary>Implemented by the window layer when a sound device exists.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);

    /// <summary>Called when a mixer volume changes, with the group name and the volume in decibels.</summary>
    void SetGroupVolume(string group, float decibels);
}

/*
 * Turns play and stop requests into raylib calls by two routes: a one-shot gets a voice, an alias
 * of a clip cached by name, and a looping source gets a music stream of its own. Both are kept in
 * maps keyed by source, and Stop, Update and Dispose work from those maps. TryOpen must succeed
 * first, and Update has to run regularly, since it feeds the streams and frees what destroyed
 * sources still hold.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Plays audio sources through raylib's device. Clips are "sounds/NAME.wav" (or .ogg, .mp3) in the content
/// folder, loaded once; each source plays its own alias of the clip so several can overlap.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private static readonly string[] Extensions = { ".wav", ".ogg", ".mp3" };
    /// <summary>
    /// A null value records a clip that failed to load, so later one-shot plays neither search the
    /// disk nor log again.
    /// </summary>
    private readonly Dictionary<string, Sound?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _voices = new();
    // Looping sources stream their clip, so a loop wraps round inside the device without a gap.
    private readonly Dictionary<AudioSource, Music> _streams = new();
    private readonly List<AudioSource> _finished = new();
    private readonly AudioService _service;
    private readonly string? _contentDirectory;
    private readonly ILog _log;

    private RaylibAudioBackend(AudioService service, string? contentDirectory, ILog log)
    {
        _service = service;
        _contentDirectory = contentDirectory;
        _log = log;
    }

    /// <summary>Opens the audio device when there is one; otherwise logs one line and returns null (silent game).</summary>
    public static RaylibAudioBackend? TryOpen(AudioService service, string? contentDirectory, ILog log)
    {
        if (!AudioDeviceProbe.DeviceLikelyPresent())
        {
            log.Line("Audio: no audio device found; sound is off.");
            return null;
        }

        RL.InitAudioDevice();
        // The probe only guesses, and off Linux it says yes without looking, so the opened device
        // has the last word.
        if (!RL.IsAudioDeviceReady())
        {
            log.Line("Audio: no audio device found; sound is off.");
            return null;
        }

        return new RaylibAudioBackend(service, contentDirectory, log);
    }

    public void Play(AudioSource source)
    {
        if (source.Loop && source.ClipName is not null)
        {
            PlayStream(source);
            return;
        }

        if (source.ClipName is null || !TryGetClip(source.ClipName, out var clip))
        {
            return;
        }

        // The voice is made at the first one-shot play and kept until Stop; a further Play
        // restarts it from the beginning, so a source overlaps others but not itself.
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = RL.LoadSoundAlias(clip);
            _voices[source] = voice;
        }

        RL.SetSoundVolume(voice, Volume(source));
        RL.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (_streams.Remove(source, out var music))
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
        }

        if (_voices.Remove(source, out var voice))
        {
            RL.StopSound(voice);
            RL.UnloadSoundAlias(voice);
        }
    }

    /// <summary>
    /// A stream loops until stopped, so its presence is enough; a voice stays in the map after its
    /// sound ends, so the device must be asked.
    /// </summary>
    public bool IsPlaying(AudioSource source) =>
        _streams.ContainsKey(source) || (_voices.TryGetValue(source, out var voice) && RL.IsSoundPlaying(voice));

    /// <summary>
    /// The gain is read from the service through Volume, not taken from the argument, so the
    /// service must hold the group's new level before this call.
    /// </summary>
    public void SetGroupVolume(string group, float decibels)
    {
        foreach (var pair in _voices)
        {
            if (pair.Key.Group == group)
            {
                RL.SetSoundVolume(pair.Value, Volume(pair.Key));
            }
        }

        foreach (var pair in _streams)
        {
            if (pair.Key.Group == group)
            {
                RL.SetMusicVolume(pair.Value, Volume(pair.Key));
            }
        }
    }

    /// <summary>
    /// Once per frame: feeds the streams, follows volume changes (fades), restarts looping sources and frees
    /// voices of sources that are gone.
    /// </summary>
    public void Update()
    {
        _finished.Clear();
        foreach (var pair in _streams)
        {
            if (pair.Key.IsDestroyed)
            {
                _finished.Add(pair.Key);
                continue;
            }

            RL.SetMusicVolume(pair.Value, Volume(pair.Key));
            RL.UpdateMusicStream(pair.Value);
        }

        foreach (var pair in _voices)
        {
            var source = pair.Key;
            if (source.IsDestroyed)
            {
                _finished.Add(source);
            }
            else if (source.Loop && !RL.IsSoundPlaying(pair.Value))
            {
                // Reached when Loop is switched on after a one-shot Play, since only non-looping
                // plays create a voice.
                RL.SetSoundVolume(pair.Value, Volume(source));
                RL.PlaySound(pair.Value);
            }
            else
            {
                RL.SetSoundVolume(pair.Value, Volume(source));
            }
        }

        // Stop removes from both maps, so it waits until the walks over them are done; a source
        // listed twice does no harm, as the second Stop finds nothing.
        foreach (var source in _finished)
        {
            Stop(source);
        }
    }

    public void Dispose()
    {
        foreach (var music in _streams.Values)
        {
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
        }

        _streams.Clear();
        foreach (var voice in _voices.Values)
        {
            RL.StopSound(voice);
            RL.UnloadSoundAlias(voice);
        }

        _voices.Clear();
        // Aliases share their clip's samples, so clips are freed only after the voices, and the
        // device closes last.
        foreach (var clip in _clips.Values)
        {
            if (clip is not null)
            {
                RL.UnloadSound(clip.Value);
            }
        }

        _clips.Clear();
        RL.CloseAudioDevice();
    }

    private void PlayStream(AudioSource source)
    {
        // Playing again starts the loop over; the old stream goes first, so a failed lookup or
        // load below leaves this source without a stream.
        if (_streams.Remove(source, out var playing))
        {
            RL.StopMusicStream(playing);
            RL.UnloadMusicStream(playing);
        }

        var path = ClipPath(source.ClipName!);
        if (path is null)
        {
            _log.Error($"Sound '{source.ClipName}' was not found; it stays silent.");
            return;
        }

        var music = RL.LoadMusicStream(path);
        if (music.FrameCount == 0)
        {
            _log.Error($"Sound '{source.ClipName}' could not be loaded from {path}; it stays silent.");
            return;
        }

        // Music is a struct, so the flag must be set before the copy below is stored;
        // UpdateMusicStream reads it from that copy to wrap round.
        music.Looping = true;
        RL.SetMusicVolume(music, Volume(source));
        RL.PlayMusicStream(music);
        _streams[source] = music;
    }

    /// <summary>
    /// Returns the first file that exists in the order of Extensions: with step.ogg and step.mp3
    /// present, step.ogg wins. A rooted name gives null because Path.Combine would drop the content
    /// folder for it, and so does any name containing two dots in a row.
    /// </summary>
    private string? ClipPath(string name)
    {
        if (_contentDirectory is null || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return null;
        }

        foreach (var ext in Extensions)
        {
            var path = Path.Combine(_contentDirectory, "sounds", name + ext);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>
    /// The source's volume is limited to 0..1 before the group gain is applied: volume 1.5 with
    /// gain 0.5 gives 0.5, not 0.75.
    /// </summary>
    private float Volume(AudioSource source) => source.Mute ? 0f : Math.Clamp(source.Volume, 0f, 1f) * _service.GetGain(source.Group);

    private bool TryGetClip(string name, out Sound clip)
    {
        if (!_clips.TryGetValue(name, out var cached))
        {
            cached = LoadClip(name);
            _clips[name] = cached;
        }

        clip = cached ?? default;
        return cached is not null;
    }

    private Sound? LoadClip(string name)
    {
        if (_contentDirectory is not null && !name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name))
        {
            foreach (var ext in Extensions)
            {
                var path = Path.Combine(_contentDirectory, "sounds", name + ext);
                if (File.Exists(path))
                {
                    var sound = RL.LoadSound(path);
                    if (sound.FrameCount > 0)
                    {
                        return sound;
                    }

                    _log.Error($"Sound '{name}' could not be loaded from {path}; it stays silent.");
                    return null;
                }
            }
        }

        _log.Error($"Sound '{name}' was not found; it stays silent.");
        return null;
    }
}

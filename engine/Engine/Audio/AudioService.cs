namespace Orbitrek.Engine;

/// <summary>
/// Sound for one host. Without a backend (tests, no sound device) sources still track what they would be
/// doing, silently. Group volumes are exposed mixer parameters in decibels, e.g. "Music" and "Sounds".
/// </summary>
public sealed class AudioService
{
    private readonly Dictionary<string, float> _volumes = new(StringComparer.Ordinal);
    private IAudioBackend? _backend;

    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            if (value is null)
            {
                return;
            }

            foreach (var pair in _volumes)
            {
                value.SetGroupVolume(pair.Key, pair.Value);
            }
        }
    }

    public void SetVolume(string group, float decibels)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (float.IsNaN(decibels))
        {
            throw new ArgumentOutOfRangeException(nameof(decibels), "Volume must be a number.");
        }

        _volumes[group] = decibels;
        _backend?.SetGroupVolume(group, decibels);
    }

    public bool TryGetVolume(string group, out float decibels) => _volumes.TryGetValue(group, out decibels);

    /// <summary>Linear gain of a group for the backend: 0 dB is 1, -80 dB and below is silence.</summary>
    public float GetGain(string group)
    {
        if (!_volumes.TryGetValue(group, out var db))
        {
            return 1f;
        }

        return db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
    }
}

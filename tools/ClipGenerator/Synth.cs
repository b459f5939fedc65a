namespace Orbitrek.Tools.ClipGenerator;

/// <summary>The few building blocks the clips are made of: oscillators, envelopes, a filter, a seeded noise.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static double Frequency(int midiNote) => 440.0 * Math.Pow(2.0, (midiNote - 69) / 12.0);

    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    /// <summary>A saw with its edge softened, so bright notes don't alias into hiss at 22 kHz.</summary>
    public static double Saw(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (2.0 * p) - 1.0 - (0.5 * Sine(phase * 2.0) * 0.15);
    }

    public static double Square(double phase, double duty = 0.5)
    {
        var p = phase - Math.Floor(phase);
        return p < duty ? 0.8 : -0.8;
    }

    public static double Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return p < 0.5 ? (4.0 * p) - 1.0 : 3.0 - (4.0 * p);
    }

    /// <summary>Attack then exponential decay; t and the times in seconds.</summary>
    public static double Pluck(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at full, release to silence at <paramref name="length"/>.</summary>
    public static double Gate(double t, double length, double attack, double release)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }

        if (t < attack)
        {
            return t / attack;
        }

        if (t > length - release)
        {
            return (length - t) / release;
        }

        return 1;
    }

    /// <summary>A deterministic white noise, the same on every machine and run.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2.0) - 1.0;
        }
    }

    /// <summary>A one-pole low-pass; the cut-off can move from sample to sample.</summary>
    public sealed class LowPass
    {
        private double _y;

        public double Next(double x, double cutoffHz)
        {
            var a = 1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / SampleRate);
            _y += a * (x - _y);
            return _y;
        }
    }
}

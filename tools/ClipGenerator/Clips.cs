/*
 * Renders each clip by name into mono samples at Synth's rate. A renderer fills a double buffer
 * one sample at a time, deriving the time t from the index and shaping oscillators or noise with
 * envelopes. The two loops, Finish and Unlock then pass through Echo, and each clip ends in
 * Normalise, which sets the level and converts to float. Filters, noise and running phases carry
 * state from sample to sample, so they are created once per clip and must be advanced in order.
 * Noise seeds are fixed, which keeps the output repeatable.
 */
using static Orbitrek.Tools.ClipGenerator.Synth;

namespace Orbitrek.Tools.ClipGenerator;

/// <summary>
/// The game's thirteen clips, rendered from code: two music loops (menu, game) and eleven effects. Every clip is
/// normalised to a peak of -1 dBFS so none clips; the loops wrap their echo tails round, so they join seamlessly.
/// </summary>
public static class Clips
{
    public const double PeakTarget = 0.89;

    /// <summary>
    /// Each name here needs a matching arm in Render, which throws for a name it doesn't know.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["menu_loop", "game_loop", "click", "slide1", "slide2", "jump", "collect", "counter", "destroyed", "finish", "gate", "unlock", "cross"];

    public static float[] Render(string name) => name switch
    {
        "menu_loop" => MenuLoop(),
        "game_loop" => GameLoop(),
        "click" => Click(),
        "slide1" => Slide(down: true),
        "slide2" => Slide(down: false),
        "jump" => Jump(),
        "collect" => Collect(),
        "counter" => Counter(),
        "destroyed" => Destroyed(),
        "finish" => Finish(),
        "gate" => GateShut(),
        "unlock" => Unlock(),
        "cross" => Cross(),
        _ => throw new ArgumentException("Unknown clip '" + name + "'.", nameof(name)),
    };

    // A minor, four chords of a bar each: Am, F, C, G.
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    /// <summary>Calm synthwave: a soft pad, a round bass, a slow arpeggio and a light kick at 100 beats a minute.</summary>
    private static float[] MenuLoop()
    {
        const double bpm = 100, beat = 60.0 / bpm;
        // Sixteen beats make four bars, one per chord: 16 * 0.6 s * 22050 = 211680 samples, or 9.6
        // s.
        var length = (int)Math.Round(16 * beat * SampleRate);
        var mix = new double[length];
        var padFilter = new LowPass();
        var bassFilter = new LowPass();
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)SampleRate;
            var bar = (int)(t / (4 * beat)) % 4;
            var inBar = t - (bar * 4 * beat);
            var chord = Chords[bar];
            double pad = 0;
            foreach (var note in chord)
            {
                var f = Frequency(note);
                // The second saw is 0.5 % sharp and starts 0.3 of a cycle later, so the pair
                // drifts in and out of phase and sounds wider than one.
                pad += Saw(f * t) + Saw(f * 1.005 * t + 0.3);
            }

            // The cut-off swings between 500 and 1300 Hz in exactly one cycle per loop, so it ends
            // where it began. The gate fades each bar out, so the chord changes in silence.
            pad = padFilter.Next(pad, 900 + (400 * Sine(t / (16 * beat)))) * 0.09 * Gate(inBar, 4 * beat, 0.25, 0.25);
            var bassT = inBar % (2 * beat);
            var bass = bassFilter.Next(Saw(Frequency(chord[0] - 24) * t), 380) * 0.5 * Pluck(bassT, 0.01, 0.6);
            // Steps are eighth notes, 0 to 7 in a bar. The arpeggio climbs the chord, then repeats
            // it an octave higher: in A minor, step 1 plays 60 + 12 = 72 and step 4 plays 84.
            var step = (int)(inBar / (beat / 2));
            var arpT = inBar - (step * beat / 2);
            var arpNote = chord[step % 3] + 12 + (step % 6 >= 3 ? 12 : 0);
            var arp = Triangle(Frequency(arpNote) * t) * 0.16 * Pluck(arpT, 0.005, 0.18);
            var kickT = t % beat;
            // Bars 1 and 3, counted from zero, leave out their last kick.
            var kick = (bar % 2 == 0 || (int)(inBar / beat) != 3) ? Sine(55 * kickT + (3 * Math.Exp(-kickT * 30))) * 0.35 * Pluck(kickT, 0.002, 0.12) : 0;
            mix[i] = pad + bass + arp + kick;
        }

        // The delay is three quarters of a beat, 0.45 s, so the repeats fall on the rhythm.
        Echo(mix, (int)(beat * 0.75 * SampleRate), 0.28, loop: true);
        return Normalise(mix);
    }

    /// <summary>The climb: a driving 128 beats a minute with a pulsing bass, off-beat hats and a bright lead arpeggio.</summary>
    private static float[] GameLoop()
    {
        const double bpm = 128, beat = 60.0 / bpm;
        // At 128 beats a minute the sixteen beats last 7.5 s, which is exactly 165375 samples.
        var length = (int)Math.Round(16 * beat * SampleRate);
        var mix = new double[length];
        var bassFilter = new LowPass();
        var leadFilter = new LowPass();
        // Hat and clap draw from this one generator, and only while they sound, so changing the
        // length of either also changes the noise the other gets.
        var hatNoise = new Noise(7);
        // One root per bar, in the same order as Chords; the two must be changed together.
        int[] roots = [45, 41, 48, 43];
        for (var i = 0; i < length; i++)
        {
            var t = i / (double)SampleRate;
            var bar = (int)(t / (4 * beat)) % 4;
            var inBar = t - (bar * 4 * beat);
            var eighth = beat / 2;
            var eighthT = inBar % eighth;
            // Each eighth note opens the filter to about 1200 Hz, and it then falls back towards
            // 300 Hz, which gives the pulse.
            var bass = bassFilter.Next(Saw(Frequency(roots[bar] - 12) * t), 300 + (900 * Pluck(eighthT, 0.002, 0.05))) * 0.5 * Pluck(eighthT, 0.003, 0.16);
            var kickT = t % beat;
            var kick = Sine(50 * kickT + (4 * Math.Exp(-kickT * 35))) * 0.55 * Pluck(kickT, 0.002, 0.14);
            // Adding half a beat before the remainder makes hatT zero midway between kicks.
            var hatT = (t + eighth) % beat;
            var hat = hatT < 0.05 ? hatNoise.Next() * 0.13 * Pluck(hatT, 0.001, 0.015) : 0;
            // This is negative throughout the first beat, because C#'s remainder keeps the sign;
            // the >= 0 test below keeps that beat silent. Claps then land on the second and fourth
            // beats of each bar.
            var clapT = (t - beat) % (2 * beat);
            var clap = clapT is >= 0 and < 0.12 ? hatNoise.Next() * 0.16 * Pluck(clapT, 0.002, 0.04) : 0;
            var sixteenth = beat / 4;
            var step = (int)(inBar / sixteenth);
            var leadT = inBar - (step * sixteenth);
            var chord = Chords[bar];
            // Doubling the step walks the chord as 0, 2, 1, 0, 2, 1, and every eighth step drops
            // an octave. In A minor, step 1 plays 64 + 24 = 88 and step 7 plays 64 + 12 = 76.
            var note = chord[(step * 2) % 3] + 24 - (step % 8 == 7 ? 12 : 0);
            var lead = leadFilter.Next(Square(Frequency(note) * t, 0.3), 2600) * 0.14 * Pluck(leadT, 0.003, 0.07);
            mix[i] = bass + kick + hat + clap + lead;
        }

        Echo(mix, (int)(beat * 0.75 * SampleRate), 0.22, loop: true);
        return Normalise(mix);
    }

    private static float[] Click()
    {
        var mix = Buffer(0.05);
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            mix[i] = (Sine(1500 * t) + (0.3 * Sine(3000 * t))) * Pluck(t, 0.001, 0.012);
        }

        return Normalise(mix, 0.6);
    }

    private static float[] Slide(bool down)
    {
        var mix = Buffer(0.35);
        var noise = new Noise(down ? 11u : 13u);
        var filter = new LowPass();
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            // Over 0.35 s the cut-off falls from 3800 to 650 Hz, or rises from 500 to 3650 Hz. The
            // 200 Hz floor below only matters if the clip is made longer.
            var sweep = down ? 3800 - (9000 * t) : 500 + (9000 * t);
            mix[i] = filter.Next(noise.Next(), Math.Max(200, sweep)) * Gate(t, 0.35, 0.05, 0.2);
        }

        return Normalise(mix, 0.5);
    }

    private static float[] Jump()
    {
        var mix = Buffer(0.16);
        double phase = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            // The phase is summed because the pitch moves, from 320 to about 736 Hz. Multiplying
            // the current frequency by t instead would make the pitch climb twice as fast.
            phase += (320 + (2600 * t)) / SampleRate;
            mix[i] = Square(phase, 0.4) * Pluck(t, 0.003, 0.05) * 0.7;
        }

        return Normalise(mix, 0.55);
    }

    private static float[] Collect()
    {
        var mix = Buffer(0.32);
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            var first = (Sine(Frequency(88) * t) + (0.25 * Sine(Frequency(100) * t))) * Pluck(t, 0.002, 0.05);
            // The second note has its own clock, starting 60 ms in, and is silent while that is
            // negative.
            var u = t - 0.06;
            var second = u < 0 ? 0 : (Sine(Frequency(95) * u) + (0.25 * Sine(Frequency(107) * u))) * Pluck(u, 0.002, 0.09);
            mix[i] = first + second;
        }

        return Normalise(mix, 0.7);
    }

    private static float[] Counter()
    {
        var mix = Buffer(0.14);
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            // The gate's length equals the buffer's, so the tone fades out by the last sample;
            // change both together.
            mix[i] = (Triangle(880 * t) + (0.2 * Sine(1760 * t))) * Gate(t, 0.14, 0.004, 0.08);
        }

        return Normalise(mix, 0.65);
    }

    private static float[] Destroyed()
    {
        var mix = Buffer(0.7);
        var noise = new Noise(23);
        var filter = new LowPass();
        double phase = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            // The pitch decays from 180 Hz to about 11 Hz by the end, so the phase has to be
            // accumulated.
            phase += (180 * Math.Exp(-t * 4)) / SampleRate;
            var boom = Saw(phase) * Pluck(t, 0.002, 0.22);
            var crackle = filter.Next(noise.Next(), 4000 * Math.Exp(-t * 5) + 150) * Pluck(t, 0.001, 0.18);
            mix[i] = (boom * 0.6) + crackle;
        }

        return Normalise(mix);
    }

    private static float[] Finish()
    {
        var mix = Buffer(1.3);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            double sum = 0;
            for (var n = 0; n < notes.Length; n++)
            {
                // Notes enter 0.11 s apart, at 0, 0.11, 0.22 and 0.33 s, and ring over one
                // another; the last decays more slowly.
                var u = t - (n * 0.11);
                if (u < 0)
                {
                    continue;
                }

                var f = Frequency(notes[n]);
                var sustain = n == notes.Length - 1 ? 0.45 : 0.2;
                sum += (Square(f * u, 0.25) * 0.35 + Sine(f * u) + (0.3 * Sine(2 * f * u))) * Pluck(u, 0.004, sustain);
            }

            mix[i] = sum;
        }

        // Without looping, repeats that would fall past the end of the buffer are lost.
        Echo(mix, (int)(0.09 * SampleRate), 0.3, loop: false);
        return Normalise(mix);
    }

    /// <summary>A gate shutting: a low metallic clank with a short ring, so the beat is heard before it is seen.</summary>
    private static float[] GateShut()
    {
        var mix = Buffer(0.28);
        var noise = new Noise(41);
        var filter = new LowPass();
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            var clank = (Square(Frequency(45) * t, 0.3) + (0.5 * Sine(Frequency(64) * t)) + (0.35 * Sine(Frequency(71) * t))) * Pluck(t, 0.001, 0.06);
            var hit = filter.Next(noise.Next(), 2500) * Pluck(t, 0.0005, 0.015);
            mix[i] = clank + (hit * 1.5);
        }

        return Normalise(mix, 0.6);
    }

    /// <summary>A lock opening: a key's click and a rising two-note chime.</summary>
    private static float[] Unlock()
    {
        var mix = Buffer(0.5);
        var noise = new Noise(57);
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            var click = noise.Next() * Pluck(t, 0.0005, 0.008);
            var u = t - 0.05;
            var low = u < 0 ? 0 : (Triangle(Frequency(79) * u) + (0.3 * Sine(Frequency(91) * u))) * Pluck(u, 0.003, 0.09);
            // The chime's upper note starts at 0.14 s, while the lower one from 0.05 s is still
            // ringing.
            var w = t - 0.14;
            var high = w < 0 ? 0 : (Triangle(Frequency(86) * w) + (0.3 * Sine(Frequency(98) * w))) * Pluck(w, 0.003, 0.16);
            mix[i] = (click * 0.6) + low + high;
        }

        Echo(mix, (int)(0.07 * SampleRate), 0.25, loop: false);
        return Normalise(mix, 0.75);
    }

    /// <summary>A crosser swinging through the wall: a filtered whoosh that sweeps up and fades.</summary>
    private static float[] Cross()
    {
        var mix = Buffer(0.36);
        var noise = new Noise(73);
        var filter = new LowPass();
        double phase = 0;
        for (var i = 0; i < mix.Length; i++)
        {
            var t = i / (double)SampleRate;
            // The cut-off rises from 300 to 2900 Hz across the clip; the 0.36 here and in the
            // gates must match the buffer's length.
            var sweep = 300 + (2600 * t / 0.36);
            var air = filter.Next(noise.Next(), sweep) * Gate(t, 0.36, 0.08, 0.2);
            phase += (120 + (240 * t)) / SampleRate;
            var hum = Sine(phase) * Gate(t, 0.36, 0.05, 0.25) * 0.35;
            mix[i] = (air * 2.2) + hum;
        }

        return Normalise(mix, 0.55);
    }

    private static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * SampleRate)];

    /// <summary>A feedback echo; in a loop the tail wraps round to the start, so the seam is inaudible.</summary>
    private static void Echo(double[] mix, int delay, double feedback, bool loop)
    {
        // A loop needs further passes because, in the first, the opening samples read wet values
        // at the end that are still zero. Each later pass carries the tail round again, with what
        // remains shrinking by the feedback.
        var passes = loop ? 3 : 1;
        var wet = new double[mix.Length];
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < mix.Length; i++)
            {
                // Only one buffer length is added on wrapping, so the delay must not exceed the
                // mix.
                var from = i - delay;
                if (from < 0)
                {
                    if (!loop)
                    {
                        continue;
                    }

                    from += mix.Length;
                }

                // Reading wet as well as mix is what makes the echo repeat: at a feedback of 0.28
                // a sample returns at 0.28, then 0.0784, and so on.
                wet[i] = (mix[from] + wet[from]) * feedback;
            }
        }

        // The wet signal is added only after the passes, so they all read the dry mix.
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] += wet[i];
        }
    }

    private static float[] Normalise(double[] mix, double peak = PeakTarget)
    {
        double max = 0;
        foreach (var v in mix)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        // A silent mix gets zero gain, which avoids dividing by zero. Otherwise the loudest
        // sample, of either sign, lands on the peak: a maximum of 2 with a peak of 0.6 gives a
        // gain of 0.3.
        var gain = max > 0 ? peak / max : 0;
        var result = new float[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            result[i] = (float)(mix[i] * gain);
        }

        return result;
    }
}

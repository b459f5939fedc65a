/*
 * Measures the wave files in the build output and compares them with the clip generator. Each clip
 * is decoded to samples from which length, peak and loudness are computed, and the two music loops
 * are also checked at the seam. A further test renders and encodes each generator clip again and
 * demands identical bytes, and the last one matches the generator's names with the audio manager's
 * sources.
 */
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Ui;
using Orbitrek.Tools.ClipGenerator;
using Clips = Orbitrek.Tools.ClipGenerator.Clips;

namespace Orbitrek.Frontend.Tests;

/// <summary>The clips the game ships: each one present, audible, of a sane length, never clipping, and what the generator makes.</summary>
public sealed class ClipTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    /// <summary>
    /// Shortest and longest allowed length in seconds. Only clips listed here are measured, so a
    /// new clip needs a row.
    /// </summary>
    public static TheoryData<string, double, double> Lengths => new()
    {
        { "menu_loop", 6, 20 },
        { "game_loop", 6, 20 },
        { "click", 0.02, 0.15 },
        { "slide1", 0.1, 0.8 },
        { "slide2", 0.1, 0.8 },
        { "jump", 0.05, 0.4 },
        { "collect", 0.1, 0.6 },
        { "counter", 0.05, 0.4 },
        { "destroyed", 0.2, 1.5 },
        { "finish", 0.5, 2.5 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_clip_is_audible_of_sane_length_and_never_clips(string name, double minSeconds, double maxSeconds)
    {
        (var rate, var samples) = WaveFile.Decode(File.ReadAllBytes(Path.Combine(Folder, name + ".wav")));
        var seconds = samples.Length / (double)rate;
        double peak = samples.Max(MathF.Abs);
        // The root of the mean square reflects loudness over the whole clip. A single loud click
        // in silence would pass the peak check but fail this one.
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        var atFullScale = samples.Count(s => MathF.Abs(s) >= 0.999f);

        Assert.Equal(Synth.SampleRate, rate);
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.InRange(peak, 0.3, 0.95);
        Assert.Equal(0, atFullScale);
        Assert.True(rms > 0.02, name + " is too quiet: RMS " + rms);
    }

    [Theory]
    [InlineData("menu_loop")]
    [InlineData("game_loop")]
    public void A_music_loop_joins_its_end_to_its_start_without_a_jump(string name)
    {
        (_, var samples) = WaveFile.Decode(File.ReadAllBytes(Path.Combine(Folder, name + ".wav")));
        // The average distance between neighbouring samples sets the allowance at the seam: eight
        // times that, but at least 0.05. An average of 0.01 allows 0.08, while 0.002 gives only
        // 0.016 and so falls back to 0.05.
        double typicalStep = Enumerable.Range(1, samples.Length - 1).Average(i => Math.Abs(samples[i] - samples[i - 1]));

        Assert.True(Math.Abs(samples[0] - samples[^1]) < Math.Max(0.05, typicalStep * 8), name + " jumps at the seam");
    }

    [Fact]
    public void The_shipped_clips_are_exactly_what_the_generator_renders()
    {
        foreach (var name in Clips.Names)
        {
            var rendered = WaveFile.Encode(Clips.Render(name), Synth.SampleRate);
            Assert.True(rendered.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Folder, name + ".wav"))),
                name + ".wav differs from the generator's output; run dotnet run --project tools/ClipGenerator");
        }
    }

    [Fact]
    public void Every_source_of_the_audio_manager_has_a_clip()
    {
        // Both sides are sorted, so order is free, but a missing, extra or doubled clip name
        // fails.
        Assert.Equal(Clips.Names.Order(), AudioManagerSetup.Sources.Select(s => s.Clip).Order());
    }
}

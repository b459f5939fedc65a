using System.Globalization;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;
using Quillmark.Server.Verification;

namespace Orbitrek.Verifier;

/// <summary>
/// Judges a submitted run with this build's game rules: reads the compact recording, checks it is a run of
/// the board's mode (and of the day's column on a daily board), replays it headless and compares where it
/// ends and what it made with what the submission claims.
/// </summary>
public sealed class RunVerifier : IRunVerifier
{
    private readonly LevelContent _content;

    public RunVerifier()
        : this(LevelContent.LoadDefault())
    {
    }

    public RunVerifier(LevelContent content)
    {
        _content = content ?? throw new ArgumentNullException(nameof(content));
        // A short climb with no input compiles the replay's code now, so the first player's run is not the slow one.
        var warm = new RunRecording { Mode = Identifiers.endlessMode, World = 1, Level = 1, GameVersion = GameVersion };
        warm.Frames.AddRange(Enumerable.Repeat(0.02f, 400));
        HeadlessReplay.Play(_content, warm);
    }

    public string GameVersion => Identifiers.appVersion;

    public RunVerdict Verify(RunClaim claim)
    {
        ArgumentNullException.ThrowIfNull(claim);
        RunRecording recording;
        try
        {
            recording = RunRecordingBinary.Decode(claim.Run.Span);
        }
        catch (InvalidDataException e)
        {
            return RunVerdict.Refuse("the recording cannot be read (" + e.Message + ")");
        }

        if (recording.GameVersion != claim.GameVersion)
        {
            return RunVerdict.Refuse("the recording was made by game version " + recording.GameVersion + ", not " + claim.GameVersion);
        }

        if (recording.GameVersion != GameVersion)
        {
            return RunVerdict.Refuse("it was played on game version " + recording.GameVersion + ", and this verifier replays version " + GameVersion);
        }

        if (recording.Mode != claim.Mode)
        {
            return RunVerdict.Refuse("it is a run of " + recording.Mode + ", and this board ranks " + claim.Mode + " runs");
        }

        if (claim.ExpectedSeed is int seed && recording.Seed != seed)
        {
            return RunVerdict.Refuse("it climbed another day's column");
        }

        var outcome = HeadlessReplay.Play(_content, recording);
        if (outcome.End is not { } end)
        {
            return RunVerdict.Refuse("the replay does not reach the end of the run");
        }

        if (outcome.EndFrame != outcome.RecordedFrames - 1)
        {
            return RunVerdict.Refuse("the replay ends at frame " + Number(outcome.EndFrame + 1) + " of the recording's " + Number(outcome.RecordedFrames));
        }

        if (claim.Value != end.Value)
        {
            return RunVerdict.Refuse("the replay scores " + Number(end.Value) + ", not " + claim.Value.ToString(CultureInfo.InvariantCulture));
        }

        if (end.Tokens != claim.Tokens)
        {
            return RunVerdict.Refuse("the replay collects " + Number(end.Tokens) + " tokens, not " + Number(claim.Tokens));
        }

        return RunVerdict.Pass;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}

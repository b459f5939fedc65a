using System.Globalization;
using System.Text;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.App;

/// <summary>
/// The one line that sums up where a run ended: scene, frame, score, lives and the runners' positions.
/// Two runs that print the same line ended in the same state, which is how a replay is checked.
/// </summary>
internal static class RunStateReport
{
    public const string Prefix = "Final state: ";

    public static string Describe(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var line = new StringBuilder(Prefix);
        line.Append("scene ").Append(host.CurrentSceneIndex.ToString(CultureInfo.InvariantCulture));
        line.Append(", frame ").Append(host.Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        line.Append(", mode ").Append(host.Settings.GetString(Identifiers.gameMode, "none"));
        if (host.FindComponent<Score>() is { } score)
        {
            line.Append(", score ").Append(Number(score.score));
        }

        if (host.FindComponent<GameManager>() is { } manager)
        {
            line.Append(", lives ").Append(manager.p1Lives.ToString(CultureInfo.InvariantCulture))
                .Append('/').Append(manager.p2Lives.ToString(CultureInfo.InvariantCulture));
            line.Append(", attempt ").Append(manager.attemptNumber.ToString(CultureInfo.InvariantCulture));
        }

        var runners = new List<SceneObject>();
        host.FindAllWithTag(Tags.Player, runners);
        foreach (var runner in runners)
        {
            line.Append(", ").Append(runner.Name).Append(" at (")
                .Append(Number(runner.Transform.Position.X)).Append(' ')
                .Append(Number(runner.Transform.Position.Y)).Append(')');
        }

        if (host.MainCamera is { } camera)
        {
            line.Append(", camera at ").Append(Number(camera.Transform.Position.Y));
        }

        return line.ToString();
    }

    private static string Number(float value) => value.ToString("0.0000", CultureInfo.InvariantCulture);
}

using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>Notes every obstacle contact of a runner, in modes where the run controller would absorb it.</summary>
public sealed class CrashProbe : Component
{
    public int Crashes { get; private set; }
    public float CrashHeight { get; private set; } = float.NaN;
    public string? CrashedInto { get; private set; }

    /// <summary>Template of the layout or part that holds the obstacle hit first.</summary>
    public string? CrashedIn { get; private set; }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.CompareTag(Tags.Obstacle))
        {
            return;
        }

        var runner = GetComponent<PlayerController>();
        if (runner is { avoidObstacles: true })
        {
            return;
        }

        Crashes++;
        if (float.IsNaN(CrashHeight))
        {
            CrashHeight = Transform.Position.Y;
            var holder = collision.Other.Parent;
            CrashedInto = holder?.Name;
            CrashedIn = holder?.Parent?.GetComponent<Orbitrek.Game.Gameplay.Level.PartReset>()?.TemplateName;
        }
    }
}

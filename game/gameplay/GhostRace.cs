using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Plays a board's run beside the scene's own climb: the recorded run goes on in a headless host of its own,
/// kept level with this scene's game time, and its two balls are drawn here, see-through and without colliders,
/// so nothing the ghost does can touch the player's run. Watching plays the ghost alone: the scene's own
/// runners sit out, nothing is steered and nothing is saved, and the menu comes back when the run is over.
/// </summary>
public sealed class GhostRace : Component
{
    public const float GhostAlpha = 0.38f;
    public const float EndPause = 3f;

    public GameManager? gm;
    public LevelContent? content;
    public SceneObject?[] ghostBalls = new SceneObject?[2];
    public Text? banner;

    private HeadlessReplay? _ghost;
    private double _sceneTime;
    private bool _ended;

    public GhostRun? Run { get; private set; }

    public bool Watching => Run is { Watch: true };

    public HeadlessReplay? Ghost => _ghost;

    /// <summary>The next game scene's ghost, taken by its builder before anything starts.</summary>
    public static GhostRun? Take(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetService<GhostRun>() is not { Taken: false } run || run.Recording.Mode != host.Settings.GetString(Identifiers.gameMode))
        {
            return null;
        }

        run.Taken = !run.Standing;
        return run;
    }

    /// <summary>Called by the builder with the scene's ghost, if any.</summary>
    public void Begin(GhostRun? run)
    {
        Run = run;
        foreach (var ball in ghostBalls)
        {
            ball?.SetActive(run is not null);
        }

        banner?.SceneObject.SetActive(run is not null);
        if (run is null && banner is not null && Host.Settings.GetString(Identifiers.gameMode) == Identifiers.dailyMode && !DailyClimb.Today(Host).Ranked)
        {
            // Said before the climb, not only after it: without the backend's seed nothing goes on the board.
            banner.Value = DailyClimb.UnrankedNotice;
            banner.SceneObject.SetActive(true);
        }

        if (run is null || content is null)
        {
            return;
        }

        _ghost = new HeadlessReplay(content, run.Recording);
        if (banner is not null)
        {
            banner.Value = run.Standing ? "Racing your best climb of today" : (run.Watch ? "Watching " : "Racing ") + run.Owner + "'s run";
        }
    }

    protected override void Start()
    {
        if (!Watching || gm is null)
        {
            return;
        }

        // Watching: the scene's own runners sit out, so no crash, token or finish of theirs is ever counted.
        for (var i = 0; i < 2; i++)
        {
            gm.Runner(i)?.SceneObject.SetActive(false);
        }

        foreach (var ball in ghostBalls)
        {
            if (ball?.GetComponent<SpriteRenderer>() is { } disc)
            {
                disc.Color = disc.Color.WithAlpha(1f);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_ghost is null)
        {
            return;
        }

        _sceneTime += Time.DeltaTime;
        while (!_ghost.Over && _ghost.Elapsed + _ghost.NextFrameSeconds <= _sceneTime + 1e-6)
        {
            _ghost.Step();
        }

        for (var i = 0; i < 2; i++)
        {
            if (ghostBalls[i] is { } ball && _ghost.Game.Runner(i) is { } runner)
            {
                ball.Transform.Position = runner.Transform.Position;
            }
        }

        if (Watching)
        {
            PlayerInputOff();
            if (gm?.ScoreCounter is { } live && _ghost.Game.ScoreCounter is { } recorded)
            {
                live.score = recorded.score;
            }
        }

        if (_ghost.Over && !_ended)
        {
            _ended = true;
            if (banner is not null && Run is not null)
            {
                banner.Value = "End of " + Run.Owner + "'s run" + (_ghost.End is { } end ? ": " + end.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
            }

            if (Watching)
            {
                StartSequence(BackToMenuAfter(EndPause));
            }
        }
    }

    protected override void OnDestroy()
    {
        _ghost?.Dispose();
        _ghost = null;
    }

    private void PlayerInputOff()
    {
        if (gm?.PlayerInput is { ActiveSelf: true } input)
        {
            input.SetActive(false);
        }

        if (gm?.pauseButton is { } pause)
        {
            pause.Interactable = false;
        }
    }

    private IEnumerator<Wait> BackToMenuAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Host.LoadScene(SceneIndices.Menu);
    }
}

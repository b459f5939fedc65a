/*
 * Drives one runner's climb, jumps, crashes and pickups. Nothing climbs until playing is set, as
 * Play does; Update then lifts the ball while FixedUpdate pulls it sideways to the wall. The
 * collision callbacks maintain inAir, the ground contact count and the obstacle lists. Jump, Land
 * and ExpireWindows share two time windows, one for a tap made before landing and one for a
 * stronger jump right after it. Crash, tokens and the finish line report to the game manager,
 * which is looked up on first need.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Look;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// One runner: climbs at a constant speed, is pulled against its face of the central wall and
/// jumps away from it on a tap. Child 0 carries the trail, child 1 the crash burst, child 2 the
/// ball picture.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>
    /// In seconds. A tap at 10.0 s still jumps on a landing at 10.15 s, but from 10.2 s on
    /// ExpireWindows drops it.
    /// </summary>
    public const float PreJumpWindow = 0.2f;
    public const float BungeeWindow = 0.1f;
    public const int BungeeAchievementRun = 5;

    public bool finishedLevel;
    public bool playerDestroyed;
    public SceneObject? gravityWall;
    public SceneObject? OtherPlayer;
    public List<BallSprite> redBalls = new();
    public List<BallSprite> greenBalls = new();
    public List<BallSprite> purpleBalls = new();
    public List<BallSprite> orangeBalls = new();
    public List<BallSprite> whiteBalls = new();
    public List<BallSprite> cyanBalls = new();
    public List<BallSprite> yellowBalls = new();
    public GameManager? gameManagerScript;
    public Rigidbody2D? rb;
    public float speed = 3f;
    public float gravity = 1200f;
    public float bounce = 550f;
    public float jump = 350f;
    public float bungeeJump = 1.25f;
    public int bungeeCounter;
    public bool playerOne = true;
    /// <summary>
    /// Starts true so that the first contact with the wall counts as a landing.
    /// </summary>
    public bool inAir = true;
    public bool bungeeJumpPossible;
    public bool playing;
    public bool avoidObstacles;
    public bool preJump;

    private PlayerController? _other;

    // Built once: a key made on each bungee run would be a fresh string every time.
    private static readonly string HighRiseKey = Identifiers.AchievementKey(6);

    // The two short windows are deadlines in game time rather than timed sequences, so a jump
    // allocates nothing; like sequences they stand still while the time scale is 0.
    private float _preJumpUntil;
    /// <summary>
    /// Set by a jump and cleared by the next FixedUpdate. inAir stays false until the ball has
    /// parted from the wall, so without this flag two quick taps would add the jump force twice.
    /// </summary>
    private bool _jumpBeforeStep;
    private float _bungeeUntil;

    // Obstacles met while immune are turned into sensors until the ball has left them, so an
    // immune runner passes through instead of being held under the obstacle by the contact.
    private readonly List<Collider2D> _passedThrough = new(4);
    /// <summary>
    /// Solid obstacles in contact now, kept even after a crash so that immunity granted later can
    /// still release the ball from them.
    /// </summary>
    private readonly List<Collider2D> _touchingObstacles = new(4);
    /// <summary>
    /// A count rather than a flag, because the ball can touch a new ground collider before it
    /// leaves the last one.
    /// </summary>
    private int _groundContacts;

    /// <summary>Raised after every jump that actually leaves the wall (replays and tests listen).</summary>
    public event Action<PlayerController>? Jumped;

    /// <summary>
    /// Cached once found; stays null while OtherPlayer is unset, so callers match on a pattern that
    /// a missing runner fails.
    /// </summary>
    public PlayerController? OtherRunner => _other ??= OtherPlayer?.GetComponent<PlayerController>();

    public TrailRenderer? Trail => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<TrailRenderer>() : null;
    public ParticleBurst? Explosion => SceneObject.ChildCount > 1 ? SceneObject.GetChild(1).GetComponent<ParticleBurst>() : null;
    public SceneObject? BallPicture => SceneObject.ChildCount > 2 ? SceneObject.GetChild(2) : null;

    /// <summary>The ball pictures of a colour name, or null for an unknown colour.</summary>
    public List<BallSprite>? BallsOf(string colour) => colour.ToLowerInvariant() switch
    {
        "red" => redBalls,
        "green" => greenBalls,
        "purple" => purpleBalls,
        "orange" => orangeBalls,
        "white" => whiteBalls,
        "cyan" => cyanBalls,
        "yellow" => yellowBalls,
        _ => null,
    };

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        // The side is read from the starting position, so the ball and gravityWall must be in
        // place before Start; a value set earlier is overwritten.
        playerOne = WallX > Transform.Position.X;
    }

    protected override void Update()
    {
        if (!playing)
        {
            return;
        }

        var p = Transform.Position;
        // Only the height is written here; the sideways position is carried over, since forces
        // move the ball along that axis.
        Transform.Position = new Vector2(p.X, p.Y + speed * Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        // Forces added so far are taken by the step that follows, so a new tap may jump again if
        // the ball is still on the wall.
        _jumpBeforeStep = false;
        ExpireWindows();
        // Immunity granted while already touching an obstacle (a retry at the crash point) lets
        // the ball through that obstacle too.
        if (avoidObstacles && _touchingObstacles.Count > 0)
        {
            for (var i = 0; i < _touchingObstacles.Count; i++)
            {
                PassThrough(_touchingObstacles[i]);
            }

            // These are sensors now, so OnTriggerExit2D follows them through _passedThrough from
            // here on.
            _touchingObstacles.Clear();
        }
        // A crash that did not end the attempt (extra life, versus hit) marks the runner airborne
        // while it may still lie on the wall; resting there again counts as a landing.
        if (playing && inAir && _groundContacts > 0 && rb is not null && MathF.Abs(rb.Velocity.X) <= 0.1f)
        {
            Land();
        }

        if (!playing)
        {
            return;
        }

        gameManagerScript ??= Host.Find(Tags.GameManagerObject)?.GetComponent<GameManager>();
        // The direction comes from the current position, not from playerOne, so the pull points at
        // the wall from either side.
        var d = WallX > Transform.Position.X ? 1f : -1f;
        rb?.AddForce(new Vector2(d * gravity * Time.FixedDeltaTime, 0f));
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        ExpireWindows();
        if (collision.CompareTag(Tags.Player))
        {
            // Pushes this runner away from the other one: left when it is the one further left,
            // otherwise right.
            var d = Transform.Position.X < collision.Other.Transform.Position.X ? -1f : 1f;
            rb?.AddForce(new Vector2(d * bounce, 0f));
        }
        else if (collision.CompareTag(Tags.Ground))
        {
            // Counted before the inAir test, so that contacts made while already grounded are
            // matched by their exits.
            _groundContacts++;
            if (!inAir)
            {
                return;
            }

            Land();
        }
        else if (collision.CompareTag(Tags.Obstacle))
        {
            if (!_touchingObstacles.Contains(collision.Collider))
            {
                _touchingObstacles.Add(collision.Collider);
            }

            if (avoidObstacles)
            {
                PassThrough(collision.Collider);
                return;
            }
            Crash();
        }
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.CompareTag(Tags.Obstacle))
        {
            _touchingObstacles.Remove(collision.Collider);
        }

        if (!collision.CompareTag(Tags.Ground))
        {
            return;
        }

        if (_groundContacts > 0)
        {
            _groundContacts--;
        }

        if (rb is null)
        {
            return;
        }

        var vx = rb.Velocity.X;
        // Leaving a ground collider means airborne only with real sideways speed. Climbing from
        // one wall piece to the next has a speed near 0 and keeps the runner grounded, while a
        // jump passes 0.1 either way.
        if (vx > 0.1f || vx < -0.1f)
        {
            inAir = true;
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        // Only colliders this runner switched itself are made solid again; obstacles that content
        // made sensors are not in the list and stay so.
        if (_passedThrough.Remove(other) && !other.IsDestroyed)
        {
            other.IsTrigger = false;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var touched = other.SceneObject;
        switch (touched.Tag)
        {
            // An obstacle already being crossed is ignored even if immunity has run out meanwhile,
            // so the runner does not crash halfway through it.
            case Tags.Obstacle:
                // Content may also make an obstacle a sensor; touching it is the same crash.
                if (_passedThrough.Contains(other))
                {
                    return;
                }

                if (avoidObstacles)
                {
                    PassThrough(other);
                }
                else
                {
                    Crash();
                }

                break;
            case Tags.FinishLine:
                PlaySound(GameSound.FinishLineSound);
                // The level is finished once, by the first runner over the line; the second only
                // gets the sound.
                if (OtherRunner is { finishedLevel: true })
                {
                    return;
                }

                touched.GetComponentInChildren<ParticleBurst>()?.Play();
                finishedLevel = true;
                GameManagerScript?.FinishLevel();
                break;
            case Tags.Token:
                CollectToken(touched);
                break;
            case Tags.Tutorial:
                var zone = touched.GetComponent<Tutorial>();
                if (zone is null)
                {
                    Log.Error("Tutorial zone '" + touched.Name + "' carries no tutorial component.");
                    return;
                }
                zone.OpenTutorialPanel();
                Host.TimeScale = 0f;
                break;
            case Tags.Letter:
                PlaySound(GameSound.CollectSound);
                var holder = touched.Parent;
                var letter = holder?.GetComponent<Letter>();
                if (holder is null || letter is null)
                {
                    Log.Error("Letter pickup '" + touched.Name + "' has no letter on its parent.");
                    return;
                }
                letter.Collected();
                holder.Destroy();
                break;
        }
    }

    /// <summary>Bound to the runner's input area; a tap in the air is kept for a short while and carried out on landing.</summary>
    public void Jump()
    {
        ExpireWindows();
        // Set before the airborne test, so a tap that cannot jump now is remembered for Land; a
        // tap that does jump clears it again below.
        preJump = true;
        _preJumpUntil = Time.TimeSinceStart + PreJumpWindow;
        // A second tap before the physics step has taken the first is kept like a tap in the air.
        if (inAir || _jumpBeforeStep)
        {
            return;
        }

        _jumpBeforeStep = true;

        PlaySound(GameSound.JumpSound);
        preJump = false;
        var d = playerOne ? -1f : 1f;
        if (bungeeJumpPossible)
        {
            // With the default values the force is 350 × 1.25 = 437.5 instead of 350.
            rb?.AddForce(new Vector2(d * jump * bungeeJump, 0f));
            bungeeCounter += 1;
            // Counts jumps made in a row within the window after landing; one late jump sets it
            // back to 0. The test is for exactly 5, and the stored flag keeps later runs of five
            // from sending it again.
            if (bungeeCounter == BungeeAchievementRun && SettingsStore.GetInt(HighRiseKey) == 0)
            {
                Replay.ReplaySandbox.Reach(Host, Achievements.instance)?.SendAchievement(6, "High Rise!", 10);
                SettingsStore.SetInt(HighRiseKey, 1);
            }
        }
        else
        {
            rb?.AddForce(new Vector2(d * jump, 0f));
            bungeeCounter = 0;
        }
        var key = playerOne ? Identifiers.totalJumpsLeft : Identifiers.totalJumpsRight;
        SettingsStore.SetInt(key, SettingsStore.GetInt(key) + 1);
        Jumped?.Invoke(this);
    }

    public void Play()
    {
        playerDestroyed = false;
        playing = true;
    }

    /// <summary>
    /// Stops the climb and the pull to the wall but keeps the current velocity; Freeze does the
    /// reverse.
    /// </summary>
    public void Quit() => playing = false;

    public void Freeze() => ResetVelocity();

    public void ResetVelocity()
    {
        if (rb is not null)
        {
            rb.Velocity = Vector2.Zero;
        }
    }

    public void AvoidObtacles(bool state) => avoidObstacles = state;

    /// <summary>
    /// Stops both explosion objects held by the game manager, not just this runner's own burst.
    /// </summary>
    public void StopExplosion()
    {
        var gm = GameManagerScript;
        gm?.explosion1?.GetComponent<ParticleBurst>()?.Stop();
        gm?.explosion2?.GetComponent<ParticleBurst>()?.Stop();
    }

    /// <summary>
    /// Ends immunity half a second of waiting later; obstacles being crossed at that moment stay
    /// passable until the ball has left them.
    /// </summary>
    public IEnumerator<Wait> TurnGodModeOff()
    {
        yield return Wait.Seconds(0.5f);
        avoidObstacles = false;
    }

    /// <summary>
    /// An obstacle may outlive the runner and would otherwise remain a sensor.
    /// </summary>
    protected override void OnDestroy() => RestorePassedObstacles();

    private void Land()
    {
        if (rb is not null)
        {
            rb.Velocity = Vector2.Zero;
        }

        // The window opens and inAir is cleared before the kept tap is carried out: Jump would
        // refuse while airborne, and a tap made just before landing thus earns the stronger jump.
        bungeeJumpPossible = true;
        _bungeeUntil = Time.TimeSinceStart + BungeeWindow;
        inAir = false;
        if (preJump)
        {
            Jump();
            // Set at once instead of on leaving the wall, so a further tap is kept for the next
            // landing.
            inAir = true;
        }
    }

    private void PassThrough(Collider2D obstacle)
    {
        // A collider that is already a sensor must not be recorded, or leaving it would turn it
        // solid.
        if (obstacle.IsTrigger || _passedThrough.Contains(obstacle))
        {
            return;
        }

        obstacle.IsTrigger = true;
        _passedThrough.Add(obstacle);
    }

    private void RestorePassedObstacles()
    {
        for (var i = 0; i < _passedThrough.Count; i++)
        {
            if (!_passedThrough[i].IsDestroyed)
            {
                _passedThrough[i].IsTrigger = false;
            }
        }

        _passedThrough.Clear();
    }

    /// <summary>
    /// Nothing clears the two flags when time runs out, so code that relies on them calls this
    /// first. The deadline itself counts as expired.
    /// </summary>
    private void ExpireWindows()
    {
        var now = Time.TimeSinceStart;
        if (preJump && now >= _preJumpUntil)
        {
            preJump = false;
        }

        if (bungeeJumpPossible && now >= _bungeeUntil)
        {
            bungeeJumpPossible = false;
        }
    }

    /// <summary>
    /// Without a wall object the wall is taken to stand at x = 0.
    /// </summary>
    private float WallX => gravityWall?.Transform.Position.X ?? 0f;

    private GameManager? GameManagerScript =>
        gameManagerScript ??= Host.Find(Tags.GameManagerObject)?.GetComponent<GameManager>();

    private void Crash()
    {
        // Taps are only stored from here until the runner lands again, either on a new contact or
        // through the resting check in FixedUpdate.
        inAir = true;
        var gm = GameManagerScript;
        var mode = SettingsStore.GetString(Identifiers.gameMode);
        if (mode == Identifiers.endlessMode)
        {
            gm?.PlayerDestroyed();
            Device.Vibrate();
        }
        else if (mode == Identifiers.versusMode)
        {
            // In versus mode a hit is reported with the side that took it, and the ball stays
            // visible.
            if (OtherRunner is not { playerDestroyed: true })
            {
                gm?.PlayerDestroyed(playerOne);
            }
        }
        else
        {
            // Outside endless and versus, only the first of two crashes counts, so one attempt
            // does not report two deaths.
            if (OtherRunner is { playerDestroyed: true })
            {
                return;
            }

            BallPicture?.SetActive(false);
            Explosion?.Play();
            gm?.PlayerDeath();
            playerDestroyed = true;
            Device.Vibrate();
            PlaySound(GameSound.DestroyedSound);
        }
    }

    private void CollectToken(SceneObject token)
    {
        PlaySound(GameSound.CollectSound);
        token.GetComponentInChildren<ParticleBurst>()?.Play();
        var collider = token.GetComponent<CircleCollider2D>();
        if (collider is not null)
        {
            // Switching the collider off keeps the token from being counted twice. The object is
            // hidden, not destroyed, so its burst can play and PartReset can bring it back.
            collider.Enabled = false;
        }

        if (token.ChildCount > 0)
        {
            token.GetChild(0).SetActive(false);
        }

        var gm = GameManagerScript;
        if (gm is not null)
        {
            gm.tokensCollected += 1;
            gm.ShowTokensCollected();
        }
        // This total is kept in the settings across runs, unlike the game manager's
        // tokensCollected, and grows even when no manager is found.
        SettingsStore.SetInt(Identifiers.totalTokensCollected, SettingsStore.GetInt(Identifiers.totalTokensCollected) + 1);
    }

    private void PlaySound(GameSound sound) => Replay.ReplaySandbox.Reach(Host, AudioManager.instance)?.PlaySound(sound);
}

/*
 * Creates the objects of the game scene in code, joins them into one tree and stores the pieces in
 * the fields of a single GameManager, whose methods the buttons call. Build is the path through
 * it: camera, manager, map, runners, then the canvas from its lowest layer to its highest, with
 * private helpers that each make one area and hand references back through gm or out parameters.
 * Canvas order is drawing order, and some helpers read what earlier ones stored, so the calls
 * can't be shuffled freely. Object names matter as well, because the animation clips address
 * children by path, such as "Player1/Ball". Panels for one mode or moment are built in full and
 * then switched off.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Look;
using Orbitrek.Game.Gameplay.Replay;
using Orbitrek.Game.Gameplay.WordGame;
using Orbitrek.Game.Ui;
using RetryPanelComponent = Orbitrek.Game.Gameplay.RetryPanel;
using ScoreComponent = Orbitrek.Game.Gameplay.Score;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Assembles scene 2, the game: camera, level builder, the two runners and every panel the run
/// controller references, with their buttons wired to its operations and the animation states
/// it plays. The seed of the generated columns comes from the host's <see cref="RunSeed"/> when
/// one is registered, so a recorded run replays exactly.
/// </summary>
public sealed class GameSceneBuilder : ISceneBuilder
{
    public const int SceneIndex = SceneIndices.Game;
    /// <summary>
    /// Shared by all that moves with a runner. Inside the layer the sorting orders are: trail 0,
    /// ghost ball 1, ball 2, explosion and number bars 4. A new part needs an order that fits this
    /// ladder, or it hides a ball or its number.
    /// </summary>
    public const int RunnerLayer = 5;
    public const float BallRadius = 0.25f;
    public const float RunnerMass = 1f;
    public const string PlayerMark = "PlayerMark";

    /// <summary>
    /// Button size in the dialogs. In a 310-wide dialog it leaves 5 units at each side. The dialogs
    /// step their rows by 62 to 66 units, which leaves 10 to 14 between buttons 52 high, so a
    /// taller button means moving the rows too.
    /// </summary>
    private static readonly Vector2 Wide = new(300f, 52f);

    // Heads-up rows from the top: pause and tokens, the title plate (56 to 96), the word, the attempt line.
    private const float LettersRowY = 122f;
    /// <summary>
    /// Rows are placed by their centre and y grows downwards. The word's plate, 36 high at 122,
    /// covers 104 to 140; this line, 28 high at 162, covers 148 to 176. Moving or enlarging one row
    /// means checking its neighbours.
    /// </summary>
    private const float AttemptY = 162f;

    /// <summary>
    /// Used twice in a build: the map is made from it, and the ghost race gets the same instance,
    /// so both work on the same levels. The constructor rejects null, so no later check is needed.
    /// </summary>
    private readonly LevelContent _content;

    public GameSceneBuilder(LevelContent content) => _content = content ?? throw new ArgumentNullException(nameof(content));

    public string Name => "Game";

    /// <summary>Registers the game scene on the host under its index.</summary>
    public static void Register(GameHost host, LevelContent content)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A null content is caught here, by the constructor, before anything is registered.
        host.RegisterScene(SceneIndex, new GameSceneBuilder(content));
    }

    /// <summary>
    /// The order follows the references: the manager before the panels whose buttons bind its
    /// methods, the map before the runners that need its wall, the runners before the input areas,
    /// explosions and tutorial that point at them, and StatsLoader last because it collects labels
    /// and images from the display and the dialogs.
    /// </summary>
    public void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);

        var cameraObject = host.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = LevelLook.Night;
        var cameraMovement = cameraObject.AddComponent<CameraMovement>();

        var canvas = host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().SetStretch();

        var gmObject = host.CreateObject(Tags.GameManagerObject);
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<BackKey>().gm = gm;
        gmObject.AddComponent<RunCapture>().gm = gm;

        // Input areas sit lowest on the canvas so every button and dialog lies over them.
        var playerInput = UiFactory.Stretch(host, canvas, "PlayerInput");

        // The word's row sits on a plate of its own under the title, so the bright wall never shows through it.
        var lettersPanel = UiFactory.Anchored(host, canvas, "LettersPanel", new Vector2(0.5f, 0f), new Vector2(0f, LettersRowY), new Vector2(316f, 36f));
        UiFactory.Fill(lettersPanel, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 10f;
        // Title and letter plate come first because the map builder takes both as arguments.
        var title = MapManagerBuilder.CreateTitleLine(host, canvas);
        var map = MapManagerBuilder.Build(host, _content, title, lettersPanel);
        map.cameraTransform = cameraObject.Transform;
        // With a RunSeed service, one number is drawn here per build; without one, the map keeps
        // the seed it already has. The value is set after the map object is built, so it counts
        // for what the map generates from then on. BuildGhost may still replace it further down.
        var seed = host.GetService<RunSeed>();
        if (seed is not null)
        {
            map.randomSeed = seed.Next();
            // A seeded run (recorded, replayed, or --seed) with no climb of the day known climbs the seed's daily column.
            if (host.GetService<DailyClimb>() is null && host.Settings.GetString(Identifiers.gameMode) == Identifiers.dailyMode)
            {
                // The climb takes the seed the map has just received, so this must follow the draw
                // above. It carries DateOnly's minimum instead of a calendar day and is marked
                // unranked. A climb already registered on the host is left alone.
                host.AddService(new DailyClimb(DateOnly.MinValue, map.randomSeed, ranked: false, pinned: true));
            }
        }

        // The first ground piece becomes the wall of both runners, so the map must exist by now.
        var players = BuildPlayers(host, map.ground[0], out var one, out var two);

        BuildInputAreas(host, playerInput, one, two);
        // Starts switched off, with the reference handed to gm.PlayerInput below, so that presses
        // on the two halves count only once the run has turned it on.
        playerInput.SetActive(false);

        one.gameManagerScript = gm;
        two.gameManagerScript = gm;
        gm.Map_Manager = map;
        gm.Camera_Movement = cameraMovement;
        gm.Players = players;
        gm.PlayerInput = playerInput;
        // Child 1 is the explosion because BuildRunner creates Trail, Explosion and Ball in that
        // order, giving indices 0, 1 and 2. Adding a child before the explosion there would make
        // these two fields point at the wrong object without any error.
        gm.explosion1 = one.SceneObject.GetChild(1);
        gm.explosion2 = two.SceneObject.GetChild(1);

        // The row itself stays active and only the plate around it is switched off, so turning the
        // plate on shows both. The map builder was given the plate, while gm holds the row, whose
        // Animator has the letter states.
        var lettersRow = LetterRow(host, lettersPanel, "LettersOnScene", Vector2.Zero, 26f);
        AddLetterStates(lettersRow);
        lettersPanel.SetActive(false);
        gm.lettersOnScene = lettersRow;

        BuildHud(host, canvas, gm, out var scoreName, out var scoreFrame, out var lives1, out var lives2, out var p1LivesName, out var p2LivesName);
        // A replay's own host (a ghost, a verification) holds no scene-wide managers: the live scene's stay its own.
        var sandbox = ReplaySandbox.Holds(host);
        if (!sandbox)
        {
            BuildWordGame(host, canvas);
        }

        BuildCounter(host, canvas, gm);
        // Later is on top: the tutorial's plates under every dialog, the achievement pop-up over all.
        BuildTutorialPanel(host, canvas, gm, one, two);
        // Must come after the tutorial panel. That panel's right half catches the pointer across
        // its whole area, and the skip button lies in the same half, so built earlier it would be
        // covered and never receive the press.
        BuildSkipTutorial(host, canvas, gm);
        BuildDialogs(host, canvas, gm, out var gameOverFrame);
        BuildRetryPanel(host, canvas, gm);
        // The same check is needed a second time because the word board belongs under the dialogs
        // and these parts over them. Leaving out BuildGhost also means that a replay's host does
        // not take a ghost for itself.
        if (!sandbox)
        {
            AchievementsBuilder.BuildAchievementPopUp(host, canvas);
            BuildGhost(host, canvas, gm, map);
        }

        GameSceneKeyboard.Attach(host, canvas, gm);

        var looks = host.CreateObject("StatsLoader");
        var stats = looks.AddComponent<StatsLoader>();
        stats.Player[0] = one;
        stats.Player[1] = two;
        stats.playerNameText[0] = scoreName;
        // The indices are not in player order: 0 is the name under the endless score, 1 is the
        // label of the second lives panel and 2 that of the first. Swapping the last two would put
        // each name on the other side.
        stats.playerNameText[1] = p2LivesName;
        stats.playerNameText[2] = p1LivesName;
        stats.scoreImage[0] = scoreFrame;
        stats.scoreImage[1] = gameOverFrame;
        // The count of 3 matches the loop in LivesPanel, which fills lifeImages with elements that
        // carry an Image. An empty slot would throw here, as the "!" only silences the compiler's
        // null warning.
        for (var i = 0; i < 3; i++)
        {
            stats.playerOneLives[i] = lives1.lifeImages[i]!.GetComponent<Image>();
            stats.playerTwoLives[i] = lives2.lifeImages[i]!.GetComponent<Image>();
        }
    }

    // ---- runners ----

    private static SceneObject BuildPlayers(GameHost host, SceneObject? wall, out PlayerController one, out PlayerController two)
    {
        // Both runners hang under one parent so that a single Animator on it can reach both balls
        // by path and blink them in step.
        var players = host.CreateObject("Players");
        var first = BuildRunner(host, players, "Player1", -1f);
        var second = BuildRunner(host, players, "Player2", 1f);
        one = first.GetComponent<PlayerController>()!;
        two = second.GetComponent<PlayerController>()!;
        // Wall and partner are set here and not in BuildRunner, because each runner needs a
        // reference to the other and so both must already exist.
        one.gravityWall = wall;
        two.gravityWall = wall;
        one.OtherPlayer = second;
        two.OtherPlayer = first;

        var animator = players.AddComponent<Animator>();
        animator.AddBool("moving").AddBool("respawning");
        animator.AddState(new AnimationClip("Idle"));
        animator.AddState(new AnimationClip("Moving"));
        var blink = new AnimationClip("Respawning");
        var keys = new List<Keyframe>();
        // Makes 21 keys a quarter of a second apart, from 0 to 5 seconds, with even ones opaque
        // and odd ones at alpha 0.25. For i = 3 the key is at 0.75 seconds with alpha 0.25. The
        // last index is even, so the blink ends with the balls fully visible; an odd upper bound
        // would leave them faded.
        for (var i = 0; i <= 20; i++)
        {
            keys.Add(new Keyframe(i * 0.25f, i % 2 == 0 ? 1f : 0.25f));
        }

        blink.Add("Player1/Ball", AnimatedProperty.Alpha, keys.ToArray());
        blink.Add("Player2/Ball", AnimatedProperty.Alpha, keys.ToArray());
        animator.AddState(blink);
        animator.DefaultState = "Idle";
        // This transition names no source state and is the one way into Respawning. When the blink
        // has played, the exit transition leads to Moving, and from there a false "moving" carries
        // on to Idle, so no separate exit to Idle is needed.
        animator.AddTransition(null, "respawning", true, "Respawning");
        animator.AddTransition("Idle", "moving", true, "Moving");
        animator.AddTransition("Moving", "moving", false, "Idle");
        animator.AddExitTransition("Respawning", "Moving");
        return players;
    }

    /// <summary>
    /// The sign of x decides more than the position: below zero gives the orange look and one bar,
    /// anything else the cyan look and two bars. The child name "Ball" is part of the blink clip's
    /// paths, and the order of the children is relied on by Build.
    /// </summary>
    private static SceneObject BuildRunner(GameHost host, SceneObject players, string name, float x)
    {
        var runner = host.CreateObject(name, players);
        runner.Tag = Tags.Player;
        runner.Transform.LocalPosition = new Vector2(x, 0f);

        // Crisp rather than floaty: unit mass, no drag, no spin and no friction against the wall,
        // so the climb speed never bleeds into the sideways motion.
        var body = runner.AddComponent<Rigidbody2D>();
        body.Mass = RunnerMass;
        // The physics world does not pull on this body, so movement towards the wall has to come
        // from code that sets its motion.
        body.GravityScale = 0f;
        body.LinearDrag = 0f;
        body.FixedRotation = true;
        var collider = runner.AddComponent<CircleCollider2D>();
        collider.Radius = BallRadius;
        collider.Friction = 0f;
        // No bounce: a ball that lands on the wall stays on it instead of springing back.
        collider.Restitution = 0f;
        var controller = runner.AddComponent<PlayerController>();

        var trailObject = host.CreateObject("Trail", runner);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        // The trail tapers from 0.34 to nothing while its colour fades to the same hue at alpha 0,
        // so it has no hard end. Its start is narrower than the ball, whose collider is 0.5
        // across.
        trail.StartWidth = 0.34f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.04f;
        trail.SortingLayer = RunnerLayer;
        trail.SortingOrder = 0;
        // TrailStart may return null, and reading Value would then throw during the build. The
        // names "orange" and "cyan" must therefore stay known to PlayerColours, here and in the
        // other places that use them.
        var trailStart = PlayerColours.TrailStart(x < 0f ? "orange" : "cyan")!.Value;
        trail.StartColor = trailStart;
        trail.EndColor = trailStart.WithAlpha(0f);

        var burstObject = host.CreateObject("Explosion", runner);
        var burst = burstObject.AddComponent<ParticleBurst>();
        burst.Count = 32;
        burst.Lifetime = 0.75f;
        burst.MinSpeed = 1.5f;
        burst.MaxSpeed = 5.5f;
        burst.StartSize = 0.13f;
        burst.EndSize = 0f;
        burst.SortingLayer = RunnerLayer;
        burst.SortingOrder = 4;

        var ball = host.CreateObject("Ball", runner);
        var disc = ball.AddComponent<SpriteRenderer>();
        disc.SortingLayer = RunnerLayer;
        disc.SortingOrder = 2;

        // Loads the skins of every colour, not just this runner's default, so that a later choice
        // can pick another without loading anything. AddRange appends, which is right only because
        // the controller is new and its lists have not been filled here before.
        foreach (var colour in PlayerColours.Names)
        {
            var skins = controller.BallsOf(colour)!;
            skins.AddRange(BallSprite.SkinsOf(colour, PlayerColours.BallPicture(colour)));
        }
        // The look until the shop's choice is applied: the stored defaults, skin 0.
        controller.BallsOf(x < 0f ? "orange" : "cyan")![0].ApplyTo(ball);
        // The mark's order is taken from the disc, 2 + 2 = 4, and leaves 3 free between them. As a
        // child of the ball, the mark moves along with it.
        AddPlayerMark(host, ball, x < 0f ? 1 : 2, disc.SortingOrder + 2);
        return runner;
    }

    /// <summary>
    /// The player's number on the ball as one or two upright bars (I, II), above any skin's pattern,
    /// so the two balls differ by more than their colour.
    /// </summary>
    private static void AddPlayerMark(GameHost host, SceneObject ball, int player, int order)
    {
        var mark = host.CreateObject(PlayerMark, ball);
        for (var i = 0; i < player; i++)
        {
            var bar = host.CreateObject("Bar" + (i + 1), mark);
            // Player 1 gets one centred bar. Player 2 gets bars centred at -0.045 and 0.045; at
            // 0.05 wide they cover -0.07 to -0.02 and 0.02 to 0.07, leaving a gap of 0.04 that
            // keeps II from reading as one thick bar.
            bar.Transform.LocalPosition = new Vector2(player == 1 ? 0f : (i == 0 ? -0.045f : 0.045f), 0f);
            var r = bar.AddComponent<SpriteRenderer>();
            r.Shape = SpriteShape.Rectangle;
            r.Size = new Vector2(0.05f, 0.22f);
            r.Color = new Color(0.04f, 0.04f, 0.1f, 0.9f);
            r.SortingLayer = RunnerLayer;
            r.SortingOrder = order;
        }
    }

    private static void BuildInputAreas(GameHost host, SceneObject playerInput, PlayerController one, PlayerController two)
    {
        for (var i = 0; i < 2; i++)
        {
            var area = host.CreateObject(i == 0 ? "LeftInput" : "RightInput", playerInput);
            var rect = area.AddComponent<RectTransform>();
            // The anchors are fractions of the parent: 0 to 0.5 for the left area, 0.5 to 1 for
            // the right. With a size delta of zero the areas are exactly the two halves at any
            // screen width, with no gap or overlap.
            rect.AnchorMin = new Vector2(i * 0.5f, 0f);
            rect.AnchorMax = new Vector2(i * 0.5f + 0.5f, 1f);
            rect.SizeDelta = Vector2.Zero;
            // This fill is there to give the pointer something to hit, not to be seen.
            UiFactory.Fill(area, NeonTheme.Clear, catchesPointer: true);
            var jump = area.AddComponent<JumpArea>();
            jump.runner = i == 0 ? one : two;
            jump.key = i == 0 ? Key.LeftRunner : Key.RightRunner;
            var animator = area.AddComponent<Animator>();
            animator.AddState(new AnimationClip("Idle"));
            // Each half has its own Animator and its own state name, so damage to one runner can
            // be shown on that side alone.
            animator.AddState(Clips.Damage(i == 0 ? "p1damaged" : "p2damaged"));
            animator.DefaultState = "Idle";
        }
    }

    // ---- heads-up display ----

    private static void BuildHud(GameHost host, SceneObject canvas, GameManager gm,
        out Text scoreName, out Image scoreFrame, out Lives lives1, out Lives lives2, out Text p1Name, out Text p2Name)
    {
        // Pause button, top right.
        var pauseObject = UiFactory.Anchored(host, canvas, "PauseButton", new Vector2(1f, 0f), new Vector2(-32f, 30f), new Vector2(44f, 44f));
        var pauseFace = UiFactory.Fill(pauseObject, NeonTheme.Secondary, ImageShape.Circle, catchesPointer: true);
        var pause = pauseObject.AddComponent<Button>();
        pause.TargetGraphic = pauseFace;
        pause.OnClick.AddListener(gm.PauseOpen);
        // The listener is already attached, but a press does nothing until the button is made
        // interactable through gm.pauseButton.
        pause.Interactable = false;
        UiFactory.Label(host, pauseObject, "Icon", "II", Vector2.Zero, new Vector2(44f, 44f), 22f, NeonTheme.Cyan, bold: true);
        var pauseAnim = pauseObject.AddComponent<Animator>();
        pauseAnim.AddState(new AnimationClip("Idle"));
        // Slides in from beyond the right edge: at x = 40 a button 44 wide begins 18 units outside
        // the screen. The end position repeats the offset given to Anchored above. The other
        // slide-in clips follow the same rule, and if the two values differ the element comes to
        // rest in a different place from where it was laid out.
        pauseAnim.AddState(Clips.SlideIn("Pause_in", new Vector2(40f, 30f), new Vector2(-32f, 30f)));
        pauseAnim.DefaultState = "Idle";
        gm.pauseButton = pause;

        // Token counter, top left (campaign and co-op).
        var coins = UiFactory.Anchored(host, canvas, "CoinsCollected", new Vector2(0f, 0f), new Vector2(58f, 30f), new Vector2(96f, 36f));
        var coinsBack = UiFactory.Fill(coins, NeonTheme.Panel, ImageShape.RoundedRectangle);
        coinsBack.CornerRadius = 18f;
        // The label is not stored in any field; gm receives just the surrounding object. Code that
        // updates the count has to find the label inside it, so its name and place among the
        // children should stay as they are.
        UiFactory.Label(host, coins, "Count", "0/0", new Vector2(12f, 0f), new Vector2(64f, 36f), 20f, NeonTheme.Gold, bold: true);
        var coinIcon = UiFactory.Element(host, coins, "Icon", new Vector2(-30f, 0f), new Vector2(18f, 18f));
        UiFactory.Fill(coinIcon, NeonTheme.Gold, ImageShape.Circle);
        coins.SetActive(false);
        gm.coinsCollected = coins;

        // Attempt line under the title.
        var attemptLine = UiFactory.Anchored(host, canvas, "AttemptLine", new Vector2(0.5f, 0f), new Vector2(0f, AttemptY), new Vector2(240f, 28f));
        var attempt = UiFactory.Label(host, attemptLine, "AttemptText", "Attempt: 1", Vector2.Zero, new Vector2(240f, 28f), 18f, NeonTheme.SoftText, bold: true);
        var attemptAnim = attempt.SceneObject.AddComponent<Animator>();
        attemptAnim.AddState(Clips.ShowThenFade("Attempt_show", 1.6f, 0.6f));
        // The text is switched off while its parent line stays active. As gm holds the text,
        // activating that one object is enough to show it.
        attempt.SceneObject.SetActive(false);
        gm.attemptText = attempt;

        // Endless score, top centre.
        var score = UiFactory.Anchored(host, canvas, "Score", new Vector2(0.5f, 0f), new Vector2(0f, 148f), new Vector2(170f, 58f));
        scoreFrame = UiFactory.Fill(score, NeonTheme.Cyan, ImageShape.RoundedRectangle);
        scoreFrame.CornerRadius = 16f;
        // The border is made of two plates: 164 by 52 on top of 170 by 58 leaves a rim of 3 units
        // in the frame's colour. The outer image is handed out to StatsLoader, so recolouring it
        // changes the rim and not the panel. The game over frame is built the same way.
        var scoreInner = UiFactory.Element(host, score, "Inner", Vector2.Zero, new Vector2(164f, 52f));
        UiFactory.Fill(scoreInner, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 14f;
        var scoreText = UiFactory.Label(host, score, "ScoreText", "0", new Vector2(0f, 6f), new Vector2(160f, 30f), 28f, NeonTheme.Text, bold: true);
        scoreName = UiFactory.Label(host, score, "PlayerName", "Player 1", new Vector2(0f, -18f), new Vector2(160f, 16f), 13f, NeonTheme.SoftText);
        var scoreComponent = score.AddComponent<ScoreComponent>();
        scoreComponent.childScore = scoreText.SceneObject;
        scoreComponent.childName = scoreName.SceneObject;
        var scoreAnim = score.AddComponent<Animator>();
        scoreAnim.AddState(Clips.SlideIn("Score1_in", new Vector2(0f, -60f), new Vector2(0f, 148f)));
        score.SetActive(false);
        gm.Score = score;

        // Versus lives, one panel each side.
        lives1 = LivesPanel(host, canvas, "Lives1", 0f, 78f, "lives1_in", out p1Name);
        lives2 = LivesPanel(host, canvas, "Lives2", 1f, -78f, "lives2_in", out p2Name);
        gm.Life[0] = lives1.SceneObject;
        gm.Life[1] = lives2.SceneObject;

        // Endless power-ups: the extra-life button, offered during the countdown.
        var powerUps = UiFactory.Anchored(host, canvas, "PowerUps", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(220f, 70f));
        var extra = UiFactory.ButtonWith(host, powerUps, "ExtraLifeButton", "Extra life", new Vector2(-24f, 0f), new Vector2(160f, 50f), NeonTheme.Magenta, gm.ExtraLife);
        // Used up, it turns a plain opaque grey: nothing of the wall shows through it.
        extra.DisabledTint = NeonTheme.Disabled;
        // Laid out to fit the 220-wide panel beside the button: the button covers -104 to 56 and
        // this disc 58 to 102, measured from the panel's centre.
        var extraCount = UiFactory.Element(host, powerUps, "Count", new Vector2(80f, 0f), new Vector2(44f, 44f));
        UiFactory.Fill(extraCount, NeonTheme.Panel, ImageShape.Circle);
        var extraText = UiFactory.Label(host, extraCount, "ExtraLivesText", "5", Vector2.Zero, new Vector2(44f, 44f), 22f, NeonTheme.Text, bold: true);
        var powerAnim = powerUps.AddComponent<Animator>();
        powerAnim.AddState(new AnimationClip("Idle"));
        // The panel hangs from the bottom edge, so positive y is off screen. Half its height is
        // 35: at 60 its top is 25 units below the edge, and the closing clip moves it to 80, 45
        // units below.
        powerAnim.AddState(Clips.SlideIn("PowerUps_in", new Vector2(0f, 60f), new Vector2(0f, -90f)));
        powerAnim.AddState(Clips.SlideOut("PowerUps_out", new Vector2(0f, -90f), new Vector2(0f, 80f), 0.5f));
        // Fades the button to alpha 0.35 and leaves the count beside it as it is. The path has to
        // match the name given to the button above.
        powerAnim.AddState(new AnimationClip("ExtraLife_out").Add("ExtraLifeButton", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.3f, 0.35f)));
        powerAnim.DefaultState = "Idle";
        powerUps.SetActive(false);
        gm.PowerUps = powerUps;
        gm.extraLifeButton = extra;
        gm.extraLivesText = extraText;
    }

    /// <summary>
    /// Builds one side's panel, switched off, with its three life images stored in the Lives
    /// component. An anchorX of 0 means the left edge and 1 the right; offsetX must point inwards
    /// from that edge, hence 78 and -78.
    /// </summary>
    private static Lives LivesPanel(GameHost host, SceneObject canvas, string name, float anchorX, float offsetX, string inState, out Text label)
    {
        var panel = UiFactory.Anchored(host, canvas, name, new Vector2(anchorX, 0f), new Vector2(offsetX, 138f), new Vector2(132f, 50f));
        label = UiFactory.Label(host, panel, "Name", "Player", new Vector2(0f, -14f), new Vector2(132f, 18f), 14f, NeonTheme.Text, bold: true);
        var lives = panel.AddComponent<Lives>();
        for (var i = 0; i < 3; i++)
        {
            var life = UiFactory.Element(host, panel, "Life" + (i + 1), new Vector2(-34f + i * 34f, 10f), new Vector2(22f, 22f));
            UiFactory.Fill(life, NeonTheme.Magenta, ImageShape.Circle);
            lives.lifeImages[i] = life;
        }
        var animator = panel.AddComponent<Animator>();
        // The slide starts outside the panel's own edge. With a half width of 66, a centre at -80
        // puts the left panel's right side at -14, just out of sight; the right panel mirrors
        // this.
        var hidden = anchorX < 0.5f ? -80f : 80f;
        animator.AddState(Clips.SlideIn(inState, new Vector2(hidden, 138f), new Vector2(offsetX, 138f)));
        panel.SetActive(false);
        return lives;
    }

    /// <summary>
    /// The word as a row of tiles. A letter still to find is a hollow frame with a dim letter; a collected one is a
    /// solid cyan tile with a dark letter, so the two differ in shape, not only in colour.
    /// </summary>
    private static SceneObject LetterRow(GameHost host, SceneObject parent, string name, Vector2 offset, float fontSize)
    {
        var row = UiFactory.Element(host, parent, name, offset, new Vector2(300f, 30f));
        var word = "FUTURISTIC";
        for (var i = 0; i < word.Length; i++)
        {
            // Ten tiles in steps of 30 run from -135 for the first to 135 for the last, so the row
            // is centred; 27 wide, they leave 3 between them. Names count from 1 and go by
            // position, not by letter, because the word repeats some: U is both Letter2 and
            // Letter4.
            var tile = UiFactory.Element(host, row, "Letter" + (i + 1), new Vector2(-135f + i * 30f, 0f), new Vector2(27f, 30f));
            UiFactory.Fill(tile, NeonTheme.LetterIdle, ImageShape.RoundedRectangle).CornerRadius = 6f;
            // Covers all but a rim of 2 units of the tile, which makes the tile look like an empty
            // frame. The letter states switch this object off, and the tile behind it then shows
            // as solid. The glyph is added after it so that it is drawn on top.
            var hollow = UiFactory.Element(host, tile, GameManager.LetterHollow, Vector2.Zero, new Vector2(23f, 26f));
            UiFactory.Fill(hollow, NeonTheme.Night, ImageShape.RoundedRectangle).CornerRadius = 4f;
            UiFactory.Label(host, tile, GameManager.LetterGlyph, word[i].ToString(), Vector2.Zero, new Vector2(27f, 30f),
                fontSize * 0.8f, NeonTheme.SoftText, bold: true);
        }
        return row;
    }

    /// <summary>The letter display found by collected letters: the word flashes up with the new letter lit.</summary>
    private static void BuildWordGame(GameHost host, SceneObject canvas)
    {
        // Where the word's row would be: shown only when that row is not (a letter found outside the campaign's row).
        var board = UiFactory.Anchored(host, canvas, "WordGame", new Vector2(0.5f, 0f), new Vector2(0f, LettersRowY), new Vector2(316f, 36f));
        board.Tag = Tags.WordGame;
        var letters = LetterRow(host, board, "Letters", Vector2.Zero, 28f);
        UiFactory.Fill(letters, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 10f;
        // The Animator sits on the board, which stays active, and not on the row it shows and
        // hides. LettersShow turns the row on at 0 and off again at 2.5 seconds. The row has a
        // second Animator for the single letters, so the flash and the lit tile can play together.
        var boardAnim = board.AddComponent<Animator>();
        boardAnim.AddState(new AnimationClip("Idle"));
        boardAnim.AddState(new AnimationClip("LettersShow")
            .Add("Letters", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(2.5f, 0f))
            .AddScale("Letters", (0f, new Vector2(0.8f)), (0.2f, new Vector2(1.08f)), (0.35f, Vector2.One)));
        boardAnim.DefaultState = "Idle";

        AddLetterStates(letters);
        letters.SetActive(false);
    }

    /// <summary>One state per letter name: that letter's tile fills and pops.</summary>
    private static void AddLetterStates(SceneObject row)
    {
        var lettersAnim = row.AddComponent<Animator>();
        lettersAnim.AddState(new AnimationClip("Idle"));
        for (var i = 0; i < Letter.LetterNames.Count; i++)
        {
            // The index ties a name to a tile: LetterNames[0] animates "Letter1", its hollow and
            // its glyph. The list must therefore keep the order of the word in LetterRow and be no
            // longer than it, or a clip would address the wrong tile or none. Each clip has keys
            // for its own tile and none for the others.
            var path = "Letter" + (i + 1);
            lettersAnim.AddState(new AnimationClip(Letter.LetterNames[i])
                .AddColor(path, (0f, NeonTheme.Text), (0.3f, GameManager.CollectedLetterColour))
                .Add(path + "/" + GameManager.LetterHollow, AnimatedProperty.Active, new Keyframe(0f, 0f))
                .AddColor(path + "/" + GameManager.LetterGlyph, (0f, GameManager.CollectedGlyphColour))
                .AddScale(path, (0f, new Vector2(1.6f)), (0.3f, Vector2.One)));
        }
        lettersAnim.DefaultState = "Idle";
    }

    private static void BuildCounter(GameHost host, SceneObject canvas, GameManager gm)
    {
        var counter = UiFactory.Element(host, canvas, "StartCounter", new Vector2(0f, -40f), new Vector2(200f, 120f));
        // A dark disc keeps the digits off the bright wall behind them.
        var disc = UiFactory.Element(host, counter, "Disc", Vector2.Zero, new Vector2(132f, 132f));
        UiFactory.Fill(disc, NeonTheme.Panel, ImageShape.Circle);
        // Three parallel arrays: entry i of each describes the same label. The names are also the
        // paths used by the two clips below, so a rename has to be made in both places.
        string[] names = ["Three", "Two", "One", "Go"];
        string[] texts = ["3", "2", "1", "GO!"];
        Color[] colours = [NeonTheme.Cyan, NeonTheme.Magenta, NeonTheme.Gold, NeonTheme.Green];
        // All four labels lie on the same spot; the Active keys of the clips decide which one is
        // seen.
        for (var i = 0; i < names.Length; i++)
        {
            UiFactory.Label(host, counter, names[i], texts[i], Vector2.Zero, new Vector2(200f, 120f), 84f, colours[i], bold: true);
        }

        // Created before the clips because their events bind its method.
        var sound = counter.AddComponent<CounterEvent>();

        // A three-second-style count in which each label is switched off by the key that brings on
        // the next: Three from 0 to 1, Two from 1 to 2, One from 2. Each shrinks from 1.5 to
        // normal size in the first quarter second of its turn, and a sound event falls on the same
        // moments.
        var counterIn = new AnimationClip("Counter_in");
        counterIn.Add("Three", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        counterIn.Add("Two", AnimatedProperty.Active, new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 0f));
        // One has no key that turns it off, so it stays on screen for however long the clip's last
        // pose is held, until Counter_out takes over.
        counterIn.Add("One", AnimatedProperty.Active, new Keyframe(0f, 0f), new Keyframe(2f, 1f));
        counterIn.Add("Go", AnimatedProperty.Active, new Keyframe(0f, 0f));
        counterIn.AddScale("Three", (0f, new Vector2(1.5f)), (0.25f, Vector2.One));
        counterIn.AddScale("Two", (1f, new Vector2(1.5f)), (1.25f, Vector2.One));
        counterIn.AddScale("One", (2f, new Vector2(1.5f)), (2.25f, Vector2.One));
        counterIn.AddEvent(0f, sound.PlayCounterSound).AddEvent(1f, sound.PlayCounterSound).AddEvent(2f, sound.PlayCounterSound);
        // Switches off all three digits again, not just One, so GO! appears alone even if the
        // count is cut short on an earlier digit.
        var counterOut = new AnimationClip("Counter_out");
        counterOut.Add("Three", AnimatedProperty.Active, new Keyframe(0f, 0f));
        counterOut.Add("Two", AnimatedProperty.Active, new Keyframe(0f, 0f));
        counterOut.Add("One", AnimatedProperty.Active, new Keyframe(0f, 0f));
        counterOut.Add("Go", AnimatedProperty.Active, new Keyframe(0f, 1f));
        counterOut.AddScale("Go", (0f, new Vector2(0.6f)), (0.2f, new Vector2(1.2f)), (0.5f, new Vector2(1.4f)));
        var animator = counter.AddComponent<Animator>();
        animator.AddState(counterIn).AddState(counterOut);
        animator.DefaultState = "Counter_in";
        // Names the same state as the default, so that a counter switched on again for another
        // countdown begins at Three and not where Counter_out left it.
        counter.AddComponent<StateOnEnable>().state = "Counter_in";
        counter.SetActive(false);
        gm.StartCounter = counter;
    }

    // ---- dialogs ----

    private static void BuildDialogs(GameHost host, SceneObject canvas, GameManager gm, out Image gameOverFrame)
    {
        // Shared by the five dialogs below. In each, labels and buttons go into the returned
        // panel, while the root from the out parameter goes to gm. Offsets count from the panel's
        // centre, with negative y above it, so content has to stay within 190 up or down.
        var size = new Vector2(310f, 380f);

        var pausePanel = UiFactory.Dialog(host, canvas, "PauseMenu", "Paused", size, NeonTheme.Cyan, out var pauseRoot);
        // This run's climb as a bar, the level's best run under it, then the word's letters.
        var progress = UiFactory.Element(host, pausePanel, "RunProgress", new Vector2(0f, -118f), new Vector2(250f, 12f));
        UiFactory.Fill(progress, NeonTheme.Secondary, ImageShape.RoundedRectangle).CornerRadius = 6f;
        var bar = UiFactory.Element(host, progress, "Bar", Vector2.Zero, new Vector2(250f, 12f));
        gm.runProgressBar = UiFactory.Fill(bar, NeonTheme.Cyan, ImageShape.RoundedRectangle);
        gm.runProgressBar.CornerRadius = 6f;
        // The bar has the full size of its track and is revealed from 0 to 1: a fill of 0.5 shows
        // 125 of the 250 units. Progress is thus set through FillAmount, with no resizing.
        gm.runProgressBar.FillMethod = ImageFillMethod.Horizontal;
        gm.runProgressBar.FillAmount = 0f;
        gm.runProgressText = UiFactory.Label(host, pausePanel, "RunProgressText", "This run: 0%", new Vector2(0f, -96f), new Vector2(280f, 22f), 16f, NeonTheme.Text, bold: true);
        gm.procentageCompletedText = UiFactory.Label(host, pausePanel, "ProcentageText", "Best run: 0.00%", new Vector2(0f, -74f), new Vector2(280f, 20f), 15f, NeonTheme.SoftText);
        // Unlike the row on the scene, this one gets no letter states, so it has no clips to light
        // a tile.
        var pauseLetters = LetterRow(host, pausePanel, "LettersOnPause", new Vector2(0f, -44f), 24f);
        pauseLetters.SetActive(false);
        gm.lettersOnPause = pauseLetters;
        UiFactory.ButtonWith(host, pausePanel, "ContinueButton", "Continue", new Vector2(0f, 10f), Wide, NeonTheme.Primary, gm.Continue);
        UiFactory.ButtonWith(host, pausePanel, "RestartButton", "Restart", new Vector2(0f, 72f), Wide, NeonTheme.Secondary, gm.RestartOnButton);
        UiFactory.ButtonWith(host, pausePanel, "MenuButton", "Menu", new Vector2(0f, 134f), Wide, NeonTheme.Secondary, gm.BackToMenu);
        gm.PauseMenu = pauseRoot;

        var finishPanel = UiFactory.Dialog(host, canvas, "FinishLevelDialog", "Level Completed", size, NeonTheme.Green, out var finishRoot);
        gm.finishLevelTexts[0] = UiFactory.Label(host, finishPanel, "CoinsText", "Tokens: 0/0", new Vector2(0f, -80f), new Vector2(280f, 34f), 24f, NeonTheme.Gold, bold: true);
        UiFactory.ButtonWith(host, finishPanel, "NextButton", "Next level", new Vector2(0f, 0f), Wide, NeonTheme.Green.WithAlpha(0.85f), gm.PlayNext);
        UiFactory.ButtonWith(host, finishPanel, "RestartButton", "Play again", new Vector2(0f, 66f), Wide, NeonTheme.Secondary, gm.RestartOnButton);
        UiFactory.ButtonWith(host, finishPanel, "MenuButton", "Menu", new Vector2(0f, 132f), Wide, NeonTheme.Secondary, gm.BackToMenu);
        gm.FinishLevelDialog = finishRoot;

        var dailyPanel = UiFactory.Dialog(host, canvas, "FinishDailyDialog", "Daily Challenge", size, NeonTheme.Gold, out var dailyRoot);
        // The text is put together from the constant, so the dialog follows when the reward
        // changes.
        UiFactory.Label(host, dailyPanel, "Reward", "+" + GameManager.DailyReward + " tokens", new Vector2(0f, -70f), new Vector2(280f, 40f), 30f, NeonTheme.Gold, bold: true);
        UiFactory.Label(host, dailyPanel, "Next", "A new challenge opens tomorrow", new Vector2(0f, -26f), new Vector2(280f, 24f), 16f, NeonTheme.SoftText);
        gm.dailyRankText = UiFactory.Label(host, dailyPanel, "DailyRankText", "", new Vector2(0f, 2f), new Vector2(280f, 20f), 15f, NeonTheme.SoftText);
        UiFactory.ButtonWith(host, dailyPanel, "MenuButton", "Menu", new Vector2(0f, 100f), Wide, NeonTheme.Primary, gm.BackToMenu);
        gm.FinishDailyDialog = dailyRoot;

        var overPanel = UiFactory.Dialog(host, canvas, "GameOverDialog", "Game Over", size, NeonTheme.Magenta, out var overRoot);
        var frame = UiFactory.Element(host, overPanel, "ScoreFrame", new Vector2(0f, -92f), new Vector2(240f, 56f));
        gameOverFrame = UiFactory.Fill(frame, NeonTheme.Cyan, ImageShape.RoundedRectangle);
        gameOverFrame.CornerRadius = 16f;
        var frameInner = UiFactory.Element(host, frame, "Inner", Vector2.Zero, new Vector2(234f, 50f));
        UiFactory.Fill(frameInner, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 14f;
        gm.gameOverTexts[0] = UiFactory.Label(host, frame, "ScoreText", "Score: 0", Vector2.Zero, new Vector2(234f, 50f), 26f, NeonTheme.Text, bold: true);
        gm.bestScoreText = UiFactory.Label(host, overPanel, "BestText", "Best: 0", new Vector2(0f, -46f), new Vector2(280f, 24f), 19f, NeonTheme.Text, bold: true);
        gm.runTokensText = UiFactory.Label(host, overPanel, "RunTokensText", "Tokens: +0", new Vector2(0f, -20f), new Vector2(280f, 22f), 17f, NeonTheme.Gold, bold: true);
        gm.rankText = UiFactory.Label(host, overPanel, "RankText", "", new Vector2(0f, 4f), new Vector2(280f, 20f), 15f, NeonTheme.SoftText);
        // The same label under a second field: text written through gameOverTexts[1] or
        // runTokensText ends up in one place, and the later write wins.
        gm.gameOverTexts[1] = gm.runTokensText;
        UiFactory.ButtonWith(host, overPanel, "RestartButton", "Restart", new Vector2(0f, 60f), Wide, NeonTheme.Primary, gm.RestartOnButton);
        UiFactory.ButtonWith(host, overPanel, "MenuButton", "Menu", new Vector2(0f, 124f), Wide, NeonTheme.Secondary, gm.BackToMenu);
        gm.GameOverDialog = overRoot;

        var matchPanel = UiFactory.Dialog(host, canvas, "MatchOverDialog", "Match Over", size, NeonTheme.Magenta, out var matchRoot);
        var winner = UiFactory.Label(host, matchPanel, "Winner", "", new Vector2(0f, -80f), new Vector2(280f, 34f), 24f, NeonTheme.Gold, bold: true);
        var mirror = winner.SceneObject.AddComponent<TextMirror>();
        // The winner line takes its text from the map's title, so Build must have set
        // gm.Map_Manager before the dialogs are made. Were it null, the source would be null too
        // and nothing would fail here.
        mirror.source = gm.Map_Manager?.currentLevelText;
        UiFactory.ButtonWith(host, matchPanel, "RestartButton", "Rematch", new Vector2(0f, 10f), Wide, NeonTheme.Primary, gm.RestartOnButton);
        UiFactory.ButtonWith(host, matchPanel, "MenuButton", "Menu", new Vector2(0f, 76f), Wide, NeonTheme.Secondary, gm.BackToMenu);
        gm.MatchOverDialog = matchRoot;
    }

    // A board's run drawn beside the player's: two see-through balls without colliders, and a banner saying whose.
    private void BuildGhost(GameHost host, SceneObject canvas, GameManager gm, MapManager map)
    {
        var race = gm.SceneObject.AddComponent<GhostRace>();
        race.gm = gm;
        race.content = _content;
        // The ghost balls are objects of their own, outside "Players", so the respawn blink, which
        // works by path, does not touch them. They carry the default skin of each colour.
        for (var i = 0; i < 2; i++)
        {
            var colour = i == 0 ? "orange" : "cyan";
            var ball = host.CreateObject("Ghost" + (i + 1));
            var disc = ball.AddComponent<SpriteRenderer>();
            disc.SortingLayer = RunnerLayer;
            disc.SortingOrder = 1;
            BallSprite.SkinsOf(colour, PlayerColours.BallPicture(colour))[0].ApplyTo(ball);
            // Has to follow ApplyTo: it keeps the colour the disc has with its skin on and changes
            // nothing but the alpha.
            disc.Color = disc.Color.WithAlpha(GhostRace.GhostAlpha);
            race.ghostBalls[i] = ball;
        }

        race.banner = UiFactory.Label(host, canvas, "GhostBanner", "", new Vector2(0f, 236f), new Vector2(320f, 24f), 15f, NeonTheme.Gold, bold: true);
        var ghost = GhostRace.Take(host);
        // Only an endless ghost changes the map's seed, and it overrides a number drawn from
        // RunSeed earlier in Build. In other modes, or with no ghost, the seed stays as it was.
        if (ghost is not null && ghost.Recording.Mode == Identifiers.endlessMode)
        {
            // The race is on the ghost's own column; a daily ghost climbed today's already.
            map.randomSeed = ghost.Recording.Seed;
        }

        // Called with null as well when there is no ghost to race, so Begin has to accept that.
        race.Begin(ghost);
    }

    private static void BuildRetryPanel(GameHost host, SceneObject canvas, GameManager gm)
    {
        var panel = UiFactory.Dialog(host, canvas, "RetryPanel", "Continue?", new Vector2(300f, 340f), NeonTheme.Gold, out var root);
        var counter = UiFactory.Label(host, panel, "Counter", "10", new Vector2(0f, -50f), new Vector2(200f, 80f), 64f, NeonTheme.Gold, bold: true);
        var retry = root.AddComponent<RetryPanelComponent>();
        retry.gmScript = gm;
        retry.counter = counter;
        UiFactory.ButtonWith(host, panel, "AdButton", "Watch an ad", new Vector2(0f, 40f), Wide, NeonTheme.Primary, gm.ShowRewarded);
        UiFactory.ButtonWith(host, panel, "GiveUpButton", "No thanks", new Vector2(0f, 106f), Wide, NeonTheme.Secondary, () =>
        {
            // The count is stopped before the run is ended, so it is no longer ticking when
            // GameOver takes over.
            retry.StopCount();
            gm.GameOver();
        });
        gm.RetryPanel = root;
    }

    private static void BuildTutorialPanel(GameHost host, SceneObject canvas, GameManager gm, PlayerController one, PlayerController two)
    {
        // This root stays active and carries the tag, the data and the key handling; just the
        // "Panel" child is switched on and off. Hiding the root instead would take those
        // components down with the plates.
        var root = UiFactory.Stretch(host, canvas, "TutorialPanel");
        root.Tag = Tags.TutorialPanel;
        var data = root.AddComponent<TutorialData>();
        data.gm = gm;
        data.Player1 = one;
        data.Player2 = two;
        root.AddComponent<KeyAnswer>().panel = data;

        var child = UiFactory.Stretch(host, root, "Panel");
        for (var side = 1; side <= 2; side++)
        {
            var half = host.CreateObject(side == 1 ? "LeftAnswer" : "RightAnswer", child);
            var rect = half.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2((side - 1) * 0.5f, 0f);
            rect.AnchorMax = new Vector2((side - 1) * 0.5f + 0.5f, 1f);
            rect.SizeDelta = Vector2.Zero;
            // A faint tint in the runner's colour that also catches the pointer. The panel is
            // later on the canvas than the input areas, so while it is shown a press on a half
            // answers the tutorial and does not make the runner jump.
            var shade = UiFactory.Fill(half, (side == 1 ? PlayerColours.BallPicture("orange") : PlayerColours.BallPicture("cyan")).WithAlpha(0.12f), catchesPointer: true);
            var answer = half.AddComponent<Button>();
            answer.TargetGraphic = shade;
            // The copy is needed because a C# for loop has one variable for all its rounds. A
            // handler that captured side itself would read it at the time of the press, and both
            // halves would answer 3, the value that ended the loop.
            var input = side;
            answer.OnClick.AddListener(() => data.CloseTutorial(input));
            // The plate sits below the runners so the explanation never hides the wall it talks about.
            var plate = UiFactory.Element(host, half, "Plate", new Vector2(0f, 150f), new Vector2(166f, 150f));
            var plateImage = UiFactory.Fill(plate, NeonTheme.Panel, ImageShape.RoundedRectangle);
            plateImage.CornerRadius = 16f;
            var text = UiFactory.Label(host, plate, "Text", "", new Vector2(0f, -12f), new Vector2(150f, 110f), 17f, NeonTheme.Text, bold: true);
            var hint = UiFactory.Label(host, plate, "Hint", side == 1 ? "tap left" : "tap right", new Vector2(0f, 56f), new Vector2(150f, 22f), 14f,
                PlayerColours.BallPicture(side == 1 ? "orange" : "cyan"), bold: true);
            if (side == 1) { data.text1 = text; data.hint1 = hint; }
            else { data.text2 = text; data.hint2 = hint; }
        }
        data.child = child;
        child.SetActive(false);
    }

    private static void BuildSkipTutorial(GameHost host, SceneObject canvas, GameManager gm)
    {
        var skip = UiFactory.Anchored(host, canvas, "SkipTutorial", new Vector2(1f, 1f), new Vector2(-70f, -40f), new Vector2(130f, 46f));
        UiFactory.ButtonWith(host, skip, "SkipButton", "Skip", Vector2.Zero, new Vector2(120f, 42f), NeonTheme.Secondary, gm.SkipTutorial);
        var animator = skip.AddComponent<Animator>();
        // The clip moves the wrapper, and the button goes with it. From x = 90 the 130-wide
        // wrapper starts 25 units beyond the right edge and comes to rest 5 units inside it.
        animator.AddState(Clips.SlideIn("skipTutorial_in", new Vector2(90f, -40f), new Vector2(-70f, -40f)));
        skip.SetActive(false);
        gm.skipTutorial = skip;
    }
}

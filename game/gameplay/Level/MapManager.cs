using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Builds the level of the game scene and keeps the scenery moving: ready-made layouts for campaign, co-op and the
/// tutorial, a leapfrogging column of random parts for endless, versus and the daily challenge, the wall segments,
/// three parallax layers and the title line.
/// </summary>
public sealed class MapManager : Component
{
    public List<SceneTemplate> CampaignWorld1Levels = new();
    public List<SceneTemplate> CampaignWorld2Levels = new();
    public List<SceneTemplate> CampaignWorld3Levels = new();
    public List<SceneTemplate> CoopWorld1Levels = new();
    public List<SceneTemplate> CoopWorld2Levels = new();
    public List<SceneTemplate> CoopWorld3Levels = new();
    public List<SceneTemplate> EndlessParts = new();
    public List<SceneTemplate> VersusParts = new();
    public List<SceneTemplate> DailyParts = new();
    public SceneObject?[] ground = new SceneObject?[2];
    public SceneObject?[] background = new SceneObject?[2];
    public SceneObject?[] hexagonParallax = new SceneObject?[2];
    public SceneObject?[] triangleParralax = new SceneObject?[2];
    public SceneTemplate? TutorialLevel;
    public SceneObject? backgroundParent;
    public SceneObject? hexagonParent;
    public SceneObject? triangleParent;
    public SceneTemplate? Spawner;
    public SceneTemplate? FinishLine;
    public Text? currentLevelText;
    public SceneObject? spawnerPosition;
    public SceneObject? firstPart;
    public SceneObject? secondPart;
    public SceneObject? levelInstance;
    public SceneObject? finishLineRefference;
    public bool playing;
    public float bgSpeed = 2.7f;
    public float hexagonSpeed = 2.95f;
    public float triangleSpeed = 2.8f;
    public float currentTopProcentage;
    public int currentGround;
    public int currentBackground;
    public int currentHexagon;
    public int currentTriangleFrame;
    public int gameMode;
    public int difficulty;
    public int versusCounter;
    public int worldChosen;
    public int levelChosen;
    public readonly int introLevels = 5;
    public readonly int tier2Count = 5;
    public readonly int tier3Count = 5;
    public readonly int tier4Count = 5;

    /// <summary>Seed of every part draw in this scene; set it before the first frame to replay a run exactly.</summary>
    public int randomSeed = Random.Shared.Next();

    /// <summary>Seed of the daily column, the day's (<see cref="DailyClimb"/>); read again at every attempt.</summary>
    public int dailySeed;

    /// <summary>The camera whose height drives scenery and parts; the host's main camera when not set.</summary>
    public Transform? cameraTransform;

    /// <summary>
    /// Grants an achievement (id, pop-up title, reward) after its flag is checked and before it is stored; when
    /// null, the scene's sender (<c>Achievements.instance</c>) grants it, as the run controller's grants do.
    /// </summary>
    public Action<int, string, int>? sendAchievement;

    public const float WallSegmentLength = 9.984f;
    /// <summary>
    /// Distance between two layer tiles in the parent's local units, whereas TileWorldHeight is a
    /// height in world units. ClimbLayer uses both, so a change in tile size or scale affects the
    /// pair.
    /// </summary>
    public const float TileSpacing = 580f;
    public const float TileWorldHeight = 9.98f;
    /// <summary>
    /// Also the ceiling for daily parts: the highest one is centred at 70 and ends at 75, where the
    /// finish stands.
    /// </summary>
    public const float DailyFinishHeight = 75f;
    /// <summary>
    /// Two slots share a column of 10-unit parts, so a slot jumps 20 to land just above the other
    /// one.
    /// </summary>
    public const float PartSpacing = 20f;

    /// <summary>
    /// Most parts of one template a column has live at once: both slots can hold the same one. A slot's part is parked
    /// before its successor is drawn, and the parts the top difficulty leaves below (at most one per slot) draw from
    /// other templates than the slots' parts.
    /// </summary>
    public const int MaxLiveCopies = 2;

    private readonly PartPool _pool = new();
    // At most one per slot waits below; the spare room means adding never grows the list mid-climb.
    private readonly List<SceneObject> _leftBehind = new(4);
    /// <summary>
    /// Stream number of the next generator. Restart does not reset it, so a new run draws a
    /// different column, while the same seed and order of draws repeats the whole sequence.
    /// </summary>
    private int _generatorCount;

    /// <summary>Parts left below the column by the highest-difficulty draw, recycled once far below the camera.</summary>
    public int LeftBehindCount => _leftBehind.Count;

    /// <summary>Generated parts built so far; a column builds all it needs before the climb starts.</summary>
    public int PartsBuilt => _pool.BuiltCount;

    protected override void Start() => LoadLevel();

    public void LoadLevel()
    {
        worldChosen = SettingsStore.GetInt(Identifiers.worldChosen);
        levelChosen = SettingsStore.GetInt(Identifiers.levelChosen);
        var mode = SettingsStore.GetString(Identifiers.gameMode);

        if (mode == Identifiers.campaignMode)
        {
            versusCounter = 0;
            gameMode = 1;
            LoadReadyMade(Identifiers.campaignMode, CampaignWorld1Levels, CampaignWorld2Levels, CampaignWorld3Levels);
        }
        else if (mode == Identifiers.coOpMode)
        {
            versusCounter = 0;
            gameMode = 2;
            LoadReadyMade(Identifiers.coOpMode, CoopWorld1Levels, CoopWorld2Levels, CoopWorld3Levels);
        }
        else if (mode == Identifiers.endlessMode)
        {
            versusCounter = 0;
            gameMode = 3;
            StartColumn(EndlessParts, 0, Math.Min(introLevels, EndlessParts.Count), introLevels);
            SetTitle("Endless Mode");
        }
        else if (mode == Identifiers.versusMode)
        {
            gameMode = 4;
            versusCounter += 1;
            StartColumn(VersusParts, 0, Math.Min(introLevels, VersusParts.Count), Math.Min(introLevels, tier2Count));
            SetTitle("Versus Mode");
            if (versusCounter == 5)
            {
                Grant(7, "Competitive Spirit", 25);
            }
        }
        else if (mode == Identifiers.dailyMode)
        {
            versusCounter = 0;
            gameMode = 5;
            // Every attempt of the day climbs the same column, drawn afresh from the day's seed.
            dailySeed = DailyClimb.Today(Host).Seed;
            _generatorCount = 0;
            if (DailyParts.Count > 0)
            {
                StartColumn(DailyParts, 0, DailyParts.Count, 0);
                if (FinishLine is not null)
                {
                    finishLineRefference = FinishLine.Instantiate(Host, null, new Vector2(0f, DailyFinishHeight));
                }
                else
                {
                    Log.Error("The daily finish line template is not set");
                }
            }
            SetTitle("Daily Challenge");
        }
        else if (mode == Identifiers.tutorial)
        {
            gameMode = 0;
            if (TutorialLevel is not null)
            {
                levelInstance = TutorialLevel.Instantiate(Host, null, Vector2.Zero);
                levelInstance.GetComponent<PartReset>()?.SetMotion(playing);
            }
            else
            {
                Log.Error("The tutorial level template is not set");
            }

            SetTitle("Tutorial");
        }
        else
        {
            Log.Error("Stored settings have not been set: the game must be started from the menu scene");
            return;
        }
    }

    /// <summary>
    /// Puts the scenery back at its starting heights, removes the current level and loads anew. The
    /// playing flag is left as it is, so parts built by the reload take over its present state.
    /// </summary>
    public void Restart()
    {
        // Segment 0 goes to the bottom, and the index below must be 0 to match; otherwise the
        // upper segment would be the one to jump.
        SetLocal(ground[0], 0f);
        SetLocal(ground[1], WallSegmentLength);
        currentGround = 0;
        ResetLayer(backgroundParent, background);
        currentBackground = 0;
        ResetLayer(hexagonParent, hexagonParallax);
        currentHexagon = 0;
        ResetLayer(triangleParent, triangleParralax);
        currentTriangleFrame = 0;

        // gameMode still describes the level being removed, even if the stored mode has changed
        // since; LoadLevel overwrites it only at the end.
        if (gameMode is 3 or 4 or 5)
        {
            if (spawnerPosition is not null)
            {
                // Parts go back to the pool before the spawner they were placed with is destroyed,
                // so they can be reused by the next column.
                ReleasePart(firstPart);
                ReleasePart(secondPart);
                for (var i = 0; i < _leftBehind.Count; i++)
                {
                    ReleasePart(_leftBehind[i]);
                }

                // The objects now belong to the pool; a stale entry here would be released a
                // second time while in use.
                _leftBehind.Clear();
                spawnerPosition.Destroy();
                spawnerPosition = null;
            }
            firstPart = null;
            secondPart = null;
            if (finishLineRefference is not null)
            {
                finishLineRefference.Destroy();
                finishLineRefference = null;
            }
        }
        else if (levelInstance is not null)
        {
            levelInstance.Destroy();
            levelInstance = null;
        }
        LoadLevel();
    }

    /// <summary>
    /// Starts the scrolling and passes the new state on to the live parts. The flag has to be set
    /// first because ApplyMotion reads it.
    /// </summary>
    public void Play()
    {
        playing = true;
        ApplyMotion();
    }

    public void Quit()
    {
        playing = false;
        ApplyMotion();
    }

    /// <summary>
    /// Clears only the flag, which stops Update. Unlike Quit it does not call ApplyMotion, so live
    /// parts are not told to change their motion.
    /// </summary>
    public void FinishLevel()
    {
        SetTitle("Level Completed");
        PlayTitleCompleted();
        playing = false;
    }

    public void BattleEnded(bool playerOneWon)
    {
        var name = playerOneWon
            ? SettingsStore.GetString(Identifiers.player1name, "Player One")
            : SettingsStore.GetString(Identifiers.player2name, "Player Two");
        SetTitle(name + " Won!");
        PlayTitleCompleted();
        playing = false;
    }

    /// <summary>Both players went out in the same step: nobody won.</summary>
    public void BattleDrawn()
    {
        SetTitle("Draw!");
        PlayTitleCompleted();
        playing = false;
    }

    /// <summary>
    /// One scrolling step. The height is read once and used for the wall, layers and parts, so they
    /// react to the same camera position. Each pair moves at most one tile per frame.
    /// </summary>
    protected override void Update()
    {
        // Comes before the playing check so that it also runs while the game is waiting to start.
        _pool.SwitchOffPrewarmed();
        if (!playing)
        {
            return;
        }

        var c = CameraHeight();
        var dt = Time.DeltaTime;

        var lowGround = ground[currentGround];
        // With segments at 0 and 9.984, a camera at 10 has passed the lower one; it moves to
        // 19.968, right above the other, and the index flips to 1.
        if (lowGround is not null && c > lowGround.Transform.Position.Y + WallSegmentLength)
        {
            var p = lowGround.Transform.Position;
            lowGround.Transform.Position = new Vector2(0f, p.Y + 2f * WallSegmentLength);
            currentGround = 1 - currentGround;
        }

        ClimbLayer(backgroundParent, background, ref currentBackground, bgSpeed, c, dt);
        ClimbLayer(hexagonParent, hexagonParallax, ref currentHexagon, hexagonSpeed, c, dt);
        ClimbLayer(triangleParent, triangleParralax, ref currentTriangleFrame, triangleSpeed, c, dt);

        // Only part columns have a spawner, so ready-made levels are done here.
        if (spawnerPosition is null)
        {
            return;
        }

        if (gameMode == 3 && EndlessParts.Count > 0)
        {
            firstPart = AdvanceEndless(firstPart, "FirstPart", "FirstPartLower", c);
            secondPart = AdvanceEndless(secondPart, "SecondPart", "SecondPartLower", c);
            RecycleLeftBehind(c);
        }
        else if (gameMode == 4 && VersusParts.Count > 0)
        {
            firstPart = AdvanceVersus(firstPart, "FirstPart", c);
            secondPart = AdvanceVersus(secondPart, "SecondPart", c);
        }
        else if (gameMode == 5 && DailyParts.Count > 0)
        {
            firstPart = AdvanceDaily(firstPart, "FirstPart", c);
            secondPart = AdvanceDaily(secondPart, "SecondPart", c);
        }
    }

    /// <summary>The index range [min, max) the next endless draw uses after <paramref name="placed"/> parts.</summary>
    public (int Min, int Max) EndlessRange(int placed, int count)
    {
        // The borders are 5, 10, 15 and 20. So 0 to 14 parts give [5, 10), 15 to 29 give [10, 15),
        // 30 to 44 give [15, 20), and from 45 on [10, count).
        int s1 = introLevels, s2 = s1 + tier2Count, s3 = s2 + tier3Count, s4 = s3 + tier4Count;
        if (placed < 15)
        {
            return (s1, s2);
        }

        if (placed < 30)
        {
            return (s2, s3);
        }

        if (placed < 45)
        {
            return (s3, s4);
        }

        return (s2, count);
    }

    /// <summary>The index range [min, max) the next versus draw uses after <paramref name="placed"/> parts.</summary>
    public (int Min, int Max) VersusRange(int placed, int count)
    {
        // With borders 5 and 10, the first 20 advances draw from [5, 10); after that the range
        // runs from 5 to the end of the list.
        int s1 = introLevels, s2 = s1 + tier2Count;
        if (placed < 20)
        {
            return (s1, s2);
        }

        if (placed < 40)
        {
            return (tier2Count, count);
        }

        return (s1, count);
    }

    /// <summary>
    /// Returns the slot's part unchanged until the camera is more than 10 above its centre, then
    /// replaces it. The caller must store the result, because the old object has gone back to the
    /// pool. An empty slot stays empty.
    /// </summary>
    private SceneObject? AdvanceEndless(SceneObject? part, string slot, string lowerSlot, float c)
    {
        if (part is null)
        {
            return null;
        }

        // Read before the release, since the part is no longer this slot's afterwards.
        var y = part.Transform.Position.Y;
        if (!(c > y + 10f))
        {
            return part;
        }

        // Releasing before drawing lets the same object serve again and keeps the live copies of a
        // template within MaxLiveCopies.
        ReleasePart(part);
        var random = NewGenerator();
        var n = EndlessParts.Count;
        SceneObject next;
        if (difficulty < 45)
        {
            (var min, var max) = EndlessRange(difficulty, n);
            // The upper limit is cut to the list size, so a short last block is drawn from only as
            // far as it goes.
            next = SpawnPart(EndlessParts, random.Next(min, Math.Min(max, n)), y + PartSpacing, slot);
        }
        else
        {
            // From 45 advances on, a slot places two parts. With slots at 100 and 110, the first
            // fills 120 and 140 and the second 130 and 150, so no gap appears.
            var lower = SpawnPart(EndlessParts, random.Next(introLevels + tier2Count, n), y + PartSpacing, lowerSlot);
            _leftBehind.Add(lower);
            // Indexes 5 to 9 here against 10 and up for the lower part: the ranges do not overlap,
            // which MaxLiveCopies counts on.
            next = SpawnPart(EndlessParts, random.Next(introLevels, introLevels + tier2Count), y + 2f * PartSpacing, slot);
        }
        // Counts the advance, not the parts, so a double placement still adds 1.
        difficulty += 1;
        return next;
    }

    /// <summary>
    /// Works like AdvanceEndless but places a single part each time and takes its range from
    /// VersusRange.
    /// </summary>
    private SceneObject? AdvanceVersus(SceneObject? part, string slot, float c)
    {
        if (part is null)
        {
            return null;
        }

        var y = part.Transform.Position.Y;
        if (!(c > y + 10f))
        {
            return part;
        }

        ReleasePart(part);
        var random = NewGenerator();
        (var min, var max) = VersusRange(difficulty, VersusParts.Count);
        var next = SpawnPart(VersusParts, random.Next(min, max), y + PartSpacing, slot);
        // The last range begins at 40, so counting further would change nothing.
        if (difficulty < 40)
        {
            difficulty += 1;
        }

        return next;
    }

    private SceneObject? AdvanceDaily(SceneObject? part, string slot, float c)
    {
        if (part is null)
        {
            return null;
        }

        var y = part.Transform.Position.Y;
        // A part also stays when its next place would not be below the finish. The slots go 10,
        // 30, 50, 70 and 20, 40, 60, then rest there and meet the finish at 75.
        if (!(c > y + 10f) || !(y + PartSpacing < DailyFinishHeight))
        {
            return part;
        }

        ReleasePart(part);
        var random = NewGenerator();
        return SpawnPart(DailyParts, random.Next(0, DailyParts.Count), y + PartSpacing, slot);
    }

    /// <summary>
    /// Called after both slots have advanced, and only in endless mode, the one that leaves parts
    /// behind.
    /// </summary>
    private void RecycleLeftBehind(float c)
    {
        // The highest-difficulty draw leaves a part below each new one; once it is far out of sight it goes back to the
        // pool, so a long climb does not keep every part it ever placed.
        for (var i = _leftBehind.Count - 1; i >= 0; i--)
        {
            var part = _leftBehind[i];
            if (c > part.Transform.Position.Y + 10f)
            {
                ReleasePart(part);
                _leftBehind.RemoveAt(i);
            }
        }
    }

    /// <param name="laterMin">The lowest index any later draw of the column can use.</param>
    private void StartColumn(List<SceneTemplate> parts, int min, int max, int laterMin)
    {
        // spawnerPosition stays null, and Update then places no parts.
        if (parts.Count == 0)
        {
            return;
        }

        // An empty object stands in when no template is set; the column needs a spawner, as Update
        // and Restart take its presence as the sign that one exists.
        spawnerPosition = Spawner is not null
            ? Spawner.Instantiate(Host, null, Vector2.Zero)
            : Host.CreateObject("Spawner");
        _pool.Prewarm(Host, parts, 1);
        var random = NewGenerator();
        // Both opening draws share one generator and may pick the same template. Centred at 10 and
        // 20, the parts fill heights 5 to 25 and leave the start free.
        firstPart = SpawnPart(parts, random.Next(min, max), 10f, "FirstPart");
        secondPart = SpawnPart(parts, random.Next(min, max), 20f, "SecondPart");
        // Every template later draws can reach gets the copies that can be live at once before the climb starts,
        // so no part is built mid-run; the opening parts are drawn only here and need no more.
        _pool.Prewarm(Host, parts, MaxLiveCopies, laterMin);
        difficulty = 0;
    }

    /// <summary>
    /// Places one part and gives it the slot's name and the current motion state. Both are set on
    /// each call because a pooled part may come from another slot or from before a pause.
    /// </summary>
    private SceneObject SpawnPart(List<SceneTemplate> parts, int index, float y, string name)
    {
        var template = parts[index];
        var part = _pool.Take(Host, template, spawnerPosition!, new Vector2(0f, y));
        part.Name = name;
        part.GetComponent<PartReset>()?.SetMotion(playing);
        return part;
    }

    private void ReleasePart(SceneObject? part)
    {
        if (part is null)
        {
            return;
        }

        // The pool answers false for a part it does not take back, and such a part is destroyed
        // instead of being left in the scene.
        if (!_pool.Return(part))
        {
            part.Destroy();
        }
    }

    /// <summary>
    /// Sends the playing flag to whatever is live: the ready-made level, both slots and the parts
    /// left below. Missing objects, and those without a PartReset, are skipped.
    /// </summary>
    private void ApplyMotion()
    {
        levelInstance?.GetComponent<PartReset>()?.SetMotion(playing);
        firstPart?.GetComponent<PartReset>()?.SetMotion(playing);
        secondPart?.GetComponent<PartReset>()?.SetMotion(playing);
        for (var i = 0; i < _leftBehind.Count; i++)
        {
            _leftBehind[i].GetComponent<PartReset>()?.SetMotion(playing);
        }
    }

    private LevelRandom NewGenerator() => new(gameMode == 5 ? dailySeed : randomSeed, _generatorCount++);

    private void LoadReadyMade(string mode, List<SceneTemplate> world1, List<SceneTemplate> world2, List<SceneTemplate> world3)
    {
        var list = worldChosen switch { 1 => world1, 2 => world2, 3 => world3, _ => null };
        if (list is not null)
        {
            var index = levelChosen - 1;
            if (index >= 0 && index < list.Count)
            {
                levelInstance = list[index].Instantiate(Host, null, Vector2.Zero);
                levelInstance.GetComponent<PartReset>()?.SetMotion(playing);
                // Levels are numbered over all worlds, as their unlock keys are: world 2 opens with level 11.
                var shown = (worldChosen - 1) * Identifiers.levelsPerWorld + levelChosen;
                SetTitle("Level " + shown.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                Log.Error("No layout for " + mode + " world " + worldChosen + " level " + levelChosen);
            }
        }
        currentTopProcentage = SettingsStore.GetFloat(Identifiers.LevelProcentage(mode, worldChosen, levelChosen), 0f);
    }

    private void Grant(int id, string title, int reward)
    {
        var key = Identifiers.AchievementKey(id);
        if (SettingsStore.GetInt(key, 0) != 0)
        {
            return;
        }

        if (sendAchievement is not null)
        {
            sendAchievement(id, title, reward);
        }
        else if (Replay.ReplaySandbox.Reach(Host, Achievements.instance) is { } sender)
        {
            sender.SendAchievement(id, title, reward);
        }
        else
        {
            Log.Error("Achievements not found in the scene, achievement " + id + " was not sent");
        }

        SettingsStore.SetInt(key, 1);
    }

    /// <summary>
    /// The title text is optional; without one the call does nothing.
    /// </summary>
    private void SetTitle(string title)
    {
        if (currentLevelText is not null)
        {
            currentLevelText.Value = title;
        }
    }

    private void PlayTitleCompleted()
    {
        var animator = currentLevelText?.SceneObject.GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        animator.Rebind();
        animator.Play("levelCompleted");
    }

    /// <summary>
    /// Without any camera the height is 0, which is below the first thresholds of wall and parts,
    /// so those stay where they are.
    /// </summary>
    private float CameraHeight()
    {
        var t = cameraTransform ?? Host.MainCamera?.Transform;
        return t?.Position.Y ?? 0f;
    }

    /// <summary>
    /// Moves a layer by shifting its parent, then lets the lower tile jump over the upper one once
    /// the camera has passed it. The index is passed by reference because each layer keeps its own.
    /// </summary>
    private static void ClimbLayer(SceneObject? parent, SceneObject?[] tiles, ref int current, float speed, float c, float dt)
    {
        if (parent is null)
        {
            return;
        }

        var p = parent.Transform.LocalPosition;
        parent.Transform.LocalPosition = new Vector2(0f, p.Y + speed * dt);
        var low = tiles[current];
        if (low is null)
        {
            return;
        }

        if (c > low.Transform.Position.Y + TileWorldHeight)
        {
            // The passing test is in world units, the jump in local ones: tiles at 0 and 580
            // become 1160 and 580, whatever the parent's height.
            low.Transform.LocalPosition = new Vector2(0f, low.Transform.LocalPosition.Y + 2f * TileSpacing);
            current = 1 - current;
        }
    }

    /// <summary>
    /// Undoes both movements, the parent's climb and the tiles' jumps. It cannot reset the layer's
    /// index, so Restart sets that to 0 after each call.
    /// </summary>
    private static void ResetLayer(SceneObject? parent, SceneObject?[] tiles)
    {
        if (parent is not null)
        {
            parent.Transform.LocalPosition = Vector2.Zero;
        }

        SetLocal(tiles[0], 0f);
        SetLocal(tiles[1], TileSpacing);
    }

    private static void SetLocal(SceneObject? obj, float y)
    {
        if (obj is not null)
        {
            obj.Transform.LocalPosition = new Vector2(0f, y);
        }
    }
}

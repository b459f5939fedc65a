using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Assembles the level builder of the game scene: the map manager with its templates filled from content, the two
/// wall segments, the three scenery layers, and the camera's show and hide zones for obstacles.
/// </summary>
public static class MapManagerBuilder
{
    public const string ObjectName = "MapManager";

    /// <summary>Height of the show zone's reach above the camera: a new part's top arrives 15 units up.</summary>
    public const float EnablerTop = 16f;
    public const float EnablerBottom = -4.5f;
    // Well below the view: a generated part is recycled (at 5 below the view) before any of its obstacles gets here,
    // so only long-passed obstacles of a ready-made level are ever hidden, and nothing is hidden and shown again.
    public const float DisablerTop = -16f;
    public const float DisablerBottom = -18f;

    private const float LayerScale = MapManager.TileWorldHeight / MapManager.TileSpacing;
    private const float TileWidth = 420f;

    /// <summary>
    /// Creates the map manager object at the origin. <paramref name="currentLevelText"/> is the title line
    /// (see <see cref="CreateTitleLine"/>); <paramref name="lettersPanel"/> is shown by layouts that hide letters.
    /// The wall's x (0) is the line the runners are pulled to: give <c>ground[0]</c> to them as their wall.
    /// </summary>
    public static MapManager Build(GameHost host, LevelContent content, Text? currentLevelText, SceneObject? lettersPanel = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(content);

        var root = host.CreateObject(ObjectName);
        var map = root.AddComponent<MapManager>();
        map.currentLevelText = currentLevelText;

        List<SceneTemplate>[] campaign = [map.CampaignWorld1Levels, map.CampaignWorld2Levels, map.CampaignWorld3Levels];
        List<SceneTemplate>[] coop = [map.CoopWorld1Levels, map.CoopWorld2Levels, map.CoopWorld3Levels];
        for (var w = 1; w <= campaign.Length; w++)
        {
            foreach (var level in content.CampaignWorld(w))
            {
                campaign[w - 1].Add(LayoutBuilder.LevelTemplate(level, lettersPanel));
            }

            foreach (var level in content.CoopWorld(w))
            {
                coop[w - 1].Add(LayoutBuilder.LevelTemplate(level, lettersPanel));
            }
        }

        foreach (var part in content.EndlessParts)
        {
            map.EndlessParts.Add(LayoutBuilder.PartTemplate(part));
        }

        foreach (var part in content.VersusParts)
        {
            map.VersusParts.Add(LayoutBuilder.PartTemplate(part));
        }

        foreach (var part in content.DailyParts)
        {
            map.DailyParts.Add(LayoutBuilder.PartTemplate(part));
        }

        map.TutorialLevel = LayoutBuilder.LevelTemplate(content.Tutorial, lettersPanel);
        map.Spawner = LayoutBuilder.SpawnerTemplate();
        map.FinishLine = LayoutBuilder.FinishLineTemplate();

        var scenery = host.CreateObject("Scenery", root);
        map.backgroundParent = Layer(host, scenery, "Background", map.background, BackgroundTile);
        map.triangleParent = Layer(host, scenery, "Triangles", map.triangleParralax, TriangleTile);
        map.hexagonParent = Layer(host, scenery, "Hexagons", map.hexagonParallax, HexagonTile);

        var wall = host.CreateObject("Wall", root);
        map.ground[0] = WallSegment(host, wall, "Wall Segment 1", 0f);
        map.ground[1] = WallSegment(host, wall, "Wall Segment 2", MapManager.WallSegmentLength);

        Zone(host, root, "Enabler Zone", Tags.Enabler, EnablerBottom, EnablerTop);
        Zone(host, root, "Disabler Zone", Tags.Disabler, DisablerBottom, DisablerTop);
        return map;
    }

    /// <summary>The title line across the top of the canvas, with its "levelCompleted" flourish.</summary>
    public static Text CreateTitleLine(GameHost host, SceneObject canvasParent)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvasParent);
        // A dark plate behind the title keeps it readable where it crosses the bright wall.
        var plate = host.CreateObject("TitleLine", canvasParent);
        var plateRect = plate.AddComponent<RectTransform>();
        plateRect.AnchorMin = new Vector2(0.5f, 0f);
        plateRect.AnchorMax = new Vector2(0.5f, 0f);
        plateRect.Pivot = new Vector2(0.5f, 0f);
        plateRect.AnchoredPosition = new Vector2(0f, 56f);
        plateRect.SizeDelta = new Vector2(230f, 40f);
        var backing = plate.AddComponent<Image>();
        backing.Color = LevelLook.Night.WithAlpha(0.78f);
        backing.Shape = ImageShape.RoundedRectangle;
        backing.CornerRadius = 12f;
        backing.RaycastTarget = false;
        var obj = host.CreateObject("CurrentLevelText", plate);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetStretch();
        var text = obj.AddComponent<Text>();
        text.FontSize = 26f;
        text.Bold = true;
        text.Color = LevelLook.Wall;
        text.Alignment = TextAnchor.MiddleCenter;
        var animator = obj.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Idle"));
        animator.AddState(new AnimationClip("levelCompleted")
            .AddScale("", (0f, Vector2.One), (0.18f, new Vector2(1.35f)), (0.45f, new Vector2(1.12f)))
            .AddColor("", (0f, LevelLook.Wall), (0.18f, LevelLook.Finish), (0.45f, LevelLook.Token)));
        animator.DefaultState = "Idle";
        return text;
    }

    private static SceneObject WallSegment(GameHost host, SceneObject parent, string name, float y)
    {
        var segment = host.CreateObject(name, parent);
        segment.Tag = Tags.Ground;
        segment.Transform.LocalPosition = new Vector2(0f, y);
        var collider = segment.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(LevelLook.WallHalfWidth * 2f, MapManager.WallSegmentLength);
        collider.Friction = 0f;
        Sprite(host, segment, "Glow", SpriteShape.Rectangle, new Vector2(LevelLook.WallHalfWidth * 2f + 0.34f, MapManager.WallSegmentLength), LevelLook.WallGlow, LevelLook.WallLayer, 0);
        Sprite(host, segment, "Face", SpriteShape.Rectangle, new Vector2(LevelLook.WallHalfWidth * 2f, MapManager.WallSegmentLength), LevelLook.Wall, LevelLook.WallLayer, 1);
        Sprite(host, segment, "Core", SpriteShape.Rectangle, new Vector2(0.06f, MapManager.WallSegmentLength), LevelLook.WallGlow.WithAlpha(1f), LevelLook.WallLayer, 2);
        // Notches every two units give the climb a visible pace against the plain wall.
        for (var i = 0; i < 5; i++)
        {
            var notch = Sprite(host, segment, "Notch " + (i + 1), SpriteShape.Rectangle, new Vector2(LevelLook.WallHalfWidth * 2f, 0.05f), LevelLook.Night, LevelLook.WallLayer, 3);
            notch.Transform.LocalPosition = new Vector2(0f, -MapManager.WallSegmentLength * 0.5f + 1f + i * 2f);
        }
        return segment;
    }

    private static SceneObject Layer(GameHost host, SceneObject parent, string name, SceneObject?[] tiles, Action<GameHost, SceneObject> fill)
    {
        var layer = host.CreateObject(name, parent);
        layer.Transform.LocalScale = new Vector2(LayerScale);
        for (var i = 0; i < 2; i++)
        {
            var tile = host.CreateObject(name + " Tile " + (i + 1), layer);
            tile.Transform.LocalPosition = new Vector2(0f, i * MapManager.TileSpacing);
            fill(host, tile);
            tiles[i] = tile;
        }
        return layer;
    }

    private static void BackgroundTile(GameHost host, SceneObject tile)
    {
        Sprite(host, tile, "Fill", SpriteShape.Rectangle, new Vector2(TileWidth, MapManager.TileSpacing), LevelLook.NightTile, LevelLook.BackgroundLayer, 0);
        for (var i = 0; i < 6; i++)
        {
            var line = Sprite(host, tile, "Grid " + (i + 1), SpriteShape.Rectangle, new Vector2(TileWidth, 2f), LevelLook.GridLine, LevelLook.BackgroundLayer, 1);
            line.Transform.LocalPosition = new Vector2(0f, -MapManager.TileSpacing * 0.5f + (i + 0.5f) * MapManager.TileSpacing / 6f);
        }
        for (var i = 0; i < 5; i++)
        {
            var line = Sprite(host, tile, "Column " + (i + 1), SpriteShape.Rectangle, new Vector2(2f, MapManager.TileSpacing), LevelLook.GridLine, LevelLook.BackgroundLayer, 1);
            line.Transform.LocalPosition = new Vector2(-TileWidth * 0.5f + (i + 0.5f) * TileWidth / 5f, 0f);
        }
    }

    private static void HexagonTile(GameHost host, SceneObject tile)
    {
        // A loose honeycomb drifting slightly faster than the grid; shapes stay clear of the wall lane.
        (float X, float Y, float Size)[] cells =
        [
            (-150f, -220f, 70f), (-120f, -60f, 46f), (-165f, 110f, 58f), (-110f, 240f, 40f),
            (150f, -180f, 52f), (125f, 10f, 64f), (165f, 170f, 44f), (120f, 265f, 56f),
        ];
        for (var i = 0; i < cells.Length; i++)
        {
            var hex = Sprite(host, tile, "Hexagon " + (i + 1), SpriteShape.Hexagon, new Vector2(cells[i].Size), LevelLook.HexagonLine, LevelLook.HexagonLayer, 0);
            hex.Transform.LocalPosition = new Vector2(cells[i].X, cells[i].Y);
            var hole = Sprite(host, hex, "Hole", SpriteShape.Hexagon, new Vector2(cells[i].Size * 0.78f), LevelLook.NightTile.WithAlpha(0.85f), LevelLook.HexagonLayer, 1);
            hole.Transform.LocalScale = Vector2.One;
        }
    }

    private static void TriangleTile(GameHost host, SceneObject tile)
    {
        (float X, float Y, float Size, float Turn)[] cells =
        [
            (-135f, -250f, 40f, 0f), (-170f, -20f, 30f, 180f), (-125f, 190f, 36f, 90f),
            (140f, -240f, 34f, 270f), (175f, -60f, 42f, 0f), (135f, 130f, 28f, 180f), (165f, 250f, 38f, 90f),
        ];
        for (var i = 0; i < cells.Length; i++)
        {
            var tri = Sprite(host, tile, "Triangle " + (i + 1), SpriteShape.Triangle, new Vector2(cells[i].Size), LevelLook.TriangleLine, LevelLook.TriangleLayer, 0);
            tri.Transform.LocalPosition = new Vector2(cells[i].X, cells[i].Y);
            tri.Transform.LocalRotation = cells[i].Turn;
        }
    }

    private static void Zone(GameHost host, SceneObject parent, string name, string tag, float bottom, float top)
    {
        var zone = host.CreateObject(name, parent);
        zone.Tag = tag;
        var follow = zone.AddComponent<CameraZone>();
        follow.offset = (bottom + top) * 0.5f;
        // A sensor on a moving static body meets nothing static, so the zone gets a body of its own that only
        // follows the camera: no gravity, no pushes.
        var body = zone.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.FixedRotation = true;
        var collider = zone.AddComponent<BoxCollider2D>();
        collider.IsTrigger = true;
        collider.Size = new Vector2(8f, top - bottom);
    }

    private static SceneObject Sprite(GameHost host, SceneObject parent, string name, SpriteShape shape, Vector2 size, Color colour, int layer, int order)
    {
        var obj = host.CreateObject(name, parent);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        sprite.Color = colour;
        sprite.SortingLayer = layer;
        sprite.SortingOrder = order;
        return obj;
    }
}

/*
 * Sets up the climbing title scene in one call and hands back its canvas. Build makes the camera
 * first, because each layer needs it to know when to recycle a tile, then the layers, the wall and
 * the runners as separate root objects, and the title canvas last. From then on ClimbMover and
 * LeapfrogTiles carry the motion frame by frame, and the only static state here is constants and
 * colours. Depth comes from how far each speed falls short of the camera's, so the speeds belong
 * together as a set, and the reduced-motion setting scales them all by one factor.
 */
using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui.Backdrop;

/// <summary>
/// The title look shared by the loading and menu scenes: the neon wall with both runners climbing it in
/// their default colours, the dark scenery with its hexagon and triangle layers drifting at their own speeds,
/// and the title band. Returns the canvas, so each scene adds its own interface on top.
/// </summary>
public static class TitleBackdrop
{
    /// <summary>
    /// Shared by the camera and both runners, which holds the runners in place on screen while the
    /// wall runs past them.
    /// </summary>
    public const float ClimbSpeed = 3f;
    /// <summary>
    /// What the player sees is the gap to ClimbSpeed: the background falls behind by 3 - 2.7 = 0.3
    /// units a second, the triangles by 0.2 and the hexagons by 0.05. A layer as fast as the camera
    /// would look stuck to the screen, and the camera would never pass its tiles to recycle them.
    /// </summary>
    public const float BackgroundSpeed = 2.7f;
    public const float HexagonSpeed = 2.95f;
    public const float TriangleSpeed = 2.8f;
    public const float TileHeight = 10f;
    /// <summary>
    /// Serves as the sprite length, the second segment's offset and the recycling distance; if
    /// these differed, the wall would show gaps or overlaps at the seams.
    /// </summary>
    public const float WallSegmentHeight = 9.984f;

    public static readonly Color Orange = Color.FromBytes(255, 130, 0);
    public static readonly Color Cyan = new(0f, 1f, 1f);
    public static readonly Color Night = Color.FromBytes(7, 5, 20);
    public static readonly Color WallCore = Color.FromBytes(235, 240, 255);
    public static readonly Color WallGlow = Color.FromBytes(170, 60, 255);
    private static readonly Color HexagonLine = Color.FromBytes(120, 70, 255);
    private static readonly Color TriangleLine = Color.FromBytes(255, 40, 170);

    /// <summary>
    /// Scenery orders run up to 22 while the wall's start at 0, so it is the layer number that must
    /// put the wall in front of the scenery and the runners in front of the wall.
    /// </summary>
    private const int SceneryLayer = 0;
    private const int WallLayer = 1;
    private const int RunnerLayer = 2;

    public static SceneObject Build(GameHost host, string subtitle, bool showKeysHint)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(subtitle);

        var cameraObject = host.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Night;
        cameraObject.AddComponent<ClimbMover>().Speed = ClimbSpeed;

        BuildBackground(host, camera);
        BuildHexagonLayer(host, camera);
        BuildTriangleLayer(host, camera);
        BuildWall(host, camera);
        BuildRunner(host, "Player1", -0.36f, Orange);
        BuildRunner(host, "Player2", 0.36f, Cyan);
        // Read once while building, with full motion as the default; a later change of the setting
        // shows only when the backdrop is built again.
        if (host.Settings.GetInt(Device.ReduceMotionKey, 0) == 1)
        {
            // Must follow the builders above, since it finds the movers by searching the host; one
            // added afterwards keeps its full speed.
            Calm(host);
        }

        return BuildTitle(host, subtitle, showKeysHint);
    }

    /// <summary>How much slower everything climbs for a player who asked for less motion.</summary>
    public const float CalmFactor = 0.35f;

    // Every mover and layer at the same fraction, so the layers keep their depth while the scene drifts slowly.
    private static void Calm(GameHost host)
    {
        var movers = new List<ClimbMover>();
        var layers = new List<LeapfrogTiles>();
        // Goes through every root the host has, so movers a scene created before calling Build are
        // slowed as well.
        for (var i = 0; i < host.RootCount; i++)
        {
            host.GetRoot(i).GetComponentsInChildren(movers);
            host.GetRoot(i).GetComponentsInChildren(layers);
            foreach (var mover in movers)
            {
                // The camera drops from 3 to 1.05 and the background from 2.7 to 0.945, so their
                // gap shrinks by the same factor, from 0.3 to 0.105. Scaling only some of them
                // would make the runners drift off the camera.
                mover.Speed *= CalmFactor;
            }

            foreach (var layer in layers)
            {
                layer.Speed *= CalmFactor;
            }

            // Emptied for each root, so a mover already slowed cannot turn up again under the next
            // root and be scaled twice.
            movers.Clear();
            layers.Clear();
        }
    }

    private static void BuildBackground(GameHost host, Camera camera)
    {
        var parent = host.CreateObject("backgroundParent");
        var layer = parent.AddComponent<LeapfrogTiles>();
        layer.Speed = BackgroundSpeed;
        layer.TileHeight = TileHeight;
        layer.Camera = camera;
        // The lower tile has to start exactly one TileHeight below the upper one. LeapfrogTiles
        // tests only the lower: once the camera is more than 10 above it, that tile jumps by 20,
        // from 0 to 20 within the parent, and the two swap roles.
        layer.LowerTile = BackgroundTile(parent, "background0", 0f);
        layer.UpperTile = BackgroundTile(parent, "background1", TileHeight);
    }

    private static SceneObject BackgroundTile(SceneObject parent, string name, float y)
    {
        var tile = parent.CreateChild(name);
        tile.Transform.LocalPosition = new Vector2(0f, y);
        // Soft vertical bands of colour that read as depth behind the wall.
        (float X, float Width, Color Tint)[] bands =
        {
            (-2.1f, 1.6f, Color.FromBytes(40, 10, 80, 60)),
            (2.2f, 1.3f, Color.FromBytes(0, 60, 90, 50)),
            (0f, 3.2f, Color.FromBytes(30, 12, 70, 45)),
        };
        foreach ((var x, var width, var tint) in bands)
        {
            // Each band spans the full tile height, so the bands of stacked tiles meet end to end
            // without a visible seam.
            Sprite(tile, "band", new Vector2(x, 0f), new Vector2(width, TileHeight), SpriteShape.Rectangle, tint, SceneryLayer, 0);
        }

        return tile;
    }

    private static void BuildHexagonLayer(GameHost host, Camera camera)
    {
        var parent = host.CreateObject("hexagonParent");
        var layer = parent.AddComponent<LeapfrogTiles>();
        layer.Speed = HexagonSpeed;
        layer.TileHeight = TileHeight;
        layer.Camera = camera;
        // The two tiles take different seeds, otherwise the same pattern would repeat on every
        // tile.
        layer.LowerTile = ShapeTile(parent, "hexagonParallax0", 0f, SpriteShape.Hexagon, HexagonLine, seed: 11);
        layer.UpperTile = ShapeTile(parent, "hexagonParallax1", TileHeight, SpriteShape.Hexagon, HexagonLine, seed: 12);
    }

    private static void BuildTriangleLayer(GameHost host, Camera camera)
    {
        var parent = host.CreateObject("triangleParent");
        var layer = parent.AddComponent<LeapfrogTiles>();
        layer.Speed = TriangleSpeed;
        layer.TileHeight = TileHeight;
        layer.Camera = camera;
        layer.LowerTile = ShapeTile(parent, "triangleParralax0", 0f, SpriteShape.Triangle, TriangleLine, seed: 21);
        layer.UpperTile = ShapeTile(parent, "triangleParralax1", TileHeight, SpriteShape.Triangle, TriangleLine, seed: 22);
    }

    /// <summary>Outlined neon shapes scattered over one tile, kept clear of the wall's lane.</summary>
    private static SceneObject ShapeTile(SceneObject parent, string name, float y, SpriteShape shape, Color line, int seed)
    {
        var tile = parent.CreateChild(name);
        tile.Transform.LocalPosition = new Vector2(0f, y);
        // A fixed seed gives the same scatter on every run. Each shape draws five numbers in a set
        // order, so adding or moving a draw rearranges the shapes that follow.
        var random = new Random(seed);
        // Hexagons use orders 10 to 12 and triangles 20 to 22, which keeps the two layers from
        // mixing their glows, lines and fills.
        var order = shape == SpriteShape.Hexagon ? 10 : 20;
        for (var i = 0; i < 7; i++)
        {
            // Even shapes go left and odd ones right, four against three, with centres 1.0 to 2.9
            // units from the wall's middle.
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (1.0f + ((float)random.NextDouble() * 1.9f));
            // Cuts the tile into seven equal strips and puts one shape at a random height in each,
            // so they spread out instead of clustering. For i = 0 the centre lies between -5 and
            // about -3.57, for i = 6 between about 3.57 and 5.
            var cy = -TileHeight * 0.5f + ((i + (float)random.NextDouble()) * TileHeight / 7f);
            var size = 0.5f + ((float)random.NextDouble() * 1.1f);
            var rotation = (float)random.NextDouble() * 360f;
            var alpha = 0.35f + ((float)random.NextDouble() * 0.35f);
            var holder = tile.CreateChild(shape == SpriteShape.Hexagon ? "hexagon" : "triangle");
            holder.Transform.LocalPosition = new Vector2(x, cy);
            holder.Transform.LocalRotation = rotation;
            var ring = shape == SpriteShape.Hexagon ? 0.12f : 0.2f;
            Sprite(holder, "glow", Vector2.Zero, new Vector2(size + 0.22f), shape, line.WithAlpha(alpha * 0.18f), SceneryLayer, order);
            Sprite(holder, "line", Vector2.Zero, new Vector2(size), shape, line.WithAlpha(alpha), SceneryLayer, order + 1);
            // A slightly smaller shape in the night colour covers the middle of the line shape,
            // leaving only a rim. The smallest size is 0.5 and the widest ring 0.2, so the fill
            // never shrinks to nothing.
            Sprite(holder, "fill", Vector2.Zero, new Vector2(size - ring), shape, Night, SceneryLayer, order + 2);
        }

        return tile;
    }

    private static void BuildWall(GameHost host, Camera camera)
    {
        var parent = host.CreateObject("Wall");
        var wall = parent.AddComponent<LeapfrogTiles>();
        // The wall itself stands still and only recycles its segments, so it passes at the
        // camera's full speed; at 3 units a second a segment is moved up about every 3.3 seconds.
        wall.Speed = 0f;
        wall.TileHeight = WallSegmentHeight;
        wall.Camera = camera;
        wall.LowerTile = WallSegment(parent, "ground0", 0f);
        wall.UpperTile = WallSegment(parent, "ground1", WallSegmentHeight);
    }

    private static SceneObject WallSegment(SceneObject parent, string name, float y)
    {
        var segment = parent.CreateChild(name);
        segment.Transform.LocalPosition = new Vector2(0f, y);
        var length = WallSegmentHeight;
        Sprite(segment, "glowWide", Vector2.Zero, new Vector2(1.1f, length), SpriteShape.Rectangle, WallGlow.WithAlpha(0.07f), WallLayer, 0);
        Sprite(segment, "glow", Vector2.Zero, new Vector2(0.5f, length), SpriteShape.Rectangle, WallGlow.WithAlpha(0.22f), WallLayer, 1);
        Sprite(segment, "edge", Vector2.Zero, new Vector2(0.24f, length), SpriteShape.Rectangle, WallGlow.WithAlpha(0.85f), WallLayer, 2);
        Sprite(segment, "core", Vector2.Zero, new Vector2(0.1f, length), SpriteShape.Rectangle, WallCore, WallLayer, 3);
        // Notches give the climb a visible rhythm.
        for (var i = 0; i < 10; i++)
        {
            // Centres each notch in its tenth of the segment, from -4.4928 to 4.4928 in steps of
            // 0.9984. The half step left at both ends keeps the spacing even across a seam.
            var ny = (-WallSegmentHeight * 0.5f) + ((i + 0.5f) * WallSegmentHeight / 10f);
            Sprite(segment, "notch", new Vector2(0f, ny), new Vector2(0.34f, 0.035f), SpriteShape.Rectangle, WallCore.WithAlpha(0.6f), WallLayer, 4);
        }

        return segment;
    }

    private static void BuildRunner(GameHost host, string name, float x, Color colour)
    {
        var runner = host.CreateObject(name);
        // At 0.36 from the middle, the 0.44 wide body ends 0.14 from it, just outside the wall's
        // edge strip, which ends at 0.12.
        runner.Transform.Position = new Vector2(x, -2.2f);
        runner.AddComponent<ClimbMover>().Speed = ClimbSpeed;

        var trailObject = runner.CreateChild("Trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.6f;
        trail.StartWidth = 0.34f;
        trail.EndWidth = 0f;
        trail.StartColor = colour.WithAlpha(0.75f);
        trail.EndColor = colour.WithAlpha(0f);
        trail.SortingLayer = RunnerLayer;

        var sparks = runner.CreateChild("Sparks");
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.Count = 6;
        burst.Lifetime = 0.5f;
        burst.MinSpeed = 0.3f;
        burst.MaxSpeed = 1.1f;
        burst.StartSize = 0.08f;
        burst.EndSize = 0f;
        burst.StartColor = colour;
        burst.EndColor = colour.WithAlpha(0f);
        burst.Gravity = new Vector2(0f, -2f);
        burst.Loop = true;
        burst.PlayOnEnable = true;
        burst.SortingLayer = RunnerLayer;
        burst.SortingOrder = 1;
        burst.SetSeed(name.Length);

        var ball = runner.CreateChild("Ball");
        Sprite(ball, "halo", Vector2.Zero, new Vector2(0.95f), SpriteShape.Circle, colour.WithAlpha(0.16f), RunnerLayer, 2);
        Sprite(ball, "glow", Vector2.Zero, new Vector2(0.62f), SpriteShape.Circle, colour.WithAlpha(0.4f), RunnerLayer, 3);
        Sprite(ball, "body", Vector2.Zero, new Vector2(0.44f), SpriteShape.Circle, colour, RunnerLayer, 4);
        Sprite(ball, "shine", new Vector2(-0.07f, 0.07f), new Vector2(0.14f), SpriteShape.Circle, Color.White.WithAlpha(0.55f), RunnerLayer, 5);
    }

    private static SceneObject BuildTitle(GameHost host, string subtitle, bool showKeysHint)
    {
        var canvasObject = host.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>().SetStretch();
        canvasObject.AddComponent<Canvas>();

        var band = canvasObject.CreateChild("TitleBand");
        var bandRect = band.AddComponent<RectTransform>();
        // Canvas y runs downward from the top: anchors at 0 hold the band to the upper edge, and a
        // zero width delta between anchors 0 and 1 stretches it across the canvas.
        bandRect.AnchorMin = new Vector2(0f, 0f);
        bandRect.AnchorMax = new Vector2(1f, 0f);
        bandRect.Pivot = new Vector2(0.5f, 0f);
        bandRect.AnchoredPosition = Vector2.Zero;
        bandRect.SizeDelta = new Vector2(0f, 92f);
        var bandImage = band.AddComponent<Image>();
        bandImage.Color = Night.WithAlpha(0.72f);
        // The band is decoration and must not take presses meant for controls a scene adds.
        bandImage.RaycastTarget = false;

        // Added before the title and set 2 units right and down, so it shows behind it as a
        // coloured shadow.
        AddText(canvasObject, "TitleGlow", new Vector2(2f, 24f), 40f, "ORBITREK", WallGlow.WithAlpha(0.8f));
        AddText(canvasObject, "currentLevelText", new Vector2(0f, 22f), 40f, "ORBITREK", WallCore);
        AddText(canvasObject, "Subtitle", new Vector2(0f, 64f), 10f, subtitle, Cyan.WithAlpha(0.85f));
        if (!showKeysHint)
        {
            return canvasObject;
        }

        var hint = canvasObject.CreateChild("Hint");
        var hintRect = hint.AddComponent<RectTransform>();
        hintRect.AnchorMin = new Vector2(0f, 1f);
        // Anchor and pivot at 1 tie the hint to the bottom edge, and -18 lifts it 18 units above
        // it.
        hintRect.AnchorMax = new Vector2(1f, 1f);
        hintRect.Pivot = new Vector2(0.5f, 1f);
        hintRect.AnchoredPosition = new Vector2(0f, -18f);
        hintRect.SizeDelta = new Vector2(0f, 20f);
        var hintText = hint.AddComponent<Text>();
        hintText.Value = "A  <  LEFT       RIGHT  >  L";
        hintText.FontSize = 10f;
        hintText.Color = Color.White.WithAlpha(0.55f);
        return canvasObject;
    }

    private static void AddText(SceneObject canvas, string name, Vector2 offsetFromTop, float size, string value, Color colour)
    {
        var o = canvas.CreateChild(name);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = offsetFromTop;
        rect.SizeDelta = new Vector2(0f, size);
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = true;
        text.Color = colour;
    }

    /// <summary>
    /// Position is local to the parent, so a piece travels with its tile or runner without a mover
    /// of its own.
    /// </summary>
    private static void Sprite(SceneObject parent, string name, Vector2 position, Vector2 size, SpriteShape shape, Color colour, int layer, int order)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        sprite.Color = colour;
        sprite.SortingLayer = layer;
        sprite.SortingOrder = order;
    }
}

/*
 * Builds the objects a runner meets in a level: obstacles, pickups, tutorial zones and finish
 * lines. The template methods create nothing when called; each returns a SceneTemplate whose
 * lambda builds the tree once it is given a host and a parent. Level and part templates both go
 * through BuildContent, which hands each entry of the layout's lists to its own Build method, and
 * those lean on Pickup for collectable triggers and on Picture for sprites. The class keeps no
 * state of its own. Order matters inside the lambdas: fields go in before a deferred component
 * wakes, a burst is primed after its settings, and PartReset captures last.
 */
using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Turns content definitions into templates: every obstacle, token, letter, tutorial zone and finish line of a
/// layout as a scene-object tree with its colliders, tags and neon pictures.
/// </summary>
public static class LayoutBuilder
{
    /// <summary>
    /// Also the width of the tutorial triggers and bands. Centred on the wall it reaches from -3 to
    /// 3, and the chequer loop in BuildFinishLine is laid out for exactly this width.
    /// </summary>
    public const float FinishLineWidth = 6f;

    /// <summary>A ready-made level: built at the origin, with its finish line at its length.</summary>
    public static SceneTemplate LevelTemplate(LayoutDefinition layout, SceneObject? lettersPanel = null)
    {
        // Checked here rather than in the lambda, so a missing layout fails where the template is
        // made and not later when it is built.
        ArgumentNullException.ThrowIfNull(layout);
        return new SceneTemplate(layout.Name, (host, parent) =>
        {
            var root = host.CreateObject(layout.Name, parent);
            // Outside a scene build a component is enabled as it is added; its fields must be set by then.
            using (host.DeferAwake())
            {
                // Event reads both fields in OnEnable and shows the letter row at once if Letters
                // is set. Without the deferral it would be enabled with Letters still false, and
                // the row would stay hidden.
                var ev = root.AddComponent<Event>();
                ev.lettersPanel = lettersPanel;
                ev.Letters = layout.Letters.Count > 0;
            }
            BuildContent(host, root, layout);
            if (layout.HasFinishLine)
            {
                var finish = BuildFinishLine(host, root);
                // Local to the root, so the line keeps its distance from the layout's start
                // wherever the level is placed.
                finish.Transform.LocalPosition = new Vector2(0f, layout.Length);
            }
            // Runs after the content and the finish line are in place, so the whole tree exists
            // when Capture is called. Content added below this line would come too late for it.
            root.AddComponent<PartReset>().Capture();
            return root;
        })
        { Layout = layout };
    }

    /// <summary>A generated part: content between local heights −5 and +5, no finish line.</summary>
    public static SceneTemplate PartTemplate(LayoutDefinition layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        // Unlike a level, a part gets no Event and ignores HasFinishLine: letters in its layout
        // are built, but nothing here brings up the letter row for them.
        return new SceneTemplate(layout.Name, (host, parent) =>
        {
            var root = host.CreateObject(layout.Name, parent);
            BuildContent(host, root, layout);
            root.AddComponent<PartReset>().Capture();
            return root;
        })
        { Layout = layout };
    }

    /// <summary>The empty holder generated parts are placed under.</summary>
    public static SceneTemplate SpawnerTemplate() =>
        new("Spawner", (host, parent) => host.CreateObject("Spawner", parent));

    /// <summary>The daily challenge's finish line.</summary>
    public static SceneTemplate FinishLineTemplate() =>
        new("FinishLine", (host, parent) => BuildFinishLine(host, parent));

    /// <summary>
    /// Each list counts its own index from zero, and the builders add one for the object names.
    /// Obstacles share one count across kinds, so a spike followed by a gate gives "Spike 1" and
    /// "Gate 2". An empty list adds nothing.
    /// </summary>
    private static void BuildContent(GameHost host, SceneObject root, LayoutDefinition layout)
    {
        for (var i = 0; i < layout.Obstacles.Count; i++)
        {
            BuildObstacle(host, root, layout.Obstacles[i], i);
        }

        for (var i = 0; i < layout.Tokens.Count; i++)
        {
            BuildToken(host, root, layout.Tokens[i], i);
        }

        for (var i = 0; i < layout.Letters.Count; i++)
        {
            BuildLetter(host, root, layout.Letters[i]);
        }

        for (var i = 0; i < layout.TutorialZones.Count; i++)
        {
            BuildTutorialZone(host, root, layout.TutorialZones[i], i);
        }
    }

    /// <summary>
    /// Splits an obstacle in two: a holder that stays still and carries the zone trigger and any
    /// animator, and a child "Body" with the solid collider and the pictures. Motion moves only the
    /// body, so the trigger does not wander with it.
    /// </summary>
    private static void BuildObstacle(GameHost host, SceneObject root, ObstacleDefinition o, int index)
    {
        var s = (float)o.Side;
        // Gap has two meanings. For a slider it is the distance travelled from the wall; for other
        // kinds it is a fixed space between wall and body. With Depth 0.4 and Gap 0.6, a block's
        // centre stands 0.8 from the wall's face, while a slider's starts at 0.2 and slides out to
        // 0.8.
        var travel = o.Kind == ObstacleKind.Slider ? o.Gap : 0f;
        var gap = o.Kind == ObstacleKind.Slider ? 0f : o.Gap;
        var faceCentre = LevelLook.WallHalfWidth + gap + o.Depth * 0.5f;
        var crosser = o.Kind == ObstacleKind.Crosser;
        // A crosser's holder sits on the wall's centre line so its body can swing to either face.
        var centreX = crosser ? 0f : s * faceCentre;
        // Y in the definition is the lower edge, while objects are placed by their centre: Y 2 and
        // Length 1 give a centre at 2.5.
        var centreY = o.Y + o.Length * 0.5f;

        var holder = host.CreateObject(KindName(o.Kind) + " " + (index + 1), root);
        holder.Transform.LocalPosition = new Vector2(centreX, centreY);
        var obstacle = holder.AddComponent<Obstacle>();
        // The holder's own trigger is what meets the camera's show and hide zones; it spans the whole travel.
        var zoneTrigger = holder.AddComponent<BoxCollider2D>();
        zoneTrigger.IsTrigger = true;
        if (crosser)
        {
            // Reaches from the outer edge on one side to the outer edge on the other, since the
            // holder is at x = 0 and the body visits both.
            zoneTrigger.Size = new Vector2(2f * (faceCentre + o.Depth * 0.5f), o.Length);
        }
        else if (o.Kind == ObstacleKind.Drifter)
        {
            // The body only drifts upward from its start, so the box grows by Travel and shifts up
            // by half of it. Length 1 and Travel 2 give a height of 3 and an offset of 1, covering
            // -0.5 to 2.5 around the holder.
            zoneTrigger.Size = new Vector2(o.Depth, o.Length + o.Travel);
            zoneTrigger.Offset = new Vector2(0f, o.Travel * 0.5f);
        }
        else
        {
            // Travel is zero for all kinds here but the slider, so for them this is just the
            // body's box. For a slider it widens away from the wall to cover the far end of the
            // slide.
            zoneTrigger.Size = new Vector2(o.Depth + travel, o.Length);
            zoneTrigger.Offset = new Vector2(s * travel * 0.5f, 0f);
        }

        var body = host.CreateObject("Body", holder);
        body.Tag = Tags.Obstacle;
        if (crosser)
        {
            body.Transform.LocalPosition = new Vector2(s * faceCentre, 0f);
        }

        obstacle.child = body;
        var colour = LevelLook.ColorOf(o.Kind);
        // Filled only in the box branch, with the glow, the main picture and a gate's rungs. Only
        // a gate reads it further down; the core is left out.
        var beat = new List<SpriteRenderer>();
        Collider2D solid;
        if (o.Kind == ObstacleKind.Spike)
        {
            var points = SpikePoints(o.Depth, o.Length, s);
            var collider = body.AddComponent<PolygonCollider2D>();
            collider.Points = points;
            collider.Friction = 0f;
            solid = collider;
            // The factor widens the spike by the padding on both sides: Depth times (1 + 2 ×
            // padding / Depth) is Depth plus twice the padding. The height grows by the same
            // ratio, not the same amount. The 0.1 floor keeps a very thin spike from dividing by
            // zero or getting a huge glow.
            Picture(host, body, "Glow", SpriteShape.Polygon, Vector2.One, LevelLook.Glow(colour), -1, Scale(points, 1f + LevelLook.GlowPadding * 2f / Math.Max(o.Depth, 0.1f)));
            Picture(host, body, "Picture", SpriteShape.Polygon, Vector2.One, colour, 0, points);
        }
        else
        {
            var collider = body.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(o.Depth, o.Length);
            collider.Friction = 0f;
            solid = collider;
            var pad = new Vector2(LevelLook.GlowPadding * 2f);
            beat.Add(Sprite(Picture(host, body, "Glow", SpriteShape.Rectangle, new Vector2(o.Depth, o.Length) + pad, LevelLook.Glow(colour), -1, null)));
            beat.Add(Sprite(Picture(host, body, "Picture", SpriteShape.Rectangle, new Vector2(o.Depth, o.Length), colour, 0, null)));
            // A darker core makes boxes read as solid frames rather than flat patches.
            Vector2 core = new(Math.Max(0.02f, o.Depth - 0.12f), Math.Max(0.02f, o.Length - 0.12f));
            Picture(host, body, "Core", SpriteShape.Rectangle, core, Color.Lerp(colour, LevelLook.Night, 0.55f), 1, null);
            Decorate(host, holder, body, o, colour, beat);
        }

        if (o.Kind is ObstacleKind.Slider or ObstacleKind.Gate or ObstacleKind.Drifter or ObstacleKind.Crosser)
        {
            var animator = holder.AddComponent<Animator>();
            // A gate has no case in the switch below, so its clip carries a length and no
            // movement; its body stays where it is.
            var clip = new AnimationClip(ObstacleMotion.SlideState, loop: true) { Length = o.Period };
            switch (o.Kind)
            {
                case ObstacleKind.Slider:
                    // Positions are relative to the holder, and the path must match the child's
                    // name "Body". First and last keys are equal so the loop closes without a
                    // jump: Period 2 and travel 0.6 give 0 at the start, 0.6 outward after 1, and
                    // 0 again at 2.
                    clip.AddPosition("Body", (0f, Vector2.Zero), (o.Period * 0.5f, new Vector2(s * travel, 0f)), (o.Period, Vector2.Zero));
                    break;
                case ObstacleKind.Drifter:
                    clip.AddPosition("Body", (0f, Vector2.Zero), (o.Period * 0.5f, new Vector2(0f, o.Travel)), (o.Period, Vector2.Zero));
                    break;
                case ObstacleKind.Crosser:
                    var keys = ObstacleMotion.CrosserKeys();
                    var frames = new Keyframe[keys.Length];
                    for (var k = 0; k < keys.Length; k++)
                    {
                        // Key times are shares of the period. A Sign of 1 is the side the
                        // definition names, where the body was placed above; -1 mirrors it to the
                        // other face.
                        frames[k] = new Keyframe(keys[k].Time * o.Period, s * faceCentre * keys[k].Sign);
                    }
                    clip.Add("Body", AnimatedProperty.PositionX, frames);
                    break;
            }
            animator.AddState(clip);
            var motion = holder.AddComponent<ObstacleMotion>();
            motion.animator = animator;
            motion.kind = o.Kind;
            motion.period = o.Period;
            // Each moving kind keeps its distance in a different field of the definition: a
            // drifter in Travel, a slider in Gap. Gates and crossers get zero here.
            motion.travel = o.Kind == ObstacleKind.Drifter ? o.Travel : travel;
            motion.openShare = o.Open;
            motion.faceOffset = faceCentre;
            motion.side = o.Side;
            animator.Play(ObstacleMotion.SlideState, o.Phase);
            if (o.Kind == ObstacleKind.Gate)
            {
                motion.solid = solid;
                motion.beatPictures = beat.ToArray();
                // Colours are taken in the same order as the pictures, so entry i of one belongs
                // to entry i of the other. They are read before ApplyGate runs, while the pictures
                // still have the colours they were built with.
                motion.beatColours = beat.Select(p => p.Color).ToArray();
                // Sets the gate's starting state during the build. Phase is a share of the period
                // and is turned into time here: Phase 0.25 with Period 4 passes 1.
                motion.ApplyGate(o.Phase * o.Period);
            }
        }

        if (o.Kind == ObstacleKind.Lock)
        {
            BuildKey(host, root, o, index, holder, body, solid);
        }
    }

    /// <summary>The marks that tell the new kinds apart at a glance: rungs, a keyhole, a track, crossing arrows.</summary>
    private static void Decorate(GameHost host, SceneObject holder, SceneObject body, ObstacleDefinition o, Color colour, List<SpriteRenderer> beat)
    {
        // Only box-shaped obstacles come here, and blocks, bars and sliders match no case, so they
        // stay unmarked. Marks parented to the body move with it; those parented to the holder
        // stay put.
        var s = (float)o.Side;
        switch (o.Kind)
        {
            case ObstacleKind.Gate:
                // Rungs across the gate: it reads as a grille that shuts, not a block to jump.
                var rungs = Math.Max(2, (int)MathF.Round(o.Length / 0.22f));
                for (var r = 0; r < rungs; r++)
                {
                    // Rungs join the beat list after the glow and main picture, so the gate's
                    // motion receives them together with the rest.
                    var rung = Picture(host, body, "Rung " + (r + 1), SpriteShape.Rectangle, new Vector2(o.Depth, 0.05f), colour, 2, null);
                    rung.Transform.LocalPosition = new Vector2(0f, -o.Length * 0.5f + (r + 0.5f) * o.Length / rungs);
                    beat.Add(Sprite(rung));
                }
                break;
            case ObstacleKind.Lock:
                // Sizes are capped by the barrier's length so the keyhole fits a short one. At
                // length 1 the circle covers -0.06 to 0.30 and the stem -0.27 to 0.03, so they
                // overlap into one shape.
                var hole = Picture(host, body, "Keyhole", SpriteShape.Circle, new Vector2(Math.Min(0.36f, o.Length * 0.5f)), LevelLook.Key, 2, null);
                hole.Transform.LocalPosition = new Vector2(0f, o.Length * 0.12f);
                var stem = Picture(host, body, "Keyhole Stem", SpriteShape.Rectangle, new Vector2(0.1f, Math.Min(0.3f, o.Length * 0.4f)), LevelLook.Key, 2, null);
                stem.Transform.LocalPosition = new Vector2(0f, -o.Length * 0.12f);
                // Stripes across the barrier: no jump clears it, only its key.
                for (var r = 1; r < 4; r++)
                {
                    // Three stripes at the quarter points of the depth: with Depth 0.8 they stand
                    // at 0.2 either side of the centre and on it.
                    var stripe = Picture(host, body, "Stripe " + r, SpriteShape.Rectangle, new Vector2(0.05f, o.Length - 0.12f), colour, 2, null);
                    stripe.Transform.LocalPosition = new Vector2(-s * (o.Depth * 0.5f - r * o.Depth / 4f), 0f);
                }
                break;
            case ObstacleKind.Drifter:
                // The track it drifts along, so its path is readable before it moves.
                var track = Picture(host, holder, "Track", SpriteShape.Rectangle, new Vector2(0.04f, o.Length + o.Travel), colour.WithAlpha(0.35f), -2, null);
                track.Transform.LocalPosition = new Vector2(s * (o.Depth * 0.5f + 0.06f), o.Travel * 0.5f);
                for (var r = 0; r < 2; r++)
                {
                    var chevron = Picture(host, body, "Chevron " + (r + 1), SpriteShape.Triangle, new Vector2(Math.Min(0.15f, o.Depth * 0.4f), Math.Min(0.12f, o.Length * 0.3f)), LevelLook.Night, 2, null);
                    chevron.Transform.LocalPosition = new Vector2(0f, (r == 0 ? 1f : -1f) * o.Length * 0.27f);
                    chevron.Transform.LocalRotation = r == 0 ? 0f : 180f;
                }
                break;
            case ObstacleKind.Crosser:
                // A dashed lane across the wall shows where it swings.
                var reach = 2f * (LevelLook.WallHalfWidth + o.Gap + o.Depth);
                for (var d = 0; d < 7; d++)
                {
                    // Seven dashes and the six spaces between them make 13 equal slots, and dash d
                    // fills slot 2d. With a reach of 2.6 a slot is 0.2 wide, and the dashes run
                    // from -1.2 to 1.2.
                    var dash = Picture(host, holder, "Lane " + (d + 1), SpriteShape.Rectangle, new Vector2(reach / 13f, 0.04f), colour.WithAlpha(0.4f), -2, null);
                    dash.Transform.LocalPosition = new Vector2(-reach * 0.5f + (d * 2 + 0.5f) * reach / 13f, 0f);
                }
                for (var r = 0; r < 2; r++)
                {
                    // The arrows are turned a quarter, so their width lies along the body's length
                    // and their height along its depth; that is why each size is capped by the
                    // other dimension.
                    var arrow = Picture(host, body, "Arrow " + (r + 1), SpriteShape.Triangle, new Vector2(Math.Min(0.16f, o.Length * 0.35f), Math.Min(0.12f, o.Depth * 0.3f)), LevelLook.Night, 2, null);
                    arrow.Transform.LocalPosition = new Vector2((r == 0 ? -1f : 1f) * o.Depth * 0.27f, 0f);
                    arrow.Transform.LocalRotation = r == 0 ? 90f : 270f;
                }
                break;
        }
    }

    /// <summary>
    /// The key hangs from the layout's root, not from the lock, because its side, offset and height
    /// are given in the layout's own terms. It takes the lock's index, so "Lock 4" is opened by
    /// "Key 4".
    /// </summary>
    private static void BuildKey(GameHost host, SceneObject root, ObstacleDefinition o, int index, SceneObject lockHolder, SceneObject lockBody, Collider2D lockCollider)
    {
        var key = Pickup(host, root, "Key " + (index + 1), (float)o.KeySide, o.KeyOffset, o.KeyY, LevelLook.Key, 18, 0.5f, 3.2f, 0.1f);
        var picture = host.CreateObject("Picture", key);
        var size = LevelLook.TokenRadius * 2f;
        Picture(host, picture, "Glow", SpriteShape.Circle, new Vector2(size + LevelLook.GlowPadding * 2f), LevelLook.Glow(LevelLook.Key), -1, null);
        // A square turned by 45 degrees: its diagonal is 0.78 × 1.41, or about 1.1 times the
        // trigger's diameter, so the tips reach just past the trigger.
        var diamond = Picture(host, picture, "Diamond", SpriteShape.Rectangle, new Vector2(size * 0.78f), LevelLook.Key, 0, null);
        diamond.Transform.LocalRotation = 45f;
        var core = Picture(host, picture, "Core", SpriteShape.Rectangle, new Vector2(size * 0.36f), LevelLook.Night, 1, null);
        core.Transform.LocalRotation = 45f;

        // What is left of an opened lock: a faint outline, so the player sees the lane they were let through.
        var opened = host.CreateObject("Opened", lockHolder);
        // A child of the holder rather than the body, so it does not depend on the body staying
        // active. It starts hidden.
        Picture(host, opened, "Outline", SpriteShape.Rectangle, new Vector2(o.Depth, o.Length), LevelLook.Key.WithAlpha(0.16f), -1, null);
        opened.SetActive(false);

        using (host.DeferAwake())
        {
            // LockKey ties together objects made in two methods, so all its references are set
            // before the deferral ends and it wakes.
            var link = key.AddComponent<LockKey>();
            link.lockBody = lockBody;
            link.lockCollider = lockCollider;
            link.opened = opened;
            link.picture = picture;
        }
    }

    // Something a runner picks up beside the wall: a trigger of a token's size and the burst it leaves when taken.
    private static SceneObject Pickup(GameHost host, SceneObject root, string name, float side, float offset, float y, Color colour,
        int particles, float lifetime, float maxSpeed, float particleSize)
    {
        var pickup = host.CreateObject(name, root);
        // The near edge stands 0.05 plus the offset away from the wall's face, so an offset of
        // zero still leaves a small space. No tag is set here: BuildToken adds one, and BuildKey
        // attaches LockKey instead.
        pickup.Transform.LocalPosition = new Vector2(side * (LevelLook.WallHalfWidth + LevelLook.TokenRadius + 0.05f + offset), y);
        var collider = pickup.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = LevelLook.TokenRadius;
        var burst = pickup.AddComponent<ParticleBurst>();
        burst.Count = particles;
        burst.Lifetime = lifetime;
        burst.MinSpeed = 1.2f;
        burst.MaxSpeed = maxSpeed;
        burst.StartSize = particleSize;
        burst.StartColor = colour;
        burst.EndColor = colour.WithAlpha(0f);
        burst.SortingLayer = LevelLook.ContentLayer;
        burst.SortingOrder = 5;
        // Priming comes after the settings, since the store is sized on that first play and Count
        // has to be final by then.
        Prime(burst);
        return pickup;
    }

    /// <summary>
    /// Only for objects made by Picture, which always adds the renderer; on others the result would
    /// be null despite the return type.
    /// </summary>
    private static SpriteRenderer Sprite(SceneObject obj) => obj.GetComponent<SpriteRenderer>()!;

    private static Vector2[] SpikePoints(float depth, float length, float s)
    {
        float hx = depth * 0.5f, hy = length * 0.5f;
        // Base against the wall, point away from it; both lists counter-clockwise.
        return s > 0f
            ? [new(-hx, -hy), new(hx, 0f), new(-hx, hy)]
            : [new(hx, -hy), new(hx, hy), new(-hx, 0f)];
    }

    /// <summary>
    /// Scales about the body's origin, and returns a new array so the collider's own points are
    /// left as they are.
    /// </summary>
    private static Vector2[] Scale(Vector2[] points, float factor)
    {
        var result = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            result[i] = points[i] * factor;
        }

        return result;
    }

    private static void BuildToken(GameHost host, SceneObject root, TokenDefinition t, int index)
    {
        var token = Pickup(host, root, "Token " + (index + 1), (float)t.Side, t.Offset, t.Y, LevelLook.Token, 14, 0.45f, 3f, 0.09f);
        token.Tag = Tags.Token;
        var picture = host.CreateObject("Picture", token);
        Picture(host, picture, "Glow", SpriteShape.Circle, new Vector2((LevelLook.TokenRadius + LevelLook.GlowPadding) * 2f), LevelLook.Glow(LevelLook.Token), -1, null);
        Picture(host, picture, "Ring", SpriteShape.Circle, new Vector2(LevelLook.TokenRadius * 2f), LevelLook.Token, 0, null);
        Picture(host, picture, "Core", SpriteShape.Circle, new Vector2(LevelLook.TokenRadius * 1.1f), LevelLook.TokenCore, 1, null);
    }

    private static void BuildLetter(GameHost host, SceneObject root, LetterDefinition l)
    {
        var s = (float)l.Side;
        var holder = host.CreateObject("Letter " + l.Letter, root);
        holder.Transform.LocalPosition = new Vector2(s * (LevelLook.WallHalfWidth + LevelLook.LetterRadius + 0.05f + l.Offset), l.Y);
        // The letter's identity sits on the holder, while the tag, trigger and pictures sit on the
        // child "Pickup". Code that starts from the touched collider has to go up to the parent to
        // find the Letter.
        var letter = holder.AddComponent<Letter>();
        letter.id = l.Id;
        letter.thisLetter = l.Letter;
        letter.goalWord = Letter.GoalWord;
        var pickup = host.CreateObject("Pickup", holder);
        pickup.Tag = Tags.Letter;
        var collider = pickup.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = LevelLook.LetterRadius;
        Picture(host, pickup, "Glow", SpriteShape.Hexagon, new Vector2((LevelLook.LetterRadius + LevelLook.GlowPadding) * 2f), LevelLook.Glow(LevelLook.Letter), -1, null);
        Picture(host, pickup, "Frame", SpriteShape.Hexagon, new Vector2(LevelLook.LetterRadius * 2f), LevelLook.Letter, 0, null);
        Picture(host, pickup, "Core", SpriteShape.Hexagon, new Vector2(LevelLook.LetterRadius * 1.25f), LevelLook.Night, 1, null);
        Picture(host, pickup, "Spark", SpriteShape.Circle, new Vector2(LevelLook.LetterRadius * 0.55f), LevelLook.LetterCore, 2, null);
    }

    private static void BuildTutorialZone(GameHost host, SceneObject root, TutorialZoneDefinition z, int index)
    {
        var zone = host.CreateObject("Tutorial " + (index + 1), root);
        zone.Tag = Tags.Tutorial;
        zone.Transform.LocalPosition = new Vector2(0f, z.Y);
        var collider = zone.AddComponent<BoxCollider2D>();
        collider.IsTrigger = true;
        collider.Size = new Vector2(FinishLineWidth, 0.2f);
        var tutorial = zone.AddComponent<Tutorial>();
        // A player number other than 1 or 2 leaves both flags false, so the zone names neither
        // runner.
        tutorial.PlayerOne = z.Player == 1;
        tutorial.PlayerTwo = z.Player == 2;
        tutorial.textLeft = z.TextLeft;
        tutorial.textRight = z.TextRight;
        tutorial.jump = z.Jump;
        Picture(host, zone, "Band", SpriteShape.Rectangle, new Vector2(FinishLineWidth, 0.12f), LevelLook.TutorialZone, -2, null);
    }

    /// <summary>
    /// Leaves the line at its parent's origin; LevelTemplate then moves it to the layout's length,
    /// and a user of FinishLineTemplate has to place it. The parent may be null.
    /// </summary>
    private static SceneObject BuildFinishLine(GameHost host, SceneObject? parent)
    {
        var line = host.CreateObject("FinishLine", parent);
        line.Tag = Tags.FinishLine;
        var collider = line.AddComponent<BoxCollider2D>();
        collider.IsTrigger = true;
        collider.Size = new Vector2(FinishLineWidth, 0.3f);
        var burst = line.AddComponent<ParticleBurst>();
        burst.Count = 48;
        burst.Lifetime = 1.1f;
        burst.MinSpeed = 1.5f;
        burst.MaxSpeed = 5f;
        burst.StartSize = 0.12f;
        burst.StartColor = LevelLook.Finish;
        burst.EndColor = LevelLook.Token.WithAlpha(0f);
        burst.SortingLayer = LevelLook.ContentLayer;
        burst.SortingOrder = 6;
        Prime(burst);
        Picture(host, line, "Glow", SpriteShape.Rectangle, new Vector2(FinishLineWidth, 0.5f), LevelLook.Glow(LevelLook.Finish), -1, null);
        Picture(host, line, "Line", SpriteShape.Rectangle, new Vector2(FinishLineWidth, 0.1f), LevelLook.Finish, 0, null);
        // Chequers along the line so it reads as a finish, not as one more hazard bar.
        for (var i = 0; i < 12; i++)
        {
            var cell = Picture(host, line, "Chequer " + (i + 1), SpriteShape.Rectangle, new Vector2(0.25f, 0.12f),
                i % 2 == 0 ? LevelLook.Finish : LevelLook.Wall, 1, null);
            // Cells stand 0.5 apart, from -2.75 for the first to 2.75 for the twelfth, even ones
            // above the line and odd ones below. A different line width needs a different cell
            // count or spacing.
            cell.Transform.LocalPosition = new Vector2(-FinishLineWidth * 0.5f + 0.25f * (i * 2 + 1), i % 2 == 0 ? 0.12f : -0.12f);
        }
        return line;
    }

    /// <summary>A burst sizes its particle store on its first play; doing that while building keeps pickups allocation-free.</summary>
    private static void Prime(ParticleBurst burst)
    {
        // Play does the sizing, Stop ends the burst and Clear removes what it emitted, so nothing
        // is left on screen from the build.
        burst.Play();
        burst.Stop();
        burst.Clear();
    }

    /// <summary>
    /// Adds a sprite without a collider, so pictures do not affect what a runner hits. Orders stack
    /// within the one content layer: tracks, lanes and bands at -2, glows at -1, main shapes at 0,
    /// cores at 1, marks at 2, with the bursts above at 5 and 6. Points are passed only for
    /// polygons, which carry their real dimensions there and take a size of one.
    /// </summary>
    private static SceneObject Picture(GameHost host, SceneObject parent, string name, SpriteShape shape, Vector2 size, Color colour, int order, Vector2[]? points)
    {
        var obj = host.CreateObject(name, parent);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        sprite.Color = colour;
        sprite.SortingLayer = LevelLook.ContentLayer;
        sprite.SortingOrder = order;
        if (points is not null)
        {
            sprite.Points = points;
        }

        return obj;
    }

    /// <summary>
    /// The last arm catches crossers and any kind not listed, so a new kind without its own arm
    /// would be named "Crosser".
    /// </summary>
    private static string KindName(ObstacleKind kind) => kind switch
    {
        ObstacleKind.Spike => "Spike",
        ObstacleKind.Block => "Block",
        ObstacleKind.Bar => "Bar",
        ObstacleKind.Slider => "Slider",
        ObstacleKind.Gate => "Gate",
        ObstacleKind.Lock => "Lock",
        ObstacleKind.Drifter => "Drifter",
        _ => "Crosser",
    };
}

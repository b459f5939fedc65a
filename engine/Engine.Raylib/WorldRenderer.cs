/*
 * Turns the items of a render queue into raylib calls. Draw walks the queue in list order, so
 * later items are drawn after earlier ones, and passes each to the method for its kind. Sprites
 * become a texture quad or a filled outline, trails a strip of tapering quads, and particle bursts
 * squares or dots. Positions reach the canvas through the camera's WorldToCanvas, while widths and
 * sizes are multiplied by its PixelsPerUnit. The outline shapes share one scratch array, so each
 * must be filled before the next is written.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>Draws the world renderers of a render queue through its camera onto the canvas. Reads only.</summary>
internal sealed class WorldRenderer
{
    private const int CircleSegments = 36;
    private readonly TextureLibrary _textures;
    /// <summary>
    /// Scratch corners reused by the outline shapes, so no array is allocated per sprite. It bounds
    /// a shape to CircleSegments + 2 (38) corners.
    /// </summary>
    private readonly Vector2[] _outline = new Vector2[CircleSegments + 2];

    public WorldRenderer(TextureLibrary textures) => _textures = textures;

    public void Draw(RenderQueue queue)
    {
        var camera = queue.Camera;
        // Without a camera there is no mapping from world to canvas, so the whole queue is
        // skipped.
        if (camera is null)
        {
            return;
        }

        var items = queue.World;
        for (var i = 0; i < items.Count; i++)
        {
            // A renderer kind with no case here is passed over without an error.
            switch (items[i].Renderer)
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite, camera);
                    break;
                case TrailRenderer trail:
                    DrawTrail(trail, camera);
                    break;
                case ParticleBurst burst:
                    DrawParticles(burst, camera);
                    break;
            }
        }
    }

    private void DrawSprite(SpriteRenderer sprite, Camera camera)
    {
        if (sprite.Color.A <= 0f)
        {
            return;
        }

        var t = sprite.Transform;
        var half = sprite.Size * 0.5f;
        var color = ShapeDrawing.ToRaylib(sprite.Color);
        // The guards matter as much as the shapes: a Named sprite whose texture isn't found, or a
        // Polygon with fewer than three points, falls to the default case and shows as a plain box
        // of the sprite's size and colour.
        switch (sprite.Shape)
        {
            case SpriteShape.Named when _textures.TryGet(sprite.SpriteName, out var texture):
                DrawTextureQuad(texture, t, half, sprite.FlipX, sprite.FlipY, camera, color);
                break;
            case SpriteShape.Circle:
                FillRegular(t, half, CircleSegments, 0f, camera, color);
                break;
            // Corners lie at 0, 60, 120 degrees and so on, so a size of (2, 2) gives a hexagon 2
            // wide and about 1.73 high (2 × sin 60°).
            case SpriteShape.Hexagon:
                // Flat top and bottom, the way the scenery's honeycomb tiles line up.
                FillRegular(t, half, 6, 0f, camera, color);
                break;
            case SpriteShape.Triangle:
                _outline[0] = Canvas(t, new Vector2(0f, half.Y), camera);
                _outline[1] = Canvas(t, new Vector2(-half.X, -half.Y), camera);
                _outline[2] = Canvas(t, new Vector2(half.X, -half.Y), camera);
                ShapeDrawing.ConvexFan(_outline.AsSpan(0, 3), color);
                break;
            case SpriteShape.Polygon when sprite.Points.Length >= 3:
                DrawPolygon(sprite, t, camera, color);
                break;
            default:
                _outline[0] = Canvas(t, new Vector2(-half.X, -half.Y), camera);
                _outline[1] = Canvas(t, new Vector2(half.X, -half.Y), camera);
                _outline[2] = Canvas(t, new Vector2(half.X, half.Y), camera);
                _outline[3] = Canvas(t, new Vector2(-half.X, half.Y), camera);
                ShapeDrawing.ConvexFan(_outline.AsSpan(0, 4), color);
                break;
        }
    }

    /// <summary>
    /// Fills a fan around the first point: five points give the triangles (0,1,2), (0,2,3) and
    /// (0,3,4). It needs at least three points, which the caller's guard ensures. The points are
    /// used as local units, so the sprite's Size has no effect here.
    /// </summary>
    private void DrawPolygon(SpriteRenderer sprite, Transform t, Camera camera, RColor color)
    {
        var points = sprite.Points;
        Vector2 flip = new(sprite.FlipX ? -1f : 1f, sprite.FlipY ? -1f : 1f);
        var first = Canvas(t, points[0] * flip, camera);
        var previous = Canvas(t, points[1] * flip, camera);
        for (var i = 2; i < points.Length; i++)
        {
            var next = Canvas(t, points[i] * flip, camera);
            ShapeDrawing.Triangle(first, previous, next, color);
            previous = next;
        }
    }

    /// <summary>
    /// Places the corners on an ellipse with half as its two radii, so an uneven size gives a
    /// stretched circle. The sides value must fit in the scratch array.
    /// </summary>
    private void FillRegular(Transform t, Vector2 half, int sides, float startDegrees, Camera camera, RColor color)
    {
        var step = MathF.Tau / sides;
        var start = startDegrees * (MathF.PI / 180f);
        for (var i = 0; i < sides; i++)
        {
            var a = start + (i * step);
            _outline[i] = Canvas(t, new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y), camera);
        }

        ShapeDrawing.ConvexFan(_outline.AsSpan(0, sides), color);
    }

    /// <summary>
    /// The quad is not built from transformed corners but from the position, lossy scale and
    /// rotation. With half.X 0.5, scale 2 and 100 pixels per unit, the width is 0.5 × 2 × 2 × 100 =
    /// 200.
    /// </summary>
    private static void DrawTextureQuad(Texture2D texture, Transform t, Vector2 half, bool flipX, bool flipY, Camera camera, RColor color)
    {
        var centre = camera.WorldToCanvas(t.Position);
        var scale = t.LossyScale;
        var ppu = camera.PixelsPerUnit;
        var width = MathF.Abs(half.X * 2f * scale.X * ppu);
        var height = MathF.Abs(half.Y * 2f * scale.Y * ppu);
        // Width and height lost their sign through Abs, so a negative scale has to come back as
        // mirroring. A flip and a negative scale on the same axis cancel out.
        var mirrorX = flipX ^ (scale.X < 0f);
        var mirrorY = flipY ^ (scale.Y < 0f);
        // A negative source width or height makes raylib mirror the texture on that axis.
        var source = new Rectangle(0, 0, mirrorX ? -texture.Width : texture.Width, mirrorY ? -texture.Height : texture.Height);
        var dest = new Rectangle(centre.X, centre.Y, width, height);
        // The origin is half the size, so the quad is centred on the position and turns about its
        // middle. The angle is negated because raylib turns clockwise for positive degrees.
        RL.DrawTexturePro(texture, source, dest, new Vector2(width * 0.5f, height * 0.5f), -t.Rotation, color);
    }

    private static void DrawTrail(TrailRenderer trail, Camera camera)
    {
        var count = trail.PointCount;
        if (count < 2)
        {
            return;
        }

        var ppu = camera.PixelsPerUnit;
        var previous = camera.WorldToCanvas(trail.GetPoint(0));
        var previousAge = trail.GetPointAge(0);
        for (var i = 1; i < count; i++)
        {
            var point = camera.WorldToCanvas(trail.GetPoint(i));
            var age = trail.GetPointAge(i);
            // The age serves directly as the blend factor: with StartWidth 1 and EndWidth 0, ages
            // 0.25 and 0.5 give end widths of 0.75 and 0.5 units, and the segment's single colour
            // is taken at 0.375.
            var widthA = Lerp(trail.StartWidth, trail.EndWidth, previousAge) * ppu;
            var widthB = Lerp(trail.StartWidth, trail.EndWidth, age) * ppu;
            var c = Color.Lerp(trail.StartColor, trail.EndColor, (previousAge + age) * 0.5f);
            if (c.A > 0f)
            {
                var rc = ShapeDrawing.ToRaylib(c);
                ShapeDrawing.Quad(previous, point, widthA, widthB, rc);
                // A dot as wide as the segment's end fills the notch that two quads leave where
                // the trail bends.
                RL.DrawCircleV(point, widthB * 0.5f, rc);
            }

            // This runs for transparent segments too; otherwise the next visible one would start
            // from a point further back.
            previous = point;
            previousAge = age;
        }
    }

    private void DrawParticles(ParticleBurst burst, Camera camera)
    {
        var particles = burst.Particles;
        var ppu = camera.PixelsPerUnit;
        // One lookup serves the whole burst, since its particles share a sprite name.
        var textured = _textures.TryGet(burst.SpriteName, out var texture);
        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            if (p.Color.A <= 0f || p.Size <= 0f)
            {
                continue;
            }

            // Particle positions go straight to the camera without the burst's transform, so they
            // are taken as world positions.
            var centre = camera.WorldToCanvas(p.Position);
            var size = p.Size * ppu;
            var color = ShapeDrawing.ToRaylib(p.Color);
            if (textured)
            {
                var source = new Rectangle(0, 0, texture.Width, texture.Height);
                RL.DrawTexturePro(texture, source, new Rectangle(centre.X - (size * 0.5f), centre.Y - (size * 0.5f), size, size), Vector2.Zero, 0f, color);
            }
            else
            {
                // The radius is kept to at least half a pixel, so a tiny particle doesn't shrink
                // away to nothing.
                RL.DrawCircleV(centre, Math.Max(size * 0.5f, 0.5f), color);
            }
        }
    }

    private static Vector2 Canvas(Transform t, Vector2 local, Camera camera) => camera.WorldToCanvas(t.TransformPoint(local));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}

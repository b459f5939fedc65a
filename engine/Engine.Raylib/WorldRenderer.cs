using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Orbitrek.Engine.Raylib;

/// <summary>Draws the world renderers of a render queue through its camera onto the canvas. Reads only.</summary>
internal sealed class WorldRenderer
{
    private const int CircleSegments = 36;
    private readonly TextureLibrary _textures;
    private readonly Vector2[] _outline = new Vector2[CircleSegments + 2];

    public WorldRenderer(TextureLibrary textures) => _textures = textures;

    public void Draw(RenderQueue queue)
    {
        Camera? camera = queue.Camera;
        if (camera is null)
        {
            return;
        }

        IReadOnlyList<WorldDrawItem> items = queue.World;
        for (int i = 0; i < items.Count; i++)
        {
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

        Transform t = sprite.Transform;
        Vector2 half = sprite.Size * 0.5f;
        RColor color = ShapeDrawing.ToRaylib(sprite.Color);
        switch (sprite.Shape)
        {
            case SpriteShape.Named when _textures.TryGet(sprite.SpriteName, out Texture2D texture):
                DrawTextureQuad(texture, t, half, sprite.FlipX, sprite.FlipY, camera, color);
                break;
            case SpriteShape.Circle:
                FillRegular(t, half, CircleSegments, 0f, camera, color);
                break;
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

    private void DrawPolygon(SpriteRenderer sprite, Transform t, Camera camera, RColor color)
    {
        Vector2[] points = sprite.Points;
        Vector2 flip = new(sprite.FlipX ? -1f : 1f, sprite.FlipY ? -1f : 1f);
        Vector2 first = Canvas(t, points[0] * flip, camera);
        Vector2 previous = Canvas(t, points[1] * flip, camera);
        for (int i = 2; i < points.Length; i++)
        {
            Vector2 next = Canvas(t, points[i] * flip, camera);
            ShapeDrawing.Triangle(first, previous, next, color);
            previous = next;
        }
    }

    private void FillRegular(Transform t, Vector2 half, int sides, float startDegrees, Camera camera, RColor color)
    {
        float step = MathF.Tau / sides;
        float start = startDegrees * (MathF.PI / 180f);
        for (int i = 0; i < sides; i++)
        {
            float a = start + (i * step);
            _outline[i] = Canvas(t, new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y), camera);
        }

        ShapeDrawing.ConvexFan(_outline.AsSpan(0, sides), color);
    }

    private static void DrawTextureQuad(Texture2D texture, Transform t, Vector2 half, bool flipX, bool flipY, Camera camera, RColor color)
    {
        Vector2 centre = camera.WorldToCanvas(t.Position);
        Vector2 scale = t.LossyScale;
        float ppu = camera.PixelsPerUnit;
        float width = MathF.Abs(half.X * 2f * scale.X * ppu);
        float height = MathF.Abs(half.Y * 2f * scale.Y * ppu);
        bool mirrorX = flipX ^ (scale.X < 0f);
        bool mirrorY = flipY ^ (scale.Y < 0f);
        var source = new Rectangle(0, 0, mirrorX ? -texture.Width : texture.Width, mirrorY ? -texture.Height : texture.Height);
        var dest = new Rectangle(centre.X, centre.Y, width, height);
        RL.DrawTexturePro(texture, source, dest, new Vector2(width * 0.5f, height * 0.5f), -t.Rotation, color);
    }

    private static void DrawTrail(TrailRenderer trail, Camera camera)
    {
        int count = trail.PointCount;
        if (count < 2)
        {
            return;
        }

        float ppu = camera.PixelsPerUnit;
        Vector2 previous = camera.WorldToCanvas(trail.GetPoint(0));
        float previousAge = trail.GetPointAge(0);
        for (int i = 1; i < count; i++)
        {
            Vector2 point = camera.WorldToCanvas(trail.GetPoint(i));
            float age = trail.GetPointAge(i);
            float widthA = Lerp(trail.StartWidth, trail.EndWidth, previousAge) * ppu;
            float widthB = Lerp(trail.StartWidth, trail.EndWidth, age) * ppu;
            Color c = Color.Lerp(trail.StartColor, trail.EndColor, (previousAge + age) * 0.5f);
            if (c.A > 0f)
            {
                RColor rc = ShapeDrawing.ToRaylib(c);
                ShapeDrawing.Quad(previous, point, widthA, widthB, rc);
                RL.DrawCircleV(point, widthB * 0.5f, rc);
            }

            previous = point;
            previousAge = age;
        }
    }

    private void DrawParticles(ParticleBurst burst, Camera camera)
    {
        ReadOnlySpan<Particle> particles = burst.Particles;
        float ppu = camera.PixelsPerUnit;
        bool textured = _textures.TryGet(burst.SpriteName, out Texture2D texture);
        for (int i = 0; i < particles.Length; i++)
        {
            Particle p = particles[i];
            if (p.Color.A <= 0f || p.Size <= 0f)
            {
                continue;
            }

            Vector2 centre = camera.WorldToCanvas(p.Position);
            float size = p.Size * ppu;
            RColor color = ShapeDrawing.ToRaylib(p.Color);
            if (textured)
            {
                var source = new Rectangle(0, 0, texture.Width, texture.Height);
                RL.DrawTexturePro(texture, source, new Rectangle(centre.X - (size * 0.5f), centre.Y - (size * 0.5f), size, size), Vector2.Zero, 0f, color);
            }
            else
            {
                RL.DrawCircleV(centre, Math.Max(size * 0.5f, 0.5f), color);
            }
        }
    }

    private static Vector2 Canvas(Transform t, Vector2 local, Camera camera) => camera.WorldToCanvas(t.TransformPoint(local));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}

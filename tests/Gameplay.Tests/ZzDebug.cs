/*
 * Prints what lies under one canvas point of the shop screen, to be read by eye: it builds a
 * single render queue, lists the images whose rectangle holds the point, then the bright world
 * sprites, and asserts nothing.
 */
namespace Orbitrek.Game.Gameplay.Tests;
[Collection(GameSceneCollection.Name)]
public sealed class ZzDebug(Xunit.Abstractions.ITestOutputHelper o)
{
    [Fact]
    public void Dump()
    {
        using var host = MenuReadabilityTests.Open("shop");
        var q = host.BuildRenderQueue();
        var w = q.Camera!.CanvasToWorld(new System.Numerics.Vector2(40f, 22f));
        o.WriteLine("cam " + q.Camera.Transform.Position + " world " + w);
        foreach (var ui in q.Ui)
        {
            if (ui.Graphic is Orbitrek.Engine.Image img && ui.Rect.Contains(new System.Numerics.Vector2(40f, 22f)))
            {
                o.WriteLine("UI " + img.SceneObject.Name + " " + img.Color + " alpha " + ui.Alpha + " tint " + ui.Tint + " parent " + img.SceneObject.Parent?.Name + " rect " + ui.Rect);
            }
        }
        foreach (var item in q.World)
        {
            // Red and blue both above 200 lets through white, pale and magenta sprites wherever
            // they stand; the printed local point, set against the size, tells whether one covers
            // the spot.
            if (item.Renderer is Orbitrek.Engine.SpriteRenderer s && s.Color.R8 > 200 && s.Color.B8 > 200)
            {
                o.WriteLine(s.SceneObject.Name + " " + s.Shape + " " + s.Transform.Position + " size " + s.Size + " scale " + s.Transform.LossyScale + " local " + s.Transform.InverseTransformPoint(w) + " parent " + s.SceneObject.Parent?.Name);
            }
        }
    }
}

using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>Climbs the camera at the runners' speed while a run is on.</summary>
public sealed class CameraMovement : Component
{
    public bool playing;
    public float speed = 3f;

    protected override void Update()
    {
        if (!playing)
        {
            return;
        }

        Transform.Position = new Vector2(0f, Transform.Position.Y + speed * Time.DeltaTime);
    }

    public void Play() => playing = true;

    public void Stop() => playing = false;

    public void Restart() => Transform.Position = Vector2.Zero;
}

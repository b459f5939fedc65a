using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Game.Bench;

/// <summary>
/// A headless endless climb on the shipped parts: the level builder, the camera and two runners with the game's
/// physics, kept immune so the climb never ends. Each frame is one 0.02 s physics step, as on a 50 Hz display.
/// </summary>
public sealed class EndlessClimb : IDisposable
{
    public const float Frame = 0.02f;

    /// <param name="dataDirectory">Where settings are saved, as the game does on disk; null keeps them in memory.</param>
    public EndlessClimb(LevelContent content, int seed, string? dataDirectory = null)
    {
        Host = new GameHost(new GameHostOptions { Log = new RecordingLog(), DataDirectory = dataDirectory });
        Host.Settings.SetString(Identifiers.gameMode, Identifiers.endlessMode);
        Host.RegisterScene(2, "Game", host =>
        {
            var cameraObject = host.CreateObject("Main Camera");
            cameraObject.AddComponent<Camera>().OrthographicSize = 5f;
            _camera = cameraObject.AddComponent<CameraMovement>();
            Map = MapManagerBuilder.Build(host, content, null);
            Map.randomSeed = seed;
            // The run controller is found by name every step when missing; a stand-in keeps that search short.
            host.CreateObject(Tags.GameManagerObject);
            var players = host.CreateObject("Players");
            _runners[0] = Runner(host, players, -1f);
            _runners[1] = Runner(host, players, 1f);
            _runners[0].OtherPlayer = _runners[1].SceneObject;
            _runners[1].OtherPlayer = _runners[0].SceneObject;
        });
        Host.LoadScene(2);
        Host.Step(1, Frame);
        foreach (var r in _runners)
        {
            r.Play();
            r.AvoidObtacles(true);
        }
        _camera!.playing = true;
        Map!.Play();
    }

    private readonly PlayerController[] _runners = new PlayerController[2];
    private CameraMovement? _camera;

    public GameHost Host { get; }
    public MapManager? Map { get; private set; }
    public float Height => _runners[0].Transform.Position.Y;

    /// <summary>Taps each runner on a fixed rhythm so jumps and landings are part of the load.</summary>
    public bool Taps { get; set; } = true;

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var f = Host.Time.FrameCount;
            if (Taps && f % 37 == 0)
            {
                _runners[0].Jump();
            }

            if (Taps && f % 41 == 0)
            {
                _runners[1].Jump();
            }

            Host.Tick(Frame);
        }
    }

    public void Dispose() => Host.Dispose();

    private PlayerController Runner(GameHost host, SceneObject parent, float x)
    {
        var runner = host.CreateObject(x < 0f ? "Player1" : "Player2", parent);
        runner.Tag = Tags.Player;
        runner.Transform.LocalPosition = new Vector2(x, 0f);
        var body = runner.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.FixedRotation = true;
        var collider = runner.AddComponent<CircleCollider2D>();
        collider.Radius = 0.25f;
        collider.Friction = 0f;
        var controller = runner.AddComponent<PlayerController>();
        controller.gravityWall = Map!.ground[0];
        host.CreateObject("Trail", runner).AddComponent<TrailRenderer>();
        host.CreateObject("Explosion", runner).AddComponent<ParticleBurst>();
        host.CreateObject("Ball", runner).AddComponent<SpriteRenderer>().Shape = SpriteShape.Circle;
        return controller;
    }
}

/*
 * Writes the mode, world and level into the host's settings, registers a scene that builds the
 * camera, canvas and map, then loads it and steps one frame. The scene callback fills Map, Camera
 * and Title, so they are usable once the constructor returns. Climb then starts the map and drives
 * it frame by frame.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Rig;

namespace Orbitrek.Levels.Tests;

/// <summary>A headless scene with the level builder and a camera that the test lifts by hand.</summary>
public sealed class MapScene : GameRig
{
    public MapScene(string mode, LevelContent? content = null, int world = 1, int level = 1, Action<SettingsStore>? settings = null, int seed = 7)
        : this(new RecordingLog(), mode, content, world, level, settings, seed)
    {
    }

    /// <summary>
    /// Takes the log as a parameter so that the host and the base class share one instance.
    /// </summary>
    private MapScene(RecordingLog log, string mode, LevelContent? content, int world, int level, Action<SettingsStore>? settings, int seed)
        : base(NewHost(log), log)
    {
        Host.Settings.SetString(Identifiers.gameMode, mode);
        Host.Settings.SetInt(Identifiers.worldChosen, world);
        Host.Settings.SetInt(Identifiers.levelChosen, level);
        // Runs after the three writes above, so a test can override them, and before the scene
        // loads.
        settings?.Invoke(Host.Settings);
        Host.RegisterScene(2, "Game", host =>
        {
            var camera = host.CreateObject("Main Camera");
            camera.AddComponent<Camera>();
            Camera = camera.Transform;
            var canvas = host.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Title = MapManagerBuilder.CreateTitleLine(host, canvas);
            Map = MapManagerBuilder.Build(host, content ?? TestContent.Small(), Title);
            Map.randomSeed = seed;
            Map.sendAchievement = (id, name, reward) => Sent.Add((id, name, reward));
        });
        Host.LoadScene(2);
        Host.Step(1, Frame);
    }

    public MapManager Map { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public Text Title { get; private set; } = null!;
    public List<(int Id, string Name, int Reward)> Sent { get; } = new();

    /// <summary>Lifts the camera at the runners' speed, a frame at a time, calling back after each frame.</summary>
    public void Climb(float height, Action? afterFrame = null)
    {
        Map.Play();
        // The height is an absolute Y, not a distance: a camera already there gets Play but no
        // frames.
        while (Camera.Position.Y < height)
        {
            // Moves before the step, so that frame runs with the new height.
            Camera.Position = new Vector2(0f, Camera.Position.Y + 3f * Frame);
            Host.Step(1, Frame);
            afterFrame?.Invoke();
        }
    }
}

using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>The short animation states the game scene's panels play.</summary>
public static class Clips
{
    /// <summary>A quick overshoot from 85% to full size.</summary>
    public static AnimationClip PopIn(string name, string path = "") =>
        new AnimationClip(name).AddScale(path, (0f, new Vector2(0.85f)), (0.12f, new Vector2(1.04f)), (0.2f, Vector2.One));

    /// <summary>Slides an element in from an offset to where it rests.</summary>
    public static AnimationClip SlideIn(string name, Vector2 from, Vector2 to, float seconds = 0.35f) =>
        new AnimationClip(name).AddAnchored("", (0f, from), (seconds, to));

    public static AnimationClip SlideOut(string name, Vector2 from, Vector2 to, float seconds = 0.35f) =>
        new AnimationClip(name).AddAnchored("", (0f, from), (seconds, to));

    /// <summary>A red flash over an input area when its runner takes a hit.</summary>
    public static AnimationClip Damage(string name) =>
        new AnimationClip(name).AddColor("",
            (0f, NeonTheme.Damage), (0.1f, NeonTheme.Clear), (0.2f, NeonTheme.Damage), (0.3f, NeonTheme.Clear), (0.4f, NeonTheme.Damage), (0.5f, NeonTheme.Clear));

    /// <summary>Holds the first coloured part fully visible, then fades it out.</summary>
    public static AnimationClip ShowThenFade(string name, float hold, float fade) =>
        new AnimationClip(name).Add("", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(hold, 1f), new Keyframe(hold + fade, 0f));

    /// <summary>The title line's highlight: a swell and a colour pulse.</summary>
    public static AnimationClip TitlePulse(string name, Color colour) =>
        new AnimationClip(name)
            .AddScale("", (0f, new Vector2(1f)), (0.2f, new Vector2(1.25f)), (0.5f, Vector2.One))
            .AddColor("", (0f, NeonTheme.Text), (0.25f, colour), (0.6f, colour));
}

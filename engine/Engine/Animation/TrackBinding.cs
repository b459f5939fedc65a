/*
 * Pairs a track with its target object and the components its property may need, looked up once in
 * the constructor.
 */
namespace Orbitrek.Engine;

/// <summary>A track resolved to its target once, so playback does no lookups.</summary>
internal sealed class TrackBinding
{
    public TrackBinding(AnimationTrack track, SceneObject? target)
    {
        Track = track;
        Target = target;
        if (target is null)
        {
            return;
        }

        // Components added to the target afterwards aren't seen until a new binding is made.
        Colored = target.GetComponent<IHasColor>();
        Rect = target.RectTransform;
        Image = target.GetComponent<Image>();
    }

    public AnimationTrack Track { get; }
    public SceneObject? Target { get; }
    public IHasColor? Colored { get; }
    public RectTransform? Rect { get; }
    public Image? Image { get; }
}

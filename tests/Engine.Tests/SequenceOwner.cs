/*
 * Offers iterators for sequence tests that note their progress in Steps.
 */
namespace Orbitrek.Engine.Tests;

internal sealed class SequenceOwner : Component
{
    public List<string> Steps { get; } = new();

    /// <summary>
    /// The body runs only when the sequence is advanced, so calling this alone records nothing, not
    /// even the start.
    /// </summary>
    public IEnumerator<Wait> Timed(float seconds, string label)
    {
        Steps.Add(label + ":start");
        yield return Wait.Seconds(seconds);
        Steps.Add(label + ":after");
    }

    public IEnumerator<Wait> Real(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        Steps.Add("real:after");
    }

    /// <summary>
    /// Notes the frame before waiting: a count of 3 records frame0 to frame2 and needs one more
    /// advance to finish.
    /// </summary>
    public IEnumerator<Wait> Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Steps.Add("frame" + i);
            yield return Wait.NextFrame;
        }
    }
}

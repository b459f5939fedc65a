/*
 * Runs the countdown as a sequence that lowers the timer once per delay and calls GameOver when
 * time is up. EndCount starts it, replacing a running one but going on from the current timer
 * value; StopCount cancels it and restores 10.
 */
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>The endless retry offer: counts down from 10 while a rewarded ad is offered, then ends the run.</summary>
public sealed class RetryPanel : Component
{
    public GameManager? gmScript;
    public Text? counter;
    public int timer = 10;
    public int delay = 1;

    private Sequence? _countdown;

    public bool IsCounting => _countdown is { IsRunning: true };

    public void EndCount()
    {
        if (counter is not null)
        {
            counter.Value = Format(timer);
        }

        StopSequence(_countdown);
        _countdown = StartSequence(Countdown());
    }

    public void StopCount()
    {
        timer = 10;
        StopSequence(_countdown);
        _countdown = null;
    }

    /// <summary>
    /// Zero is shown for a full delay too: from 10 with a delay of 1, GameOver comes after 11
    /// seconds.
    /// </summary>
    private IEnumerator<Wait> Countdown()
    {
        yield return Wait.Seconds(delay);
        while (true)
        {
            if (timer <= 0)
            {
                // Reset before GameOver runs, so code called from there already sees IsCounting as
                // false.
                timer = 10;
                _countdown = null;
                gmScript?.GameOver();
                yield break;
            }
            timer -= 1;
            if (counter is not null)
            {
                counter.Value = Format(timer);
            }

            yield return Wait.Seconds(delay);
        }
    }

    private static string Format(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/*
 * Keeps the state of one routine: its owner, its enumerator and the wait that SequenceRunner
 * checks before moving it on.
 */
namespace Orbitrek.Engine;

/// <summary>A running timed sequence; keep it to stop that one sequence later.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal IEnumerator<Wait> Routine { get; }
    internal WaitKind WaitKind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal long StartedFrame;

    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning)
        {
            return;
        }

        // Cleared before Dispose, which may run finally blocks in the routine that call Stop
        // again; that call then returns early.
        IsRunning = false;
        if (Owner.SequenceCount > 0)
        {
            Owner.SequenceCount--;
        }

        Routine.Dispose();
    }
}

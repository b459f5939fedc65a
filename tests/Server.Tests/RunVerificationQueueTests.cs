/*
 * Checks how many verifiers RunVerificationQueue makes and that no two runs use one at the same
 * time. Counting supplies the factory given to the queue, and its nested Verifier reports every
 * overlap back to it. An optional countdown gate holds each replay until the expected number are
 * inside Verify, which forces real concurrency. Tests submit claims, wait with a time limit, then
 * read the two counters.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Verification;

namespace Quillmark.Server.Tests;

/// <summary>A verifier holds the game's content, so the queue keeps as many as replay at once, never one per worker, and never shares one between two runs.</summary>
public sealed class RunVerificationQueueTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Runs_one_after_another_are_all_replayed_by_the_verifier_made_at_start()
    {
        // Each run is awaited before the next is submitted, so one verifier is enough for all 20
        // although eight workers are allowed.
        var made = new Counting();
        using var queue = new RunVerificationQueue([made.Make], capacity: 16, workers: 8, NullLogger.Instance);
        for (var i = 0; i < 20; i++)
        {
            Assert.True((await queue.VerifyAsync(Claim()).WaitAsync(Patience)).Verified);
        }

        Assert.Equal(1, made.Count);
    }

    [Fact]
    public async Task Runs_replayed_at_the_same_time_each_get_a_verifier_of_their_own_which_later_runs_reuse()
    {
        // The same number sets the gate, the workers and the runs. With fewer workers than the
        // gate expects, the countdown could not reach zero and the replays would time out.
        const int together = 4;
        using var allIn = new CountdownEvent(together);
        var made = new Counting(allIn);
        using var queue = new RunVerificationQueue([made.Make], capacity: 16, workers: together, NullLogger.Instance);

        // Each replay waits until all four are replaying, so they can only finish if no verifier serves two of them.
        var verdicts = await Task.WhenAll(Enumerable.Range(0, together).Select(_ => queue.VerifyAsync(Claim()))).WaitAsync(Patience);
        Assert.All(verdicts, verdict => Assert.True(verdict.Verified, verdict.Reason));
        Assert.Equal(together, made.Count);
        Assert.Equal(0, made.SharedReplays);

        // The gate is already at zero, and signalling a CountdownEvent again would throw, so it is
        // removed before more runs go in. Ten runs on four workers then need at most the four
        // verifiers already made.
        made.Gate = null;
        await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => queue.VerifyAsync(Claim()))).WaitAsync(Patience);
        Assert.Equal(together, made.Count);
        Assert.Equal(0, made.SharedReplays);
    }

    private static RunClaim Claim() => new("endless", null, 10, 0, "1.0", new byte[] { 1 });

    private sealed class Counting(CountdownEvent? gate = null)
    {
        /// <summary>
        /// Both counters are changed from the queue's threads and read by the test, hence the
        /// interlocked writes and volatile reads.
        /// </summary>
        private int _count;
        private int _shared;

        public CountdownEvent? Gate { get; set; } = gate;

        public int Count => Volatile.Read(ref _count);

        public int SharedReplays => Volatile.Read(ref _shared);

        public IRunVerifier Make()
        {
            Interlocked.Increment(ref _count);
            return new Verifier(this);
        }

        private sealed class Verifier(Counting owner) : IRunVerifier
        {
            /// <summary>
            /// Counts the runs inside this one verifier. A value above 1 on entry means a second
            /// run arrived before the first had left.
            /// </summary>
            private int _replaying;

            public string GameVersion => "1.0";

            public RunVerdict Verify(RunClaim claim)
            {
                if (Interlocked.Increment(ref _replaying) > 1)
                {
                    Interlocked.Increment(ref owner._shared);
                }

                try
                {
                    if (owner.Gate is { } gate)
                    {
                        gate.Signal();
                        // The last arrival brings the countdown to zero and frees all who wait. If
                        // some never arrive, the wait ends in a refusal whose reason becomes the
                        // assertion message, instead of a hang.
                        if (!gate.Wait(Patience))
                        {
                            return RunVerdict.Refuse("the other runs never replayed beside this one");
                        }
                    }

                    return RunVerdict.Pass;
                }
                finally
                {
                    // Runs on a refusal too; otherwise the next run on this verifier would be
                    // counted as shared.
                    Interlocked.Decrement(ref _replaying);
                }
            }
        }
    }
}

/*
 * Checks the pool through which the connection code recycles its memory streams. A type is
 * registered once with a capacity; Get hands out a waiting object or makes a new one, and
 * disposing the object sends it back to its pool. The tests follow streams round that loop and
 * look at what a return must do: rewind, shrink very large buffers, drop objects beyond capacity
 * and ignore a repeated dispose. The last ones cover types that are unregistered, registered twice
 * or built by the wrong factory.
 */
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Pooling;

namespace Quillmark.Client.Tests;

public class PoolManagerTests
{
    private static PoolManager StreamPool(int capacity = 10)
    {
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(capacity);
        return pool;
    }

    [Fact]
    public void Returning_more_than_capacity_keeps_capacity_and_frees_the_rest()
    {
        var pool = StreamPool();
        var streams = Enumerable.Range(0, 11).Select(_ => pool.Get<PoolableMemoryStreamSize1024>()).ToList();

        streams.ForEach(s => s.Dispose());

        var reused = Enumerable.Range(0, 10).Select(_ => pool.Get<PoolableMemoryStreamSize1024>()).ToList();
        Assert.False(pool.Any<PoolableMemoryStreamSize1024>());
        // Streams come back out in the order they were returned. The eleventh found ten waiting,
        // so it was dropped and its memory stream closed, which the write below shows by throwing.
        Assert.Equal(streams.Take(10), reused);
        Assert.Throws<ObjectDisposedException>(() => streams[10].MemoryStream.WriteByte(1));
    }

    [Fact]
    public void Empty_pool_makes_a_fresh_stream()
    {
        var pool = StreamPool();

        var stream = pool.Get<PoolableMemoryStreamSize1024>();

        Assert.Equal(1024, stream.MemoryStream.Capacity);
        Assert.Equal(0, stream.MemoryStream.Position);
        Assert.False(pool.Any<PoolableMemoryStreamSize1024>());
    }

    /// <summary>
    /// A buffer of 61440 bytes is kept, while 1048575 and 16777216 bytes are too much to hold on
    /// to. For those, any capacity from the initial one up to the retained maximum passes.
    /// </summary>
    [Theory]
    [InlineData(60 * 1024, 60 * 1024)]
    [InlineData(1024 * 1024 - 1, PoolableMemoryStreamSize1024.InitialCapacity)]
    [InlineData(16 * 1024 * 1024, PoolableMemoryStreamSize1024.InitialCapacity)]
    public void A_stream_grown_by_one_large_frame_comes_back_small(int written, int capacityAfter)
    {
        var pool = StreamPool();
        var stream = pool.Get<PoolableMemoryStreamSize1024>();
        stream.MemoryStream.Write(new byte[written]);

        stream.Dispose();
        var again = pool.Get<PoolableMemoryStreamSize1024>();

        Assert.Same(stream, again);
        Assert.Equal(0, again.MemoryStream.Position);
        Assert.InRange(again.MemoryStream.Capacity, capacityAfter, Math.Max(capacityAfter, PoolableMemoryStreamSize1024.MaxRetainedCapacity));
        again.MemoryStream.Write([1, 2, 3]);
        Assert.Equal(3, again.MemoryStream.Position);
    }

    [Fact]
    public void Grown_stream_comes_back_at_position_zero_with_its_capacity()
    {
        var pool = StreamPool();
        var stream = pool.Get<PoolableMemoryStreamSize1024>();
        stream.MemoryStream.Write(new byte[3000]);

        stream.Dispose();
        var again = pool.Get<PoolableMemoryStreamSize1024>();

        Assert.Same(stream, again);
        Assert.Equal(0, again.MemoryStream.Position);
        Assert.True(again.MemoryStream.Capacity >= 3000);
    }

    [Fact]
    public void Dropped_object_disposed_again_is_harmless()
    {
        // Capacity 0 makes each return a drop, so the second Dispose meets an object that is
        // already released.
        var pool = StreamPool(capacity: 0);
        var stream = pool.Get<PoolableMemoryStreamSize1024>();

        stream.Dispose();
        stream.Dispose();

        Assert.False(pool.Any<PoolableMemoryStreamSize1024>());
    }

    [Fact]
    public void Second_dispose_of_a_waiting_object_does_not_hand_it_to_two_owners()
    {
        var pool = StreamPool();
        var stream = pool.Get<PoolableMemoryStreamSize1024>();
        stream.Dispose();
        stream.Dispose();

        // Had both disposes queued the stream, these two calls would return the same object.
        // Instead the first gets the returned stream and the second a fresh one.
        var first = pool.Get<PoolableMemoryStreamSize1024>();
        var second = pool.Get<PoolableMemoryStreamSize1024>();

        Assert.NotSame(first, second);
        // The new owner's own dispose still returns it.
        first.Dispose();
        Assert.True(pool.Any<PoolableMemoryStreamSize1024>());
    }

    [Fact]
    public void Return_goes_to_the_pool_of_the_run_time_type()
    {
        var pool = StreamPool();
        // The variable has the interface type, for which no pool is registered, so a lookup by
        // static type would throw. The stream was also made outside the pool, which does not
        // prevent its return.
        IPoolableObject stream = new PoolableMemoryStreamSize1024();

        pool.Return(stream);

        Assert.True(pool.Any<PoolableMemoryStreamSize1024>());
    }

    [Fact]
    public void Custom_factory_is_used_and_wrong_types_fail()
    {
        var pool = new PoolManager();
        pool.InitType<PoolableArray<int>>(2, () => new PoolableArray<int>(16));
        // Registration accepts a factory of the wrong type; the mismatch surfaces as an
        // InvalidCastException when Get needs an object.
        pool.InitType<PoolableMemoryStreamSize1024>(2, () => new PoolableArray<byte>(1));

        Assert.Equal(16, pool.Get<PoolableArray<int>>().Data.Length);
        Assert.Throws<InvalidCastException>(() => pool.Get<PoolableMemoryStreamSize1024>());
    }

    /// <summary>
    /// PoolableArray&lt;byte&gt; is not among the types that StreamPool registers, so it fails in
    /// all three operations. Registering the connection types again fails even with a different
    /// capacity.
    /// </summary>
    public static TheoryData<string, Action<PoolManager>> Misuse => new()
    {
        { PoolManagerException.NotInitializedMessage, p => p.Get<PoolableArray<byte>>() },
        { PoolManagerException.NotInitializedMessage, p => p.Return(new PoolableArray<byte>(1)) },
        { PoolManagerException.NotInitializedMessage, p => p.Any<PoolableArray<byte>>() },
        { PoolManagerException.AlreadyInitializedMessage, p => p.InitTcpConnectionTypes(3) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_fails_with_the_fixed_texts(string message, Action<PoolManager> misuse)
    {
        var pool = StreamPool();

        var error = Assert.Throws<PoolManagerException>(() => misuse(pool));

        Assert.Equal(message, error.Message);
        // The cases refer to the constants themselves, so the comparison above would follow any
        // edit to them; the literals here pin the wording.
        Assert.Equal("Pool manager is not initialized for this type", PoolManagerException.NotInitializedMessage);
        Assert.Equal("Pool manager is already initialized for this type", PoolManagerException.AlreadyInitializedMessage);
    }
}

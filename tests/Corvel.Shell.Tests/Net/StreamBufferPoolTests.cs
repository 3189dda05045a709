/*
 * Pins down how StreamBufferPool and StreamBuffer recycle, clear, copy and guard their memory. The
 * pool is static and shared by the whole process, so the recycling tests use unusual lengths to
 * get back their own objects. The cap test counts idle arrays of all lengths and therefore sits in
 * a collection that does not run in parallel with others.
 */
namespace Corvel.Shell.Tests.Net;

public class StreamBufferPoolTests
{
    [Fact]
    public void A_recycled_array_comes_back_zero_filled_and_only_for_its_exact_length()
    {
        // A length no other test uses, so the queue for it is ours.
        const int length = 16_001;
        var array = StreamBufferPool.GetBuffer(length);
        // Filling with a non-zero byte is what makes the later zero check prove that the pool
        // cleared the array.
        Array.Fill(array, (byte)0x5A);
        StreamBufferPool.RecycleBuffer(array);

        // The recycled array is one byte longer and would fit, yet it must not be handed out for a
        // shorter request.
        Assert.NotSame(array, StreamBufferPool.GetBuffer(length - 1));
        var again = StreamBufferPool.GetBuffer(length);
        Assert.Same(array, again);
        Assert.All(again, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Sizes_below_one_are_refused()
    {
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffer(0)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => StreamBufferPool.GetStream(0, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.Throws<ArgumentException>(() => new StreamBuffer(-3, true, true)).Message);
    }

    [Fact]
    public void Copies_come_from_the_pool_and_keep_null_and_empty()
    {
        Assert.Null(StreamBufferPool.DeepCopy(null));
        // An empty source gives an empty copy even though GetBuffer refuses a size of 0.
        Assert.Empty(StreamBufferPool.DeepCopy([])!);

        var source = new byte[] { 1, 2, 3, 4, 5 };
        Assert.Equal(source, StreamBufferPool.DeepCopy(source));

        var stream = new StreamBuffer(8, true, true);
        // Five bytes from source index 0 go to buffer index 2, filling 2 to 6 and leaving 0, 1 and
        // 7 at zero. ToArray(3, 2) then takes indexes 3 and 4, which hold 2 and 3.
        stream.CopyFrom(source, 0, 2, 5);
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3, 4, 5, 0 }, stream.ToArray());
        Assert.Equal(new byte[] { 2, 3 }, stream.ToArray(3, 2));
    }

    [Fact]
    public void A_stream_buffer_comes_back_cleared_rewound_and_with_the_new_flags()
    {
        const int size = 12_345;
        var stream = StreamBufferPool.GetStream(size, true, true);
        // Writing four bytes changes the content and moves the position, so the checks below cover
        // both clearing and rewinding.
        stream.binaryWriter.Write(0x01020304);
        stream.binaryWriter.Flush();
        StreamBufferPool.RecycleStream(stream);

        // The same object returns with canWrite now false, so the flags come from this call and
        // not from its first use.
        var again = StreamBufferPool.GetStream(size, false, true);
        Assert.Same(stream, again);
        Assert.False(again.canWrite);
        Assert.Equal(0, again.Position());
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.Equal("The stream buffer can not write!", Assert.Throws<InvalidOperationException>(() => again.binaryWriter).Message);
    }

    [Fact]
    public void Stream_access_follows_the_mode_flags()
    {
        var neither = new StreamBuffer(4, false, false);
        Assert.Equal("The stream buffer can not read and can not write!", Assert.Throws<InvalidOperationException>(() => neither.memStream).Message);
        Assert.Equal("The stream buffer can not read!", Assert.Throws<InvalidOperationException>(() => new StreamBuffer(4, true, false).binaryReader).Message);

        var both = new StreamBuffer(4, true, true);
        both.binaryWriter.Write((short)0x0102);
        both.binaryWriter.Flush();
        // Reading starts at the current position, so without the rewind ReadInt16 would begin
        // behind the value just written.
        both.ResetStream();
        Assert.Equal(0x0102, both.binaryReader.ReadInt16());
        both.ClearBuffer();
        Assert.Equal(new byte[4], both.GetBuffer());
    }
}

[CollectionDefinition(nameof(PoolCapCollection), DisableParallelization = true)]
public class PoolCapCollection;

/// <summary>Counts the pool's idle arrays, so it runs while nothing else uses the pool.</summary>
[Collection(nameof(PoolCapCollection))]
public class StreamBufferPoolCapTests
{
    [Fact]
    public void At_most_501_arrays_are_idle_and_the_next_one_is_dropped()
    {
        const int length = 7_777;
        // Arrays left idle by earlier tests count towards the cap, so only the difference is
        // added: with 3 already idle, 498 more make 501.
        var arrays = Enumerable.Range(0, StreamBufferPool.BUFFER_POOL_SIZE + 1 - StreamBufferPool.IdleBufferCount)
            .Select(_ => new byte[length]).ToList();
        foreach (var array in arrays)
        {
            StreamBufferPool.RecycleBuffer(array);
        }

        Assert.Equal(501, StreamBufferPool.IdleBufferCount);
        var dropped = new byte[length];
        StreamBufferPool.RecycleBuffer(dropped);
        Assert.Equal(501, StreamBufferPool.IdleBufferCount);

        // Pairing by position requires arrays of one length to come back in the order they were
        // recycled. Once they are all out, a further request must yield something other than the
        // dropped array.
        var handedOut = arrays.Select(_ => StreamBufferPool.GetBuffer(length)).ToList();
        Assert.All(arrays.Zip(handedOut), pair => Assert.Same(pair.First, pair.Second));
        Assert.NotSame(dropped, StreamBufferPool.GetBuffer(length));
    }
}

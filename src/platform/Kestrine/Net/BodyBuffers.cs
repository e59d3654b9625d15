using System.Buffers;
using System.Runtime.InteropServices;

namespace Kestrine;

/// <summary>
/// Writes to every page of a fresh body array on two helper threads, ahead of the bytes arriving, so the
/// receiving thread does not stop at each first touch of a page (about 100 ms for 200 MB; receiving without the
/// helpers measured half as fast). The touch is an atomic compare-exchange of 0 with 0: it never changes a byte
/// that has already arrived. (Asking the system to populate the pages measured no faster; huge pages far slower.)
/// </summary>
internal sealed class PageToucher : IDisposable
{
    /// <summary>Bodies from this size on are worth a helper.</summary>
    public const int MIN_BYTES = 4 << 20;

    const int PAGE_BYTES = 4096;

    readonly CancellationTokenSource mStop = new();
    readonly Task[] mTasks;

    public PageToucher(byte[] body)
    {
        var stop = mStop.Token;
        var helpers = HELPERS;
        // The helpers take interleaved blocks and walk forward together, so together they stay ahead of the bytes.
        mTasks = Enumerable.Range(0, helpers).Select(k => Task.Factory.StartNew(() =>
        {
            for (var block = k * BLOCK_BYTES; block < body.Length && !stop.IsCancellationRequested; block += helpers * BLOCK_BYTES)
            {
                var end = Math.Min(body.Length, block + BLOCK_BYTES);
                for (var offset = block; offset < end; offset += PAGE_BYTES)
                {
                    Interlocked.CompareExchange(ref body[offset], 0, 0);
                }
            }
        }, stop, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
    }

    const int HELPERS = 2;
    const int BLOCK_BYTES = 64 << 10;

    public void Dispose()
    {
        mStop.Cancel();
        try
        {
            Task.WaitAll(mTasks);
        }
        catch (AggregateException)
        {
        }
        mStop.Dispose();
    }
}

/// <summary>
/// Collects a body of unknown length in chunks outside the managed heap and copies it once into an array of
/// its exact length, handing each chunk back to the system as soon as it is copied: the peak is the body plus
/// a few chunks, where a doubling memory stream holds up to three times the body. The next chunk is mapped and
/// faulted in on a helper thread while the current one fills.
/// </summary>
internal sealed unsafe partial class ChunkedBody : IDisposable
{
    public const int CHUNK_BYTES = 4 << 20;

    readonly List<NativeChunk> mChunks = new();
    Task<NativeChunk>? mNext;
    int mLastFill;

    public long Length { get; private set; }

    /// <summary>Space to receive into: the free end of the last chunk, or a new chunk.</summary>
    public Memory<byte> Free()
    {
        if (mChunks.Count == 0 || mLastFill == CHUNK_BYTES)
        {
            mChunks.Add(mNext?.GetAwaiter().GetResult() ?? new NativeChunk(CHUNK_BYTES, populate: false));
            mNext = Task.Run(() => new NativeChunk(CHUNK_BYTES, populate: true));
            mLastFill = 0;
        }
        return mChunks[^1].Memory[mLastFill..];
    }

    /// <summary>Counts bytes received into the space that <see cref="Free"/> gave.</summary>
    public void Advance(int count)
    {
        mLastFill += count;
        Length += count;
    }

    /// <summary>The whole body in one array; the chunks are released as they are copied.</summary>
    public byte[] ToArrayAndRelease()
    {
        ReleaseSpare();
        var body = GC.AllocateUninitializedArray<byte>(checked((int)Length));
        var chunks = mChunks.ToArray();
        var last = mLastFill;
        // Several cores copy at once (each first write to a page of the new array costs a fault), taking
        // pieces strictly in order, so only the chunk or two being copied are held besides the new array.
        var piecesPerChunk = CHUNK_BYTES / PIECE_BYTES;
        var left = chunks.Select(_ => piecesPerChunk).ToArray();
        var pieces = chunks.Length * piecesPerChunk;
        var next = -1;
        void Work()
        {
            int p;
            while ((p = Interlocked.Increment(ref next)) < pieces)
            {
                var chunk = p / piecesPerChunk;
                var start = p % piecesPerChunk * PIECE_BYTES;
                var filled = chunk == chunks.Length - 1 ? last : CHUNK_BYTES;
                var n = Math.Clamp(filled - start, 0, PIECE_BYTES);
                if (n > 0)
                {
                    chunks[chunk].Memory.Span.Slice(start, n).CopyTo(body.AsSpan(chunk * CHUNK_BYTES + start, n));
                }
                if (Interlocked.Decrement(ref left[chunk]) == 0)
                {
                    ((IDisposable)chunks[chunk]).Dispose();
                }
            }
        }
        var helpers = Enumerable.Range(0, COPY_THREADS - 1).Select(_ => Task.Run(Work)).ToArray();
        Work();
        Task.WaitAll(helpers);
        mChunks.Clear();
        return body;
    }

    const int COPY_THREADS = 2;
    const int PIECE_BYTES = 1 << 20;

    void ReleaseSpare()
    {
        if (mNext is { } next)
        {
            mNext = null;
            try
            {
                ((IDisposable)next.GetAwaiter().GetResult()).Dispose();
            }
            catch (OutOfMemoryException)
            {
            }
        }
    }

    public void Dispose()
    {
        ReleaseSpare();
        foreach (var chunk in mChunks)
        {
            ((IDisposable)chunk).Dispose();
        }
        mChunks.Clear();
    }

    /// <summary>A block of memory mapped straight from the system, so that freeing it returns it at once.</summary>
    sealed partial class NativeChunk : MemoryManager<byte>
    {
        const int PROT_READ_WRITE = 0x1 | 0x2;
        const int MAP_PRIVATE_ANONYMOUS = 0x02 | 0x20;
        const int MAP_POPULATE = 0x8000;

        byte* mPointer;
        readonly int mLength;

        /// <param name="populate">Fault every page in now (on the calling thread), so that filling it costs no faults.</param>
        public NativeChunk(int length, bool populate)
        {
            mLength = length;
            if (OperatingSystem.IsLinux())
            {
                var p = mmap(0, (nuint)length, PROT_READ_WRITE, MAP_PRIVATE_ANONYMOUS | (populate ? MAP_POPULATE : 0), -1, 0);
                if (p == -1)
                {
                    throw new OutOfMemoryException($"No memory for a {length}-byte part of a body");
                }
                mPointer = (byte*)p;
            }
            else
            {
                mPointer = (byte*)NativeMemory.Alloc((nuint)length);
            }
        }

        public override Span<byte> GetSpan() => new(mPointer, mLength);

        public override MemoryHandle Pin(int elementIndex = 0) => new(mPointer + elementIndex);

        public override void Unpin()
        {
        }

        protected override void Dispose(bool disposing)
        {
            if (mPointer is null)
            {
                return;
            }
            if (OperatingSystem.IsLinux())
            {
                _ = munmap((nint)mPointer, (nuint)mLength);
            }
            else
            {
                NativeMemory.Free(mPointer);
            }
            mPointer = null;
        }

        [LibraryImport("libc", SetLastError = true)]
        private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int munmap(nint address, nuint length);
    }
}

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
/// Collects a body of unknown length in chunks outside the managed heap and hands it over in one array of its
/// exact length. On Linux a large body is not copied at all: its whole pages are moved into the array with
/// mremap (page tables change hands, no byte moves, no page of the array is faulted in), and only the partial
/// first and last pages are copied. For that the body is received at the same offset within a page as the
/// array's data will have, which the runtime keeps the same for every array larger than its heap regions (the
/// offset of the last such array is remembered; a wrong guess only costs the copy). Elsewhere, for small bodies
/// and when a move fails, the chunks are copied, each handed back to the system as soon as it is copied: the
/// peak is the body plus a few chunks, where a doubling memory stream holds up to three times the body. The next
/// chunk is mapped and faulted in on a helper thread while the current one fills.
/// </summary>
internal sealed unsafe partial class ChunkedBody : IDisposable
{
    public const int CHUNK_BYTES = 4 << 20;

    /// <summary>Bodies from this size on are moved rather than copied (the runtime's large regions are 32 MB).</summary>
    const long MOVE_MIN_BYTES = 32L << 20;

    const int PAGE_BYTES = 4096;

    /// <summary>Where within a page the data of a large array starts; -1 until one was seen. Process-wide: it is the runtime's layout, not an engine's.</summary>
    static int sLargeArrayPageOffset = -1;

    readonly List<NativeChunk> mChunks = new();
    /// <summary>Bytes left unused at the start of the first chunk, so that body byte i sits at page offset (mPad + i) % page.</summary>
    readonly int mPad;
    Task<NativeChunk>? mNext;
    int mLastFill;

    public ChunkedBody()
        : this(OperatingSystem.IsLinux() ? LargeArrayPageOffset() : 0)
    {
    }

    /// <summary>With a chosen page offset for the body; tests use it to take the copy that a wrong guess costs.</summary>
    internal ChunkedBody(int pad)
    {
        mPad = pad;
    }

    public long Length { get; private set; }

    /// <summary>Space to receive into: the free end of the last chunk, or a new chunk.</summary>
    public Memory<byte> Free()
    {
        if (mChunks.Count == 0 || mLastFill == CHUNK_BYTES)
        {
            mChunks.Add(mNext?.GetAwaiter().GetResult() ?? new NativeChunk(CHUNK_BYTES, populate: false));
            mNext = Task.Run(() => new NativeChunk(CHUNK_BYTES, populate: true));
            mLastFill = mChunks.Count == 1 ? mPad : 0;
        }
        return mChunks[^1].Memory[mLastFill..];
    }

    /// <summary>Counts bytes received into the space that <see cref="Free"/> gave; true when that filled a chunk.</summary>
    public bool Advance(int count)
    {
        mLastFill += count;
        Length += count;
        return mLastFill == CHUNK_BYTES;
    }

    /// <summary>The whole body in one array; the chunks are released as they are moved or copied.</summary>
    public byte[] ToArrayAndRelease()
    {
        ReleaseSpare();
        var body = GC.AllocateUninitializedArray<byte>(checked((int)Length));
        var chunks = mChunks.ToArray();
        mChunks.Clear();
        fixed (byte* data = body)
        {
            var offset = (int)((nint)data & (PAGE_BYTES - 1));
            if (Length >= MOVE_MIN_BYTES)
            {
                sLargeArrayPageOffset = offset;
            }
            if (OperatingSystem.IsLinux() && Length >= MOVE_MIN_BYTES && offset == mPad)
            {
                MovePages(chunks, data);
            }
            CopyRest(chunks, body);
        }
        return body;
    }

    /// <summary>
    /// Moves every whole page of the body into the array's pages (the array's data lies at the same page
    /// offset as the body in the chunks); what stays in the chunks (the first and last partial pages, and
    /// anything a move refused) is left for <see cref="CopyRest"/>.
    /// </summary>
    void MovePages(NativeChunk[] chunks, byte* data)
    {
        // In the "stream" numbering a chunk starts at k * CHUNK_BYTES and body byte i is stream byte mPad + i;
        // stream byte s belongs at data - mPad + s, which is page aligned.
        var origin = data - mPad;
        long firstWhole = PAGE_BYTES;
        var lastWhole = (mPad + Length) / PAGE_BYTES * PAGE_BYTES;
        for (var k = 0; k < chunks.Length; k++)
        {
            long chunkStart = (long)k * CHUNK_BYTES;
            var from = Math.Max(chunkStart, firstWhole);
            var to = Math.Min(chunkStart + CHUNK_BYTES, lastWhole);
            if (to > from)
            {
                chunks[k].MoveTo(from - chunkStart, to - from, origin + from);
            }
        }
    }

    /// <summary>Copies what is still in the chunks into the array, on two cores, releasing each chunk once copied.</summary>
    void CopyRest(NativeChunk[] chunks, byte[] body)
    {
        var piecesPerChunk = CHUNK_BYTES / PIECE_BYTES;
        var left = chunks.Select(_ => piecesPerChunk).ToArray();
        var pieces = chunks.Length * piecesPerChunk;
        var next = -1;
        var pad = mPad;
        var length = Length;
        void Work()
        {
            int p;
            while ((p = Interlocked.Increment(ref next)) < pieces)
            {
                var chunk = p / piecesPerChunk;
                long start = (long)chunk * CHUNK_BYTES + p % piecesPerChunk * PIECE_BYTES;
                // The piece's stream bytes that hold body bytes.
                var from = Math.Max(start, pad);
                var to = Math.Min(start + PIECE_BYTES, pad + length);
                if (to > from)
                {
                    chunks[chunk].CopyStillMapped(from - (long)chunk * CHUNK_BYTES, body.AsSpan((int)(from - pad), (int)(to - from)));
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
    }

    const int COPY_THREADS = 2;
    const int PIECE_BYTES = 1 << 20;

    /// <summary>The page offset the next large array's data will likely have: the last one seen, else one probed now.</summary>
    static int LargeArrayPageOffset()
    {
        if (sLargeArrayPageOffset < 0)
        {
            // An array this large gets a region of its own; left untouched it costs no memory, only address space.
            var probe = GC.AllocateUninitializedArray<byte>((int)MOVE_MIN_BYTES);
            fixed (byte* data = probe)
            {
                sLargeArrayPageOffset = (int)((nint)data & (PAGE_BYTES - 1));
            }
        }
        return sLargeArrayPageOffset;
    }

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
        // The range [mMovedFrom, mMovedTo) was moved away and is no longer mapped here.
        long mMovedFrom;
        long mMovedTo;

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

        /// <summary>
        /// Moves [offset, offset + count) of this chunk, whole pages, to the page-aligned address (replacing the
        /// pages there); on refusal the bytes stay here. Linux.
        /// </summary>
        public void MoveTo(long offset, long count, byte* target)
        {
            if (mremap((nint)(mPointer + offset), (nuint)count, (nuint)count, MREMAP_MAYMOVE | MREMAP_FIXED, (nint)target) == (nint)target)
            {
                mMovedFrom = offset;
                mMovedTo = offset + count;
            }
        }

        /// <summary>Copies bytes from the chunk at an offset, leaving out the part that was moved away (it is in place already).</summary>
        public void CopyStillMapped(long offset, Span<byte> target)
        {
            var end = offset + target.Length;
            var before = Math.Clamp(mMovedFrom - offset, 0, target.Length);
            var after = Math.Clamp(end - Math.Max(offset, mMovedTo), 0, target.Length);
            new ReadOnlySpan<byte>(mPointer + offset, (int)before).CopyTo(target);
            if (after > 0)
            {
                var from = end - after;
                new ReadOnlySpan<byte>(mPointer + from, (int)after).CopyTo(target[(int)(from - offset)..]);
            }
        }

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
                // Only what is still mapped here: the moved range's addresses may since belong to another mapping.
                if (mMovedTo > mMovedFrom)
                {
                    Unmap(0, mMovedFrom);
                    Unmap(mMovedTo, mLength);
                }
                else
                {
                    Unmap(0, mLength);
                }
            }
            else
            {
                NativeMemory.Free(mPointer);
            }
            mPointer = null;
        }

        [LibraryImport("libc", SetLastError = true)]
        private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

        void Unmap(long from, long to)
        {
            if (to > from)
            {
                _ = munmap((nint)(mPointer + from), (nuint)(to - from));
            }
        }

        const int MREMAP_MAYMOVE = 1;
        const int MREMAP_FIXED = 2;

        [LibraryImport("libc", SetLastError = true)]
        private static partial int munmap(nint address, nuint length);

        [LibraryImport("libc", SetLastError = true)]
        private static partial nint mremap(nint oldAddress, nuint oldLength, nuint newLength, int flags, nint newAddress);
    }
}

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
/// Collects a body of unknown length outside the managed heap and hands it over in one array of its exact
/// length. On Linux the body is received into one reserved stretch of address space (no memory until written; a
/// helper thread faults pages in a few megabytes ahead of the bytes, so the receiver neither stops at each first
/// touch of a page nor waits for the system's address-space lock), and a large body is then not copied at all:
/// its whole pages are moved into the array with mremap (page tables change hands, no byte moves, no page of the
/// array is faulted in); only the partial first and last pages are copied. For that the body is received at the
/// offset within a page that the array's data will have, which the runtime keeps the same for every array larger
/// than its heap regions (the offset of the last such array is remembered; a wrong guess only costs the copy).
/// Small bodies, a wrong guess and a refused move are copied, piece by piece, each piece handed back to the system
/// once copied, so the peak stays near the body's size. Elsewhere than Linux the buffer grows by half and is copied.
/// </summary>
internal sealed unsafe partial class ChunkedBody : IDisposable
{
    /// <summary>How often the receiver checks the memory left (see <see cref="Advance"/>).</summary>
    public const int CHUNK_BYTES = 4 << 20;

    /// <summary>Bodies from this size on are moved rather than copied (the runtime's large regions are 32 MB).</summary>
    const long MOVE_MIN_BYTES = 32L << 20;

    const int PAGE_BYTES = 4096;
    const int READ_BYTES = 1 << 20;
    /// <summary>How far ahead of the bytes the helper faults pages in.</summary>
    const long AHEAD_BYTES = 8L << 20;
    const int PIECE_BYTES = 1 << 20;

    /// <summary>Where within a page the data of a large array starts; -1 until one was seen. Process-wide: it is the runtime's layout, not an engine's.</summary>
    static int sLargeArrayPageOffset = -1;

    readonly Region mRegion;
    /// <summary>Bytes left unused at the start of the region, so that body byte i sits at page offset (mPad + i) % page.</summary>
    readonly int mPad;
    readonly Thread? mFaulter;
    readonly AutoResetEvent mReceived = new(false);
    volatile bool mStop;
    long mLength;

    /// <param name="limit">The largest body that will be accepted (a larger one is refused by the caller).</param>
    public ChunkedBody(long limit)
        : this(limit, OperatingSystem.IsLinux() ? LargeArrayPageOffset() : 0)
    {
    }

    /// <summary>With a chosen page offset for the body; tests use it to take the copy that a wrong guess costs.</summary>
    internal ChunkedBody(long limit, int pad)
    {
        mPad = pad;
        // One byte beyond the limit, so that a body over the limit is seen as such before space runs out.
        var capacity = Math.Min(Array.MaxLength - PAGE_BYTES, Math.Max(0, limit)) + 1 + pad;
        mRegion = new Region(capacity);
        if (mRegion.Reserved)
        {
            mFaulter = new Thread(FaultAhead) { IsBackground = true, Name = "Body pages" };
            mFaulter.Start();
        }
    }

    public long Length => mLength;

    /// <summary>Space to receive into, after the bytes so far; empty once the body is larger than the limit.</summary>
    public Memory<byte> Free()
    {
        var at = mPad + mLength;
        mRegion.EnsureRoom(at + READ_BYTES);
        return mRegion.Memory.Slice((int)at, (int)Math.Min(READ_BYTES, mRegion.Capacity - at));
    }

    /// <summary>Counts bytes received into the space that <see cref="Free"/> gave; true each time the body passes a multiple of <see cref="CHUNK_BYTES"/>.</summary>
    public bool Advance(int count)
    {
        var before = mLength;
        Volatile.Write(ref mLength, before + count);
        if ((before + count) / PIECE_BYTES != before / PIECE_BYTES)
        {
            mReceived.Set();
        }
        return (before + count) / CHUNK_BYTES != before / CHUNK_BYTES;
    }

    /// <summary>Faults in the pages up to a few megabytes past the bytes received, until stopped. Its own thread.</summary>
    void FaultAhead()
    {
        long done = 0;
        while (!mStop)
        {
            var target = Math.Min(mRegion.Capacity, mPad + Volatile.Read(ref mLength) + AHEAD_BYTES) / PAGE_BYTES * PAGE_BYTES;
            if (done >= target)
            {
                mReceived.WaitOne(50);
                continue;
            }
            var n = Math.Min(PIECE_BYTES, target - done);
            mRegion.Populate(done, n);
            done += n;
        }
    }

    /// <summary>The whole body in one array; the buffer is released as it is moved or copied.</summary>
    public byte[] ToArrayAndRelease()
    {
        StopFaulting();
        var length = mLength;
        var body = GC.AllocateUninitializedArray<byte>(checked((int)length));
        fixed (byte* data = body)
        {
            var offset = (int)((nint)data & (PAGE_BYTES - 1));
            if (length >= MOVE_MIN_BYTES)
            {
                sLargeArrayPageOffset = offset;
            }
            long movedFrom = 0;
            long movedTo = 0;
            if (mRegion.Reserved && length >= MOVE_MIN_BYTES && offset == mPad)
            {
                // Region byte r belongs at data - mPad + r, which is page aligned. The first page holds the array's
                // header and the last may hold what follows the array: those are copied, the rest moved.
                var lastWhole = (mPad + length) / PAGE_BYTES * PAGE_BYTES;
                if (mRegion.MoveTo(PAGE_BYTES, lastWhole - PAGE_BYTES, data - mPad + PAGE_BYTES))
                {
                    (movedFrom, movedTo) = (PAGE_BYTES, lastWhole);
                }
            }
            for (long at = mPad; at < mPad + length; at += PIECE_BYTES)
            {
                var end = Math.Min(at + PIECE_BYTES, mPad + length);
                CopyOut(at, Math.Min(end, Math.Max(at, movedFrom)), body);
                CopyOut(Math.Max(at, movedTo), end, body);
            }
        }
        ((IDisposable)mRegion).Dispose();
        return body;
    }

    /// <summary>Copies region bytes [from, to) into their place in the body, then hands their whole pages back.</summary>
    void CopyOut(long from, long to, byte[] body)
    {
        if (to <= from)
        {
            return;
        }
        mRegion.Memory.Span[(int)from..(int)to].CopyTo(body.AsSpan((int)(from - mPad)));
        mRegion.Release(from, to);
    }

    void StopFaulting()
    {
        mStop = true;
        mReceived.Set();
        mFaulter?.Join();
    }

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

    public void Dispose()
    {
        StopFaulting();
        ((IDisposable)mRegion).Dispose();
        mReceived.Dispose();
    }

    /// <summary>
    /// The receive buffer: on Linux address space reserved for the largest body, filled with memory only where
    /// written or faulted in; elsewhere a native block that grows by half.
    /// </summary>
    sealed partial class Region : MemoryManager<byte>
    {
        const int PROT_READ_WRITE = 0x1 | 0x2;
        const int MAP_PRIVATE_ANONYMOUS = 0x02 | 0x20;
        const int MAP_NORESERVE = 0x4000;
        const int MADV_POPULATE_WRITE = 23;
        const int MREMAP_MAYMOVE = 1;
        const int MREMAP_FIXED = 2;

        byte* mPointer;
        // Linux: the range [mMovedFrom, mMovedTo) was moved away, and its addresses may since belong to another mapping.
        long mMovedFrom;
        long mMovedTo;
        bool mPopulateFailed;

        public Region(long capacity)
        {
            Reserved = OperatingSystem.IsLinux();
            if (Reserved)
            {
                Capacity = capacity;
                var p = mmap(0, (nuint)capacity, PROT_READ_WRITE, MAP_PRIVATE_ANONYMOUS | MAP_NORESERVE, -1, 0);
                if (p == -1)
                {
                    throw new OutOfMemoryException($"No address space for a body of up to {capacity} bytes");
                }
                mPointer = (byte*)p;
                Limit = capacity;
            }
            else
            {
                Limit = capacity;
                Capacity = Math.Min(capacity, 4 << 20);
                mPointer = (byte*)NativeMemory.Alloc((nuint)Capacity);
            }
        }

        /// <summary>True for reserved address space (Linux), where pages can be populated and moved.</summary>
        public bool Reserved { get; }

        /// <summary>Bytes usable now.</summary>
        public long Capacity { get; private set; }

        long Limit { get; }

        /// <summary>Grows a native block (not reserved space) to hold at least the given bytes, up to the limit.</summary>
        public void EnsureRoom(long bytes)
        {
            if (Reserved || bytes <= Capacity || Capacity == Limit)
            {
                return;
            }
            var grown = Math.Min(Limit, Math.Max(bytes, Capacity + Capacity / 2));
            mPointer = (byte*)NativeMemory.Realloc(mPointer, (nuint)grown);
            Capacity = grown;
        }

        /// <summary>Faults pages in (reserved space): the system's batch populate, else a touch per page that never changes a byte.</summary>
        public void Populate(long offset, long count)
        {
            if (!mPopulateFailed && madvise((nint)(mPointer + offset), (nuint)count, MADV_POPULATE_WRITE) == 0)
            {
                return;
            }
            mPopulateFailed = true;
            for (var at = offset; at < offset + count; at += PAGE_BYTES)
            {
                Interlocked.CompareExchange(ref mPointer[at], 0, 0);
            }
        }

        /// <summary>Moves [offset, offset + count), whole pages, to the page-aligned address, replacing the pages there. Linux.</summary>
        public bool MoveTo(long offset, long count, byte* target)
        {
            if (count <= 0 || mremap((nint)(mPointer + offset), (nuint)count, (nuint)count, MREMAP_MAYMOVE | MREMAP_FIXED, (nint)target) != (nint)target)
            {
                return false;
            }
            mMovedFrom = offset;
            mMovedTo = offset + count;
            return true;
        }

        /// <summary>Hands the whole pages inside [from, to) back to the system (reserved space; they read as zero after).</summary>
        public void Release(long from, long to)
        {
            var first = (from + PAGE_BYTES - 1) / PAGE_BYTES * PAGE_BYTES;
            var end = to / PAGE_BYTES * PAGE_BYTES;
            if (Reserved && end > first)
            {
                _ = madvise((nint)(mPointer + first), (nuint)(end - first), MADV_DONTNEED);
            }
        }

        const int MADV_DONTNEED = 4;

        public override Span<byte> GetSpan() => new(mPointer, (int)Capacity);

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
            if (Reserved)
            {
                Unmap(0, mMovedTo > mMovedFrom ? mMovedFrom : Capacity);
                if (mMovedTo > mMovedFrom)
                {
                    Unmap(mMovedTo, Capacity);
                }
            }
            else
            {
                NativeMemory.Free(mPointer);
            }
            mPointer = null;
        }

        void Unmap(long from, long to)
        {
            if (to > from)
            {
                _ = munmap((nint)(mPointer + from), (nuint)(to - from));
            }
        }

        [LibraryImport("libc", SetLastError = true)]
        private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int munmap(nint address, nuint length);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int madvise(nint address, nuint length, int advice);

        [LibraryImport("libc", SetLastError = true)]
        private static partial nint mremap(nint oldAddress, nuint oldLength, nuint newLength, int flags, nint newAddress);
    }
}

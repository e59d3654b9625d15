using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Kestrine;

/// <summary>
/// Threads kept for the life of the process that fault in the pages of fresh body buffers ahead of the bytes.
/// Started with the HTTP stack, before any body arrives: a thread started while another faults pages of the same
/// process waits for the system's address-space lock, and starting the helpers beside the first bytes measured
/// 5-13 ms before the first read. Work runs in the order given; a second download at once waits for a helper.
/// </summary>
internal static class PageHelpers
{
    /// <summary>Helper threads: one faults a body more slowly than loopback delivers it; two keep ahead.</summary>
    public const int COUNT = 2;

    static readonly BlockingCollection<Action> sWork = new();
    static int sStarted;

    /// <summary>Starts the helper threads once. Any thread.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref sStarted, 1) != 0)
        {
            return;
        }
        for (var i = 0; i < COUNT; i++)
        {
            new Thread(Serve) { IsBackground = true, Name = "Body pages" }.Start();
        }
    }

    /// <summary>Queues the work for a helper; see <see cref="Work.TakeBack"/>. Any thread.</summary>
    public static Work Run(Action work)
    {
        Start();
        var item = new Work(work);
        sWork.Add(item.Execute);
        return item;
    }

    /// <summary>Work for a helper, which whoever queued it may take back until a helper has begun it.</summary>
    internal sealed class Work(Action run)
    {
        const int QUEUED = 0;
        const int RUNNING = 1;
        const int ENDED = 2;

        int mState;

        public void Execute()
        {
            if (Interlocked.CompareExchange(ref mState, RUNNING, QUEUED) != QUEUED)
            {
                return;
            }
            try
            {
                run();
            }
            finally
            {
                Volatile.Write(ref mState, ENDED);
            }
        }

        /// <summary>Takes the work back if no helper has begun it: it then never runs. False once it has begun.</summary>
        public bool TakeBack() => Interlocked.CompareExchange(ref mState, ENDED, QUEUED) == QUEUED;

    }

    static void Serve()
    {
        foreach (var work in sWork.GetConsumingEnumerable())
        {
            work();
        }
    }
}

/// <summary>
/// Writes to every page of a fresh body array on the page helpers, ahead of the bytes arriving, so the receiving
/// thread does not stop at each first touch of a page (about 100 ms for 200 MB; receiving without the helpers
/// measured half as fast). The touch is an atomic compare-exchange of 0 with 0: it never changes a byte that has
/// already arrived. (Asking the system to populate the pages measured no faster; huge pages far slower.)
/// </summary>
internal sealed class PageToucher : IDisposable
{
    /// <summary>Bodies from this size on are worth a helper.</summary>
    public const int MIN_BYTES = 4 << 20;

    const int PAGE_BYTES = 4096;
    const int BLOCK_BYTES = 64 << 10;

    readonly PageHelpers.Work[] mWork;
    volatile bool mStop;

    public PageToucher(byte[] body)
    {
        // The helpers take interleaved blocks and walk forward together, so together they stay ahead of the bytes.
        mWork = new PageHelpers.Work[PageHelpers.COUNT];
        for (var k = 0; k < mWork.Length; k++)
        {
            var first = k * BLOCK_BYTES;
            mWork[k] = PageHelpers.Run(() => Touch(body, first));
        }
    }

    void Touch(byte[] body, int first)
    {
        for (var block = first; block < body.Length && !mStop; block += PageHelpers.COUNT * BLOCK_BYTES)
        {
            var end = Math.Min(body.Length, block + BLOCK_BYTES);
            for (var offset = block; offset < end; offset += PAGE_BYTES)
            {
                Interlocked.CompareExchange(ref body[offset], 0, 0);
            }
        }
    }

    public void Dispose()
    {
        // Not waited for: a late touch changes nothing, and stops at its next block.
        mStop = true;
        foreach (var work in mWork)
        {
            work.TakeBack();
        }
    }
}

/// <summary>
/// Collects a body of unknown length outside the managed heap and hands it over in one array of its exact
/// length. On Linux the body is received into one reserved stretch of address space (no memory until written; the
/// page helpers fault pages in a few megabytes ahead of the bytes, so the receiver neither stops at each first
/// touch of a page nor waits for the system's address-space lock), and a large body is then not copied at all:
/// its whole pages are moved into the array with mremap (page tables change hands, no byte moves, no page of the
/// array is faulted in); only the partial first and last pages are copied. For that the body is received at the
/// offset within a page that the array's data will have, which the runtime keeps the same for every array larger
/// than its heap regions (the offset of the last such array is remembered; a wrong guess only costs the copy), and
/// at the same offset within a page table's 2 MB span too, so that the system moves whole page tables rather than
/// each page's entry (a wrong guess there only costs the entries' move).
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
    /// <summary>The span of one page table: moved in one step when both sides sit at the same offset within it.</summary>
    const int TABLE_BYTES = 2 << 20;
    const int READ_BYTES = 1 << 20;
    /// <summary>How far ahead of the bytes the helpers fault pages in.</summary>
    const long AHEAD_BYTES = 8L << 20;
    const int PIECE_BYTES = 1 << 20;

    /// <summary>
    /// Where within a page table's span the data of a large array starts; -1 until one was seen. Process-wide: it
    /// is the runtime's layout, not an engine's.
    /// </summary>
    static int sLargeArrayOffset = -1;

    readonly Region mRegion;
    /// <summary>Bytes left unused at the start of the region, so that body byte i sits at page offset (mPad + i) % page.</summary>
    readonly int mPad;
    /// <summary>The page helpers' work (interleaved pieces, as for a body of known length); null once stopped.</summary>
    PageHelpers.Work[]? mFaulters;
    /// <summary>The receiver pulses it as the body grows; the faulters wait on it once far enough ahead.</summary>
    readonly object mGate = new();
    volatile bool mStop;
    /// <summary>How many faulters may be touching the region now (see <see cref="StopFaulting"/>).</summary>
    int mFaulting;
    /// <summary>Set once the region has been handed to a worker to return.</summary>
    bool mReleased;
    long mLength;

    /// <param name="limit">The largest body that will be accepted (a larger one is refused by the caller).</param>
    public ChunkedBody(long limit)
        : this(OperatingSystem.IsLinux() ? LargeArrayOffset() : 0, limit)
    {
    }

    /// <summary>With a chosen page offset for the body; tests use it to take the copy that a wrong guess costs.</summary>
    internal ChunkedBody(long limit, int pad)
        : this(sLargeArrayOffset < 0 ? pad : sLargeArrayOffset / PAGE_BYTES * PAGE_BYTES + pad, limit)
    {
    }

    /// <param name="offset">Where within a page table's span byte 0 of the body is placed; its page offset is the pad.</param>
    ChunkedBody(long offset, long limit)
    {
        mPad = (int)(offset % PAGE_BYTES);
        // One byte beyond the limit, so that a body over the limit is seen as such before space runs out.
        var capacity = Math.Min(Array.MaxLength - PAGE_BYTES, Math.Max(0, limit)) + 1 + mPad;
        mRegion = new Region(capacity, offset - mPad);
        if (mRegion.Reserved)
        {
            mFaulters = Enumerable.Range(0, PageHelpers.COUNT).Select(k => PageHelpers.Run(() => FaultAhead(k))).ToArray();
        }
    }

    /// <summary>Learns the runtime's layout early (see <see cref="LargeArrayOffset"/>), so that no request pays for it. Any thread.</summary>
    public static void WarmUp()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = LargeArrayOffset();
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
            lock (mGate)
            {
                Monitor.PulseAll(mGate);
            }
        }
        return (before + count) / CHUNK_BYTES != before / CHUNK_BYTES;
    }

    /// <summary>
    /// Faults in every k-th piece of the region (of the helpers' count) up to a few megabytes past the bytes
    /// received, until stopped. A page helper.
    /// </summary>
    void FaultAhead(int k)
    {
        for (long piece = k * PIECE_BYTES; ; piece += PageHelpers.COUNT * PIECE_BYTES)
        {
            while (true)
            {
                // Say so before looking at the stop flag; the stopper raises the flag before looking at this.
                Interlocked.Increment(ref mFaulting);
                if (mStop || piece >= mRegion.Capacity)
                {
                    Interlocked.Decrement(ref mFaulting);
                    return;
                }
                var due = piece < FaultTarget();
                if (due)
                {
                    mRegion.Populate(piece, Math.Min(PIECE_BYTES, mRegion.Capacity - piece));
                }
                Interlocked.Decrement(ref mFaulting);
                if (due)
                {
                    break;
                }
                lock (mGate)
                {
                    if (!mStop && piece >= FaultTarget())
                    {
                        Monitor.Wait(mGate, 50);
                    }
                }
            }
        }
    }

    long FaultTarget() => Math.Min(mRegion.Capacity, mPad + Volatile.Read(ref mLength) + AHEAD_BYTES) / PAGE_BYTES * PAGE_BYTES;

    /// <summary>The whole body in one array; the buffer is released as it is moved or copied.</summary>
    public byte[] ToArrayAndRelease()
    {
        // Not waited for: a faulter populating a piece touches only this region, which stays mapped
        // until the faulters have stopped (a move leaves its old range mapped, see Region.MoveTo).
        StopFaulting();
        var length = mLength;
        var body = GC.AllocateUninitializedArray<byte>(checked((int)length));
        fixed (byte* data = body)
        {
            var offset = (int)((nint)data & (PAGE_BYTES - 1));
            if (length >= MOVE_MIN_BYTES)
            {
                sLargeArrayOffset = (int)((nint)data & (TABLE_BYTES - 1));
            }
            long movedFrom = 0;
            long movedTo = 0;
            if (mRegion.Reserved && length >= MOVE_MIN_BYTES && offset == mPad)
            {
                // Region byte r belongs at data - mPad + r, which is page aligned (and at the region's own offset in
                // a page table's span when the guess was right, so whole tables move). The first page holds the
                // array's header and the last may hold what follows the array: those are copied, the rest moved.
                var lastWhole = (mPad + length) / PAGE_BYTES * PAGE_BYTES;
                if (mRegion.MoveTo(PAGE_BYTES, lastWhole - PAGE_BYTES, data - mPad + PAGE_BYTES, WaitForFaulter))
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
        // What is left of the buffer (its ends and the pages faulted in beyond the body) goes back on a worker.
        mReleased = true;
        _ = Task.Run(() =>
        {
            WaitForFaulter();
            ((IDisposable)mRegion).Dispose();
        });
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

    /// <summary>
    /// Tells the faulters to stop, without waiting for them: one not yet begun is taken back, a waiting one is woken
    /// to end and free its helper; one populating a piece finishes it (see <see cref="WaitForFaulter"/>).
    /// </summary>
    void StopFaulting()
    {
        var faulters = Interlocked.Exchange(ref mFaulters, null);
        if (faulters is null)
        {
            return;
        }
        mStop = true;
        Interlocked.MemoryBarrier();
        if (faulters.Count(work => !work.TakeBack()) == 0)
        {
            return;
        }
        lock (mGate)
        {
            Monitor.PulseAll(mGate);
        }
    }

    /// <summary>Once stopped: returns when no faulter will touch the region again (a piece takes under a millisecond).</summary>
    void WaitForFaulter()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref mFaulting) != 0)
        {
            spin.SpinOnce();
        }
    }

    /// <summary>
    /// Where within a page table's span the next large array's data will likely start: the last one seen, else
    /// one probed now.
    /// </summary>
    static int LargeArrayOffset()
    {
        if (sLargeArrayOffset < 0)
        {
            // An array this large gets a region of its own; left untouched it costs no memory, only address space.
            var probe = GC.AllocateUninitializedArray<byte>((int)MOVE_MIN_BYTES);
            fixed (byte* data = probe)
            {
                sLargeArrayOffset = (int)((nint)data & (TABLE_BYTES - 1));
            }
        }
        return sLargeArrayOffset;
    }

    public void Dispose()
    {
        StopFaulting();
        WaitForFaulter();
        if (!mReleased)
        {
            ((IDisposable)mRegion).Dispose();
        }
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
        const int MREMAP_DONTUNMAP = 4;

        byte* mPointer;
        // Linux: the range [mMovedFrom, mMovedTo) was moved away and unmapped, and its addresses may since belong to
        // another mapping (only where the system cannot leave the old range mapped).
        long mMovedFrom;
        long mMovedTo;
        bool mPopulateFailed;
        int mDisposed;

        /// <param name="at">Reserved space: where within a page table's span the region starts (whole pages).</param>
        public Region(long capacity, long at)
        {
            Reserved = OperatingSystem.IsLinux();
            if (Reserved)
            {
                Capacity = capacity;
                // A page table's span more than needed, so that a start at the chosen offset fits; the rest is returned.
                var span = (nuint)(capacity + TABLE_BYTES);
                var p = mmap(0, span, PROT_READ_WRITE, MAP_PRIVATE_ANONYMOUS | MAP_NORESERVE, -1, 0);
                if (p == -1)
                {
                    throw new OutOfMemoryException($"No address space for a body of up to {capacity} bytes");
                }
                var lead = ((at - p) % TABLE_BYTES + TABLE_BYTES) % TABLE_BYTES;
                mPointer = (byte*)(p + (nint)lead);
                Limit = capacity;
                var end = (capacity + PAGE_BYTES - 1) / PAGE_BYTES * PAGE_BYTES;
                if (lead > 0)
                {
                    _ = munmap(p, (nuint)lead);
                }
                if ((nuint)(lead + end) < span)
                {
                    _ = munmap((nint)(mPointer + end), span - (nuint)(lead + end));
                }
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

        /// <summary>
        /// Moves [offset, offset + count), whole pages, to the page-aligned address, replacing the pages there. The
        /// old range stays mapped, empty, so that a late fault there is harmless; where the system cannot do that,
        /// <paramref name="quiesce"/> is called first (to stop all touching of the region) and the old range is
        /// unmapped. Linux.
        /// </summary>
        public bool MoveTo(long offset, long count, byte* target, Action quiesce)
        {
            if (count <= 0)
            {
                return false;
            }
            var from = (nint)(mPointer + offset);
            if (mremap(from, (nuint)count, (nuint)count, MREMAP_MAYMOVE | MREMAP_FIXED | MREMAP_DONTUNMAP, (nint)target) == (nint)target)
            {
                return true;
            }
            quiesce();
            if (mremap(from, (nuint)count, (nuint)count, MREMAP_MAYMOVE | MREMAP_FIXED, (nint)target) != (nint)target)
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

        /// <summary>Any thread; once (a second call, from the owner's using, returns at once).</summary>
        protected override void Dispose(bool disposing)
        {
            if (mPointer is null || Interlocked.Exchange(ref mDisposed, 1) != 0)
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

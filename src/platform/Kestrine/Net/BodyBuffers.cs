using System.Buffers;
using System.Runtime.InteropServices;

namespace Kestrine;

/// <summary>
/// Writes to every page of a fresh body array on helper threads, ahead of the bytes arriving, so the receiving
/// thread does not stop at each first touch of a page (about 100 ms for 200 MB). The touch is an atomic
/// compare-exchange of 0 with 0: it never changes a byte that has already arrived. (More helpers, asking the
/// system to populate the pages, or huge pages measured no faster here; huge pages far slower.)
/// </summary>
internal sealed class PageToucher : IDisposable
{
    /// <summary>Bodies from this size on are worth a helper.</summary>
    public const int MIN_BYTES = 4 << 20;

    const int PAGE_BYTES = 4096;

    readonly CancellationTokenSource mStop = new();
    readonly Task mTask;

    public PageToucher(byte[] body)
    {
        var stop = mStop.Token;
        mTask = Task.Factory.StartNew(() =>
        {
            for (var offset = 0; offset < body.Length && !stop.IsCancellationRequested; offset += PAGE_BYTES)
            {
                Interlocked.CompareExchange(ref body[offset], 0, 0);
            }
        }, stop, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public void Dispose()
    {
        mStop.Cancel();
        try
        {
            mTask.Wait();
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
        // Chunks copied on several cores at once: each first write to a page of the new array costs a fault.
        Parallel.For(0, chunks.Length, new ParallelOptions { MaxDegreeOfParallelism = COPY_THREADS }, i =>
        {
            var n = i == chunks.Length - 1 ? last : CHUNK_BYTES;
            chunks[i].Memory.Span[..n].CopyTo(body.AsSpan(i * CHUNK_BYTES));
            ((IDisposable)chunks[i]).Dispose();
        });
        mChunks.Clear();
        return body;
    }

    // Two at a time: faster than one, and what is in flight (chunks copied, the new array's pages) stays small.
    const int COPY_THREADS = 2;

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

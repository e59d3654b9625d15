using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Net;

/// <summary>
/// A body of unknown length collected in chunks and handed over whole: large bodies have their pages moved into
/// the array, small ones and wrongly placed ones are copied; every byte must arrive in place either way.
/// </summary>
public class ChunkedBodyTests
{
    [Theory]
    // Moved: whole chunks, a partial last page, a partial last chunk, a last page that is exactly full.
    [InlineData(40 << 20, 65536, -1)]
    [InlineData((40 << 20) + 12345, 100_003, -1)]
    [InlineData((33 << 20) + 1, 1 << 20, -1)]
    [InlineData(9 * ChunkedBody.CHUNK_BYTES, 300_000, -1)]
    // Copied: small bodies, and a large one received at a page offset the array does not have.
    [InlineData(0, 1000, -1)]
    [InlineData(1, 1000, -1)]
    [InlineData(ChunkedBody.CHUNK_BYTES + 7, 70_000, -1)]
    [InlineData((40 << 20) + 77, 131_072, 5)]
    public void ToArrayAndRelease_GivesEveryByteInOrder(int length, int readBytes, int pad)
    {
        var source = new byte[length];
        new Random(length).NextBytes(source);
        using var chunks = pad < 0 ? new ChunkedBody(length) : new ChunkedBody(length, pad);
        for (var offset = 0; offset < length;)
        {
            var free = chunks.Free();
            var n = Math.Min(Math.Min(readBytes, free.Length), length - offset);
            source.AsSpan(offset, n).CopyTo(free.Span);
            chunks.Advance(n);
            offset += n;
        }

        var body = chunks.ToArrayAndRelease();

        Assert.Equal(length, body.Length);
        Assert.True(source.AsSpan().SequenceEqual(body), "the body differs from what was received");
        // The array stays sound memory after the move: writable, and kept through a full collection.
        body[^Math.Min(1, length)..].AsSpan().Fill(1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void Free_IsEmptyOnceTheBodyPassesTheLimit()
    {
        using var chunks = new ChunkedBody(10);
        var free = chunks.Free();
        Assert.Equal(11, free.Length);
        chunks.Advance(11);
        Assert.True(chunks.Free().IsEmpty);
    }

    [Fact]
    public async Task ABodyCompletes_WhileMoreBodiesThanPageHelpersAreStillReceiving()
    {
        // Each open body keeps a page helper waiting for its bytes; the last one must not wait for them to end.
        var open = Enumerable.Range(0, PageHelpers.COUNT + 1).Select(_ => new ChunkedBody(64 << 20)).ToList();
        try
        {
            foreach (var body in open)
            {
                body.Free().Span[..1000].Fill(7);
                body.Advance(1000);
            }
            var source = new byte[(40 << 20) + 5];
            new Random(3).NextBytes(source);
            var last = new ChunkedBody(source.Length);
            var done = Task.Run(() =>
            {
                for (var offset = 0; offset < source.Length;)
                {
                    var free = last.Free();
                    var n = Math.Min(free.Length, source.Length - offset);
                    source.AsSpan(offset, n).CopyTo(free.Span);
                    last.Advance(n);
                    offset += n;
                }
                var whole = last.ToArrayAndRelease();
                last.Dispose();
                return whole;
            });

            var whole = await done.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(source.AsSpan().SequenceEqual(whole), "the body differs from what was received");
            Assert.All(open, body => Assert.Equal(1000, body.ToArrayAndRelease().Count(b => b == 7)));
        }
        finally
        {
            open.ForEach(body => body.Dispose());
        }
    }
}

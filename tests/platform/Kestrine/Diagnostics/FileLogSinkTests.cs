using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Diagnostics;

public class FileLogSinkTests
{
    [Fact]
    public void AnEntryWrittenAfterTheSinkWasClosed_IsDropped_AndNothingThrows()
    {
        // A player's run removes and closes its log file while workers of other runs may still be logging
        // through the sink list they read a moment before.
        var path = Path.Combine(Path.GetTempPath(), $"quenlith-log-{Guid.NewGuid():N}.txt");
        try
        {
            var sink = new FileLogSink(path);
            sink.Write(new LogEntry(LogLevel.Info, "before", 1));
            sink.Dispose();

            sink.Write(new LogEntry(LogLevel.Warning, "after", 2));

            Assert.Equal(["INFO  [1] before"], File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

using System.Text;
using ContentServer.Ops;

namespace Tools.Tests.ContentServer;

/// <summary>The console log: lines queued by many threads come out whole; a stuck console drops lines and says how many.</summary>
public sealed class BufferedLogTests
{
    [Fact]
    public void Lines_from_many_threads_come_out_whole_each_thread_in_order()
    {
        var output = new MemoryStream();
        using (var log = new BufferedLog(output))
        {
            // Long lines too, so that blocks fill and a line longer than a block goes out on its own.
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 5_000; i++) log.Write($"t{t} {i} " + (i % 1000 == 0 ? new string('x', 70_000) : "äöü"));
            });
        }
        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n');
        Assert.Equal("", lines[^1]);
        var seen = new int[8];
        foreach (var line in lines[..^1])
        {
            var parts = line.Split(' ');
            var t = int.Parse(parts[0][1..]);
            var i = int.Parse(parts[1]);
            Assert.Equal(seen[t]++, i);
            Assert.Equal(i % 1000 == 0 ? new string('x', 70_000) : "äöü", parts[2]);
        }
        Assert.All(seen, count => Assert.Equal(5_000, count));
    }

    [Fact]
    public void A_console_that_does_not_keep_up_costs_dropped_lines_that_are_counted_not_a_wait()
    {
        var stuck = new StuckStream();
        const int sent = BufferedLog.MaxQueued + 5_000;
        using (var log = new BufferedLog(stuck))
        {
            log.Write("first");
            Assert.True(stuck.Entered.Wait(TimeSpan.FromSeconds(10)), "the writer never wrote");
            // The writer is stuck in its write: every further line only queues, and past the bound is dropped.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 1; i < sent; i++) log.Write("line " + i);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"queuing took {watch.Elapsed}");
            stuck.Release.Set();
        }
        var lines = Encoding.UTF8.GetString(stuck.Written.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var drop = Assert.Single(lines, l => l.Contains("lines dropped", StringComparison.Ordinal));
        var dropped = int.Parse(drop.Split(' ')[1]);
        Assert.True(dropped >= 5_000 - 1, $"{dropped} dropped");
        // Every line is either written or counted.
        Assert.Equal(sent, lines.Length - 1 + dropped);
    }

    // Blocks its first write until released.
    private sealed class StuckStream : Stream
    {
        public MemoryStream Written { get; } = new();
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Release { get; } = new();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Entered.Set();
            Release.Wait();
            Written.Write(buffer);
        }

        public override void Flush()
        {
            Entered.Set();
            Release.Wait();
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/*
 * Drives a log sink against real files in a temporary folder, covering line format, rotation,
 * parallel writers and a folder that cannot be made. Tests write through the sink and then read
 * the file back as lines. Those checking exact stamps replace the sink's clock first.
 */
using System.Text.RegularExpressions;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private string LogPath => _dir.File(FileLogSink.DefaultFileName);

    /// <summary>
    /// Dropping empty entries keeps the newline that ends the last record from counting as an extra
    /// line.
    /// </summary>
    private static string[] Lines(string path) => File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Lines_are_time_stamped_with_their_level_and_appended_across_runs()
    {
        // Closing this sink before opening another on the same folder stands for two runs of the
        // program; the second must append, not truncate.
        using (var sink = new FileLogSink(_dir.Path))
        {
            sink.Clock = () => new DateTime(2026, 3, 4, 5, 6, 7, 89);
            sink.Write(LogLevel.Info, "menu opened");
            sink.Write(LogLevel.Warning, "two\r\nlines\n");
        }
        using (var sink = new FileLogSink(_dir.Path))
        {
            sink.Clock = () => new DateTime(2026, 3, 4, 5, 6, 8);
            sink.Write(LogLevel.Error, "again");
        }

        Assert.Equal(
        [
            "2026-03-04 05:06:07.089 INFO  menu opened",
            "2026-03-04 05:06:07.089 WARN  two",
            "    lines",
            "2026-03-04 05:06:08.000 ERROR again",
        ], Lines(LogPath));
    }

    [Fact]
    public void A_file_over_the_limit_is_rotated_at_open_and_while_running()
    {
        // 300 characters and a newline make 301 bytes, over the limit of 200 set below. The length
        // of 301 found in ".1" afterwards shows the older backup was replaced, not added to.
        File.WriteAllText(LogPath, new string('o', 300) + "\n");
        File.WriteAllText(LogPath + ".1", "older still\n");

        using var sink = new FileLogSink(_dir.Path, rotateBytes: 200);
        Assert.Equal(301, new FileInfo(LogPath + ".1").Length);
        Assert.False(File.Exists(LogPath) && new FileInfo(LogPath).Length > 0);

        sink.Write(LogLevel.Info, "fresh");
        Assert.EndsWith("INFO  fresh", Assert.Single(Lines(LogPath)));

        // This line still joins "fresh" although it takes the file past 200 bytes, so ".1" ends up
        // with two lines and only the next message starts the new file.
        sink.Write(LogLevel.Info, new string('x', 250));
        sink.Write(LogLevel.Info, "after rotation");
        Assert.EndsWith("INFO  after rotation", Assert.Single(Lines(LogPath)));
        Assert.Equal(2, Lines(LogPath + ".1").Length);
    }

    [Fact]
    public void Lines_written_from_many_threads_stay_whole()
    {
        const int threads = 8, each = 400;
        using (var sink = new FileLogSink(_dir.Path))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < each; i++) sink.Write(LogLevel.Info, $"thread {t} line {i} " + new string('.', 40));
            });
        }

        var lines = Lines(LogPath);
        Assert.Equal(threads * each, lines.Length);
        var shape = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  thread \d line \d+ \.{40}$");
        Assert.All(lines, l => Assert.Matches(shape, l));
        // The stamp is 23 characters and a space follows, so cutting at 24 leaves level and
        // message. All 3200 must differ, which rules out a lost line hidden by a duplicate.
        Assert.Equal(threads * each, lines.Select(l => l[24..]).Distinct().Count());
    }

    [Fact]
    public void An_unwritable_place_never_throws()
    {
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        // A plain file sits where the parent folder should be, so the log folder cannot be
        // created. Construction, writes, a null message, disposal and a write after it must all
        // pass quietly.
        var sink = new FileLogSink(Path.Combine(blocker, "logs"));

        sink.Write(LogLevel.Error, "nowhere to go");
        sink.Write(LogLevel.Error, null);
        sink.Dispose();
        sink.Write(LogLevel.Info, "after dispose");
        Assert.False(Directory.Exists(Path.Combine(blocker, "logs")));
    }
}

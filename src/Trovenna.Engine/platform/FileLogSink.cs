using System.Globalization;
using System.Text;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Platform;

/// <summary>
/// Appends log lines to a file in the data folder, one line per message:
/// <c>2026-01-01 12:00:00.123 WARN  message</c> (continuation lines of a multi-line message are
/// indented). When the file is over <see cref="RotateBytes"/> it becomes "&lt;name&gt;.1" (replacing the
/// previous one) and a fresh file is started; this is checked when the sink opens and after each
/// line. Safe to call from any thread. Never throws: when the file cannot be written the line is
/// dropped, and the file is opened again at the next line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "trovenna.log";
    public const long DefaultRotateBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object _gate = new();
    private readonly StringBuilder _line = new(256);
    private FileStream _stream;
    private bool _disposed;

    public string FilePath { get; }
    public string RotatedPath { get; }
    public long RotateBytes { get; }

    /// <summary>Clock for the time stamps; tests replace it.</summary>
    internal Func<DateTime> Clock = static () => DateTime.Now;

    public FileLogSink(string folder, string fileName = DefaultFileName, long rotateBytes = DefaultRotateBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName == "." || fileName == "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        RotatedPath = FilePath + ".1";
        RotateBytes = Math.Max(1, rotateBytes);
        lock (_gate) Open();
    }

    public void Write(LogLevel level, string message)
    {
        try
        {
            lock (_gate)
            {
                if (_disposed) return;
                if (_stream == null && !Open()) return;
                _line.Clear();
                _line.Append(Clock().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                _line.Append(' ');
                _line.Append(level switch
                {
                    LogLevel.Debug => "DEBUG",
                    LogLevel.Info => "INFO ",
                    LogLevel.Warning => "WARN ",
                    _ => "ERROR",
                });
                _line.Append(' ');
                AppendMessage(message ?? "");
                _line.Append('\n');

                var bytes = Utf8NoBom.GetBytes(_line.ToString());
                _stream.Write(bytes, 0, bytes.Length);
                _stream.Flush();
                if (_stream.Length > RotateBytes)
                {
                    Close();
                    Open();
                }
            }
        }
        catch
        {
            // Logging must never take the game down; a line that cannot be written is lost.
            lock (_gate) Close();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    private void AppendMessage(string message)
    {
        int start = _line.Length;
        _line.Append(message);
        for (int i = _line.Length - 1; i >= start; i--)
        {
            char c = _line[i];
            if (c == '\n')
            {
                if (i == _line.Length - 1) _line.Length--;
                else _line.Insert(i + 1, "    ");
            }
            else if (c == '\r') _line.Remove(i, 1);
        }
    }

    private bool Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > RotateBytes)
                File.Move(FilePath, RotatedPath, overwrite: true);
            _stream = SafeFiles.OpenForAppend(FilePath);
            return true;
        }
        catch
        {
            Close();
            return false;
        }
    }

    private void Close()
    {
        try { _stream?.Dispose(); }
        catch { }
        _stream = null;
    }
}

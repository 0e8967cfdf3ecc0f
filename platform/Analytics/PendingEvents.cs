using System.Text;
using System.Text.Json;
using Platform.Engine.Logging;

namespace Platform.Analytics;

/// <summary>
/// The events not yet delivered, in memory and in a JSON-lines file beside them: every event is on disk before
/// <see cref="Append"/> returns, and leaves the file only once the receiver took it, so none is lost across a restart.
/// A disk that cannot be written (full or read-only) keeps the events in memory only, said once in the log: they are
/// still sent while the app runs.
/// </summary>
internal sealed class PendingEvents
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly string _path;
    private readonly EngineLog? _log;
    private bool _diskFailing;

    public PendingEvents(string path, EngineLog? log)
    {
        _path = path;
        _log = log;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            if (File.Exists(temp)) File.Delete(temp); // an unfinished rewrite; the file itself is whole
            if (!File.Exists(path)) return;
            int skipped = 0;
            foreach (string line in File.ReadAllLines(path, Encoding.UTF8))
            {
                if (line.Length == 0) continue;
                if (IsEvent(line)) _lines.Add(line);
                else skipped++; // a line torn by a crash while it was appended
            }
            if (skipped > 0) log?.Warning($"Dropped {skipped} unreadable line(s) of {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiskFailed(e);
        }
    }

    public int Count
    {
        get { lock (_gate) return _lines.Count; }
    }

    public void Append(string line)
    {
        lock (_gate)
        {
            try
            {
                using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
                file.Write(Encoding.UTF8.GetBytes(line + "\n"));
                _diskFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DiskFailed(e);
            }
            _lines.Add(line);
        }
    }

    /// <summary>The oldest events, up to <paramref name="max"/>.</summary>
    public IReadOnlyList<string> Peek(int max)
    {
        lock (_gate) return _lines.Take(max).ToArray();
    }

    /// <summary>Drops the oldest <paramref name="count"/> events (those just delivered) from memory and disk.</summary>
    public void RemoveFirst(int count)
    {
        lock (_gate)
        {
            count = Math.Min(count, _lines.Count);
            if (count == 0) return;
            var remaining = _lines.Skip(count).ToList();
            string temp = _path + ".tmp";
            var text = new StringBuilder();
            foreach (string l in remaining) text.Append(l).Append('\n');
            try
            {
                File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
                File.Move(temp, _path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The delivered events stay in the file and go again after a restart; the receiver knows them by id.
                DiskFailed(e);
            }
            _lines.RemoveRange(0, count);
        }
    }

    private void DiskFailed(Exception e)
    {
        if (_diskFailing) return;
        _diskFailing = true;
        _log?.Warning($"The pending events cannot be kept in {_path}, they are kept in memory: {e.Message}");
    }

    private static bool IsEvent(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

using System.Globalization;
using System.Text.Json;

namespace Kite;

/// <summary>
/// The persistent key-value store: ints, floats and strings by key, one file in the user's data folder.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash never
/// leaves a half-written store: the file always holds one whole save. A save can run on the calling thread
/// or in the background. A store that cannot be read is kept aside under a new name and the game
/// starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Value(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Value(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Value(string s) { Kind = Kind.String; I = 0; F = 0; S = s; }
    }

    private const int FormatVersion = 1;
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>
    /// Opens the store at <paramref name="file"/> (none: memory only) and reads it. A read-only store never
    /// writes its file: its folder was found unwritable and that was reported once already.
    /// </summary>
    public PreferenceStore(string? file, bool readOnly = false)
    {
        FilePath = file;
        IsReadOnly = readOnly && file is not null;
        if (file is not null) Load();
    }

    public string? FilePath { get; }

    /// <summary>Saves keep nothing: the file is read but never written.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where an unreadable store was moved, if that happened at start.</summary>
    public string? KeptAsideAs { get; private set; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(value));
    public void SetFloat(string key, float value) => Set(key, new Value(value));
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""));

    private void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = v;
            IsDirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0) IsDirty = true;
            _values.Clear();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>
    /// Writes the store to its file atomically, now, on the calling thread (a write in the background that is
    /// still going finishes first). A failure is logged; the values stay in memory.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }
        if (IsReadOnly) return false;
        var (bytes, seq) = Snapshot();
        return Write(bytes, seq);
    }

    /// <summary>
    /// Takes the values as they are now and writes them on a worker thread, so the frame does not wait for
    /// the disk. Writes keep their order: a later snapshot is never overwritten by an earlier one, and a
    /// snapshot taken while one is being written replaces any that still waits.
    /// </summary>
    public void SaveInBackground()
    {
        if (FilePath is null)
        {
            IsDirty = false;
            return;
        }
        if (IsReadOnly) return;
        var (bytes, seq) = Snapshot();
        lock (_pendingGate)
        {
            _pending = bytes;
            _pendingSeq = seq;
            if (_writerBusy) return;
            _writerBusy = true;
        }
        lock (BusyGate) BusyWriters++;
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteWaiting(), this, preferLocal: false);
    }

    /// <summary>Waits until no write is waiting or running in the background (at most <paramref name="timeoutMs"/>).</summary>
    public bool Flush(int timeoutMs = 10_000)
    {
        lock (_pendingGate)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (_writerBusy)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_pendingGate, (int)left);
            }
            return true;
        }
    }

    private static readonly object BusyGate = new();
    private static int BusyWriters;

    /// <summary>Waits until no store of the process writes in the background (before its folder is removed, say).</summary>
    public static bool FlushAll(int timeoutMs = 10_000)
    {
        lock (BusyGate)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (BusyWriters > 0)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(BusyGate, (int)left);
            }
            return true;
        }
    }

    /// <summary>Saves written to the file so far (each one complete: the file is replaced, never patched).</summary>
    public int SavesWritten => Volatile.Read(ref _savesWritten);

    private readonly object _pendingGate = new();
    private readonly object _fileGate = new();
    private byte[]? _pending;
    private long _pendingSeq;
    private bool _writerBusy;
    private long _snapshotSeq;
    private long _writtenSeq;
    private int _savesWritten;
    private bool _failing;

    private (byte[] Bytes, long Seq) Snapshot()
    {
        lock (_gate)
        {
            IsDirty = false;
            return (Serialize(), ++_snapshotSeq);
        }
    }

    private void WriteWaiting()
    {
        while (true)
        {
            byte[] bytes;
            long seq;
            lock (_pendingGate)
            {
                if (_pending is null)
                {
                    _writerBusy = false;
                    Monitor.PulseAll(_pendingGate);
                    lock (BusyGate)
                    {
                        BusyWriters--;
                        Monitor.PulseAll(BusyGate);
                    }
                    return;
                }
                bytes = _pending;
                seq = _pendingSeq;
                _pending = null;
            }
            Write(bytes, seq);
        }
    }

    private bool Write(byte[] bytes, long seq)
    {
        var path = FilePath!;
        var temp = path + ".tmp";
        lock (_fileGate)
        {
            // A newer snapshot is on disk already.
            if (seq <= _writtenSeq) return true;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                _writtenSeq = seq;
                Interlocked.Increment(ref _savesWritten);
                if (_failing) Log.Info($"Preference store saved to '{path}' again.");
                _failing = false;
                return true;
            }
            catch (Exception e)
            {
                // Still to be written; while the disk keeps failing, once in the log is enough.
                IsDirty = true;
                if (!_failing) Log.Error($"Preference store could not be saved to '{path}': {e.Message}");
                _failing = true;
                try { if (File.Exists(temp)) File.Delete(temp); } catch { /* best effort */ }
                return false;
            }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = _values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float: w.WriteString("float", v.F.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            _values.Clear();
            KeepAside(path, e.Message);
        }
        catch (IOException e)
        {
            _values.Clear();
            Log.Error($"Preference store '{path}' could not be read: {e.Message}; starting with an empty store.");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no values object");
        foreach (var p in values.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{p.Name}' is not an object");
            if (p.Value.TryGetProperty("int", out var i)) _values[p.Name] = new Value(i.GetInt32());
            else if (p.Value.TryGetProperty("float", out var f))
                _values[p.Name] = new Value(float.Parse(f.GetString() ?? throw new InvalidDataException("float without text"), NumberStyles.Float, CultureInfo.InvariantCulture));
            else if (p.Value.TryGetProperty("string", out var s)) _values[p.Name] = new Value(s.GetString() ?? "");
            else throw new InvalidDataException($"entry '{p.Name}' has no known type");
        }
    }

    private void KeepAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            KeptAsideAs = target;
            Log.Error($"Preference store '{path}' could not be read ({reason}); kept aside as '{target}'. Starting with an empty store.");
        }
        catch (Exception e)
        {
            Log.Error($"Preference store '{path}' could not be read ({reason}) nor kept aside ({e.Message}). Starting with an empty store.");
        }
    }

    /// <summary>The default store file: the user's data folder for the application.</summary>
    public static string DefaultFile(string appName)
    {
        string baseDir;
        if (OperatingSystem.IsWindows())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, appName, "preferences.json");
    }
}

/// <summary>The preference store of the current world.</summary>
public static class Prefs
{
    private static PreferenceStore S => World.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static bool Save() => S.Save();
    public static void SaveInBackground() => S.SaveInBackground();
}

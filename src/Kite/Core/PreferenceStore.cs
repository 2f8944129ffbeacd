using System.Buffers;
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
        public bool SameAs(Value o) => Kind == o.Kind && I == o.I && F.Equals(o.F) && string.Equals(S, o.S, StringComparison.Ordinal);
    }

    private const int FormatVersion = 1;
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private HashSet<string>? _wrongKinds;
    // The file on disk holds something this session could not read and could not copy aside: never save over it.
    private bool _holdsFile;

    /// <summary>
    /// Opens the store at <paramref name="file"/> (none: memory only) and reads it. A read-only store never
    /// writes its file: its folder was found unwritable and that was reported once already.
    /// </summary>
    public PreferenceStore(string? file, bool readOnly = false)
    {
        FilePath = file;
        _tempPath = file is null ? null : file + ".tmp";
        IsReadOnly = readOnly && file is not null;
        if (file is not null) Load();
    }

    public string? FilePath { get; }

    /// <summary>Saves keep nothing: the file is read but never written.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where the file as it was at start was moved or copied, when something in it could not be read.</summary>
    public string? KeptAsideAs { get; private set; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == Kind.Int) return v.I;
            WrongKind(key, v, Kind.Int);
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == Kind.Float) return v.F;
            WrongKind(key, v, Kind.Float);
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == Kind.String) return v.S!;
            WrongKind(key, v, Kind.String);
            return defaultValue;
        }
    }

    /// <summary>
    /// A key read as another kind than it holds reads as the default. That is said once per key, and the file
    /// that holds the value is copied aside before a later save can replace it.
    /// </summary>
    private void WrongKind(string key, in Value v, Kind asked)
    {
        if (!(_wrongKinds ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) return;
        string? copy = FilePath is not null && File.Exists(FilePath) && !IsReadOnly ? KeepCopy(FilePath) : KeptAsideAs;
        Log.Warning($"Preference '{Shorten(key)}' holds {KindName(v.Kind)}, not {KindName(asked)}; it reads as the default"
            + (copy is null ? "." : $". The file that holds it is kept as '{copy}'."));
    }

    private static string KindName(Kind k) => k switch { Kind.Int => "an int", Kind.Float => "a float", _ => "a string" };

    public void SetInt(string key, int value) => Set(key, new Value(value));
    public void SetFloat(string key, float value) => Set(key, new Value(value));
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""));

    private void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Writing what is stored already changes nothing on disk: no save for it (a set-up stores its stage each time).
            if (_values.TryGetValue(key, out var old) && old.SameAs(v)) return;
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
        if (IsReadOnly || _holdsFile) return false;
        byte[] bytes;
        long seq;
        lock (_gate)
        {
            seq = TakeSnapshot();
            bytes = _json.WrittenSpan.ToArray();
        }
        return Write(bytes, bytes.Length, seq);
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
        if (IsReadOnly || _holdsFile) return;
        lock (_gate)
        {
            long seq = TakeSnapshot();
            var json = _json.WrittenSpan;
            lock (_pendingGate)
            {
                // The buffer of a snapshot still waiting, or the one the writer gave back: a save once a second
                // while stars come in makes no garbage.
                var buffer = _pending;
                if (buffer is null)
                {
                    buffer = _spare ?? _spare2;
                    if (ReferenceEquals(buffer, _spare)) _spare = null;
                    else _spare2 = null;
                }
                if (buffer is null || buffer.Length < json.Length)
                {
                    // Made in pairs: one is written while the next snapshot fills the other.
                    buffer = new byte[json.Length + json.Length / 4];
                    if (_spare is null || _spare.Length < buffer.Length) _spare = new byte[buffer.Length];
                }
                json.CopyTo(buffer);
                _pending = buffer;
                _pendingLength = json.Length;
                _pendingSeq = seq;
                if (_writerBusy) return;
                _writerBusy = true;
            }
        }
        // The work item keeps the caller's flow, so a failed write's log line reaches the flow that saved.
        ThreadPool.QueueUserWorkItem(static store => store.WriteWaiting(), this, preferLocal: false);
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

    /// <summary>Saves written to the file so far (each one complete: the file is replaced, never patched).</summary>
    public int SavesWritten => Volatile.Read(ref _savesWritten);

    private readonly object _pendingGate = new();
    private readonly object _fileGate = new();
    private byte[]? _pending;
    private int _pendingLength;
    private byte[]? _spare, _spare2;
    private long _pendingSeq;
    private readonly string? _tempPath;
    private string? _folder;
    // The snapshot is written into these, reused (under _gate).
    private readonly ArrayBufferWriter<byte> _json = new(1024);
    private Utf8JsonWriter? _writer;
    private readonly List<string> _sortedKeys = new();
    private bool _writerBusy;
    private long _snapshotSeq;
    private long _writtenSeq;
    private int _savesWritten;
    private bool _failing;

    /// <summary>The values as they are now into <see cref="_json"/>; the caller holds <see cref="_gate"/>.</summary>
    private long TakeSnapshot()
    {
        IsDirty = false;
        Serialize();
        return ++_snapshotSeq;
    }

    private void WriteWaiting()
    {
        while (true)
        {
            byte[] bytes;
            int length;
            long seq;
            lock (_pendingGate)
            {
                if (_pending is null)
                {
                    _writerBusy = false;
                    Monitor.PulseAll(_pendingGate);
                    return;
                }
                bytes = _pending;
                length = _pendingLength;
                seq = _pendingSeq;
                _pending = null;
            }
            Write(bytes, length, seq);
            lock (_pendingGate)
            {
                // Two kept: one written while the next waits, and the one the next save fills.
                if (_spare is null) _spare = bytes;
                else _spare2 ??= bytes;
            }
        }
    }

    private bool Write(byte[] bytes, int length, long seq)
    {
        var path = FilePath!;
        var temp = _tempPath!;
        lock (_fileGate)
        {
            // A newer snapshot is on disk already.
            if (seq <= _writtenSeq) return true;
            try
            {
                var dir = _folder ??= Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
                if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    fs.Write(bytes, 0, length);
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

    private void Serialize()
    {
        SortKeys();
        _json.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        w.Reset(_json);
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        Span<char> number = stackalloc char[32];
        for (int i = 0; i < _sortedKeys.Count; i++)
        {
            var key = _sortedKeys[i];
            var v = _values[key];
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case Kind.Int: w.WriteNumber("int", v.I); break;
                case Kind.Float:
                    if (v.F.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture)) w.WriteString("float", number[..n]);
                    else w.WriteString("float", v.F.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("string", v.S); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>The keys in file order, sorted again only when the set of keys changed.</summary>
    private void SortKeys()
    {
        bool same = _sortedKeys.Count == _values.Count;
        for (int i = 0; same && i < _sortedKeys.Count; i++) same = _values.ContainsKey(_sortedKeys[i]);
        if (same) return;
        _sortedKeys.Clear();
        foreach (var key in _values.Keys) _sortedKeys.Add(key);
        _sortedKeys.Sort(StringComparer.Ordinal);
    }

    /// <summary>The largest store file read. The store holds a few settings; anything larger is not ours.</summary>
    public const long MaxFileBytes = 16L << 20;

    private void Load()
    {
        var path = FilePath!;
        if (Directory.Exists(path))
        {
            SetAside(path, "it is a folder, not a file");
            return;
        }
        var info = new FileInfo(path);
        if (!info.Exists) return;
        // A pipe or a device reports no length and would block the read, so an empty entry is never opened:
        // an empty store file holds nothing to keep either.
        if (info.Length == 0)
        {
            SetAside(path, "it is empty or not a regular file");
            return;
        }
        if (info.Length > MaxFileBytes)
        {
            SetAside(path, $"it is {info.Length} bytes, more than the {MaxFileBytes} a store may have");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, e.Message);
            return;
        }
        List<string>? bad;
        try
        {
            bad = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            _values.Clear();
            SetAside(path, e.Message);
            return;
        }
        if (bad is not null)
        {
            // What could be read is kept; the file as it was stays beside the new one before a save replaces it.
            var copy = KeepCopy(path);
            Log.Warning($"Preference store '{path}': {bad.Count} {(bad.Count == 1 ? "entry" : "entries")} could not be read and {(bad.Count == 1 ? "was" : "were")} left out: "
                + string.Join("; ", bad) + (copy is null ? "." : $". The file as it was is kept as '{copy}'."));
        }
    }

    private static byte[] ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxFileBytes) throw new IOException($"it grew beyond the {MaxFileBytes} bytes a store may have");
        }
        return ms.ToArray();
    }

    /// <summary>Reads every entry it can; returns the unreadable ones as "'key' (reason)", or null when all were read.</summary>
    private List<string>? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(bom)) text = text[bom.Length..];
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no values object");
        List<string>? bad = null;
        foreach (var p in values.EnumerateObject())
        {
            if (ReadEntry(p.Value, out var value) is { } reason) (bad ??= []).Add($"'{Shorten(p.Name)}' ({reason})");
            else _values[p.Name] = value;
        }
        return bad;
    }

    private static string? ReadEntry(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return $"{Describe(e)} instead of an entry";
        if (e.TryGetProperty("int", out var i))
        {
            if (i.ValueKind == JsonValueKind.Number)
            {
                if (i.TryGetInt32(out var n)) { value = new Value(n); return null; }
                var raw = i.GetRawText();
                return double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d != Math.Floor(d)
                    ? $"{Shorten(raw)} is not a whole number"
                    : $"{Shorten(raw)} is outside the range of an int";
            }
            // Hand-edited files write numbers in quotes; the digits are still the value.
            if (i.ValueKind == JsonValueKind.String && int.TryParse(i.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            {
                value = new Value(s);
                return null;
            }
            return $"int holds {Describe(i)}";
        }
        if (e.TryGetProperty("float", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var x) && float.IsFinite(x)) { value = new Value(x); return null; }
            if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            {
                value = new Value(y);
                return null;
            }
            return $"float holds {Describe(f)}";
        }
        if (e.TryGetProperty("string", out var t))
        {
            if (t.ValueKind == JsonValueKind.String) { value = new Value(t.GetString() ?? ""); return null; }
            return $"string holds {Describe(t)}";
        }
        string? kinds = null;
        foreach (var m in e.EnumerateObject()) kinds = kinds is null ? $"'{Shorten(m.Name)}'" : $"{kinds}, '{Shorten(m.Name)}'";
        return kinds is null ? "no value" : $"unknown kind {kinds}";
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {Shorten(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => $"the value {e.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string Shorten(string s) => s.Length <= 48 ? s : string.Concat(s.AsSpan(0, 45), "...");

    /// <summary>
    /// Moves an unreadable store aside so the game starts empty. If it cannot be moved, nothing is ever saved
    /// over it: the player may still get it back.
    /// </summary>
    private void SetAside(string path, string reason)
    {
        var target = CorruptName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            KeptAsideAs = target;
            Log.Error($"Preference store '{path}' could not be read ({reason}); kept aside as '{target}'. Starting with an empty store.");
        }
        catch (Exception e)
        {
            _holdsFile = true;
            Log.Error($"Preference store '{path}' could not be read ({reason}) nor kept aside ({e.Message}). Starting with an empty store that is not saved, so the file stays as it is.");
        }
    }

    /// <summary>Copies the file as it is now beside it, once per session; the path of the copy, or null when none could be made.</summary>
    private string? KeepCopy(string path)
    {
        if (KeptAsideAs is not null) return KeptAsideAs;
        var target = CorruptName(path);
        try
        {
            File.Copy(path, target);
            return KeptAsideAs = target;
        }
        catch (Exception e)
        {
            // Without a copy, the entries left out must not be saved away.
            _holdsFile = true;
            Log.Error($"Preference store '{path}' could not be copied aside ({e.Message}); it is not saved this session, so nothing in it is lost.");
            return null;
        }
    }

    private static string CorruptName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        return target;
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

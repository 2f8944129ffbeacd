using System.Collections.Immutable;
using System.Text;

namespace Kite;

/// <summary>A text (or binary) resource file, addressed by path without extension.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}

/// <summary>
/// Resources by path: files under the resource folder ("Json/TwinkloData" is Resources/Json/TwinkloData.json)
/// and assets registered in code (object templates, data assets, fonts, clips, textures), built lazily
/// on first load and kept.
/// </summary>
public sealed class ResourceRegistry
{
    private static readonly ImmutableArray<string> PreferredExtensions = [".json", ".txt", ".bytes", ".md", ".xml", ".csv"];
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset?> _texts = new(StringComparer.Ordinal);

    public ResourceRegistry(string? folder) => Folder = folder;

    /// <summary>Folder of resource files; none for registered resources only.</summary>
    public string? Folder { get; set; }

    /// <summary>Registers an asset built on first load.</summary>
    public void Register<T>(string path, Func<T> factory) where T : class
    {
        _factories[path] = factory;
        _loaded.Remove(path);
    }

    /// <summary>Registers an object template, built on first load by <paramref name="build"/>.</summary>
    public void RegisterTemplate(string path, Func<SceneObject> build) => Register(path, build);

    /// <summary>Registers text in memory under a path, as if it were a file.</summary>
    public void RegisterText(string path, string text) => _texts[path] = new TextAsset(LastSegment(path), text);

    public bool IsRegistered(string path) => _factories.ContainsKey(path) || _texts.ContainsKey(path);

    /// <summary>Paths of the assets registered in code (templates, data assets, fonts...), in no particular order.</summary>
    public IEnumerable<string> RegisteredPaths => _factories.Keys;

    /// <summary>The asset at a path if it is of type T; null when missing or of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(TextAsset)) return LoadText(path) as T;
        if (_loaded.TryGetValue(path, out var obj)) return obj as T;
        if (_factories.TryGetValue(path, out var f))
        {
            try { obj = f(); }
            catch (Exception e)
            {
                Log.Exception(e, $"building resource '{path}'");
                return null;
            }
            _loaded[path] = obj;
            return obj as T;
        }
        if (typeof(T).IsAssignableFrom(typeof(TextAsset))) return LoadText(path) as T;
        return null;
    }

    public SceneObject? LoadTemplate(string path) => Load<SceneObject>(path);

    /// <summary>The text resource at a path, or null when there is none.</summary>
    public TextAsset? LoadText(string path)
    {
        if (_texts.TryGetValue(path, out var cached)) return cached;
        TextAsset? asset = null;
        var file = ResolveFile(path);
        if (file is not null)
        {
            try { asset = new TextAsset(LastSegment(path), File.ReadAllBytes(file)); }
            catch (Exception e) { Log.Warning($"Resource '{path}' could not be read: {e.Message}"); }
        }
        _texts[path] = asset;
        return asset;
    }

    /// <summary>The file behind a resource path (any extension, preferring text formats), or null.</summary>
    public string? ResolveFile(string path)
    {
        if (Folder is null || !IsSafe(path)) return null;
        var full = Path.Combine(Folder, path.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        foreach (var ext in PreferredExtensions)
            if (File.Exists(full + ext)) return full + ext;
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
            if (Path.GetFileNameWithoutExtension(f) == name) return f;
        return null;
    }

    /// <summary>Resource paths are relative and never climb out of the resource folder.</summary>
    private static bool IsSafe(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var seg in path.Split('/'))
            if (seg == "..") return false;
        return true;
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}

/// <summary>Resources of the current world.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);
    public static TextAsset? LoadText(string path) => World.Current.Resources.LoadText(path);
    public static SceneObject? LoadTemplate(string path) => World.Current.Resources.LoadTemplate(path);
}

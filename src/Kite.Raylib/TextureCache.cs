using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Kite.Texture2D;

namespace Kite.Raylib;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and again when their version changes. Each use
/// stamps the frame; <see cref="ReleaseUnusedSince"/> lets go of the copies (and of the engine textures
/// they keep alive) that were not used since a frame.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public int Width, Height;
        public Kite.TextureFilter Filter;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _unused = new();

    /// <summary>The frame being drawn, stamped on every texture it uses.</summary>
    public long Frame { get; set; }

    /// <summary>Textures on the GPU now.</summary>
    public int Count => _entries.Count;

    /// <summary>Unloads every texture not used since <paramref name="frame"/>; a texture used again later is uploaded again.</summary>
    public void ReleaseUnusedSince(long frame)
    {
        foreach (var (texture, e) in _entries)
            if (e.LastUsed < frame) _unused.Add(texture);
        for (int i = 0; i < _unused.Count; i++)
        {
            var e = _entries[_unused[i]];
            if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
            _entries.Remove(_unused[i]);
        }
        _unused.Clear();
    }

    public uint Get(EngineTexture? texture)
    {
        if (texture is null) return Rlgl.GetTextureIdDefault();
        return GetTexture(texture).Id;
    }

    public Raylib_cs.Texture2D GetTexture(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Version = int.MinValue };
            _entries[texture] = e;
        }
        e.LastUsed = Frame;
        if (e.Version != texture.Version || e.Filter != texture.Filter)
        {
            fixed (byte* p = texture.Pixels)
            {
                if (e.Gpu.Id != 0 && e.Width == texture.Width && e.Height == texture.Height)
                {
                    RL.UpdateTexture(e.Gpu, p);
                }
                else
                {
                    if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
                    var img = new Image
                    {
                        Data = p,
                        Width = texture.Width,
                        Height = texture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    e.Gpu = RL.LoadTextureFromImage(img);
                    e.Width = texture.Width;
                    e.Height = texture.Height;
                }
            }
            RL.SetTextureFilter(e.Gpu, texture.Filter == Kite.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            e.Filter = texture.Filter;
            e.Version = texture.Version;
        }
        return e.Gpu;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}

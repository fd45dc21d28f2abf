using Raylib_cs;
using ETexture = Orvex.Engine.Texture;

namespace Orvex.Desktop;

/// <summary>GPU copies of the engine's textures, loaded from their files on first use (white, with a warning, when the file is missing or damaged).</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<ETexture, Texture2D> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _byFile = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private int? _maxSide;

    public TextureCache(Action<string> warn)
    {
        _warn = warn;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's 1 × 1 white texture: multiplying by it leaves the colour alone.</summary>
    public Texture2D white { get; }

    public Texture2D Get(ETexture? texture)
    {
        if (texture == null)
        {
            return white;
        }
        if (_loaded.TryGetValue(texture, out Texture2D t))
        {
            return t;
        }
        t = white;
        string? file = texture.filePath;
        if (file != null)
        {
            if (!_byFile.TryGetValue(file, out t))
            {
                t = Load(file);
                _byFile[file] = t;
            }
        }
        _loaded[texture] = t;
        return t;
    }

    private Texture2D Load(string file)
    {
        if (!File.Exists(file))
        {
            _warn($"The picture \"{file}\" is missing; drawing it white.");
            return white;
        }
        _maxSide ??= DisplayCheck.MaxSurfaceSize();
        if (AssetCheck.Picture(file, _maxSide.Value) is string damaged)
        {
            _warn($"The picture \"{file}\" cannot be used ({damaged}); drawing it white.");
            return white;
        }
        Texture2D t = Raylib.LoadTexture(file);
        if (t.Id == 0)
        {
            _warn($"The picture \"{file}\" could not be read; drawing it white.");
            return white;
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        // Scrolling texture offsets need the picture to repeat.
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    public void Dispose()
    {
        foreach (Texture2D t in _byFile.Values)
        {
            if (t.Id != white.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _byFile.Clear();
        _loaded.Clear();
    }
}

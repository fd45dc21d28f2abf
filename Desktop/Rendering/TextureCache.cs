using Raylib_cs;
using ETexture = Orvex.Engine.Texture;

namespace Orvex.Desktop;

/// <summary>
/// GPU copies of the engine's textures, loaded from their files on first use (white, with a warning, when the
/// file is missing or damaged). Checking a file reads all of it: <see cref="Prefetch"/> checks the pictures of
/// the resource folder on the thread pool, so the frame that first draws one only uploads it.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    // Sized for every picture of the game's content, so a picture first drawn in play does not grow them.
    private readonly Dictionary<ETexture, Texture2D> _loaded = new(256, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _byFile = new(256, StringComparer.Ordinal);

    /// <summary>Files checked ahead: why one cannot be used, or null.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> _checked = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private int? _maxSide;

    public TextureCache(Action<string> warn)
    {
        _warn = warn;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>raylib's 1 × 1 white texture: multiplying by it leaves the colour alone.</summary>
    public Texture2D white { get; }

    /// <summary>Checks every picture under <paramref name="folder"/> on the thread pool (their names as the resource cache makes them).</summary>
    public void Prefetch(string folder)
    {
        _maxSide ??= DisplayCheck.MaxSurfaceSize();
        int maxSide = _maxSide.Value;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    string ext = Path.GetExtension(file);
                    if (ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase))
                    {
                        // The resource cache joins the folder and a resource path written with '/'.
                        string named = Path.Combine(folder, Path.GetRelativePath(folder, file).Replace('\\', '/'));
                        _checked.TryAdd(named, AssetCheck.Picture(file, maxSide));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What is not checked ahead is checked on first use.
            }
        });
    }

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
        // A file checked ahead was found there; one that went since fails to load below.
        if (!_checked.TryGetValue(file, out string? damaged))
        {
            if (!File.Exists(file))
            {
                _warn($"The picture \"{file}\" is missing; drawing it white.");
                return white;
            }
            _maxSide ??= DisplayCheck.MaxSurfaceSize();
            damaged = AssetCheck.Picture(file, _maxSide.Value);
        }
        if (damaged != null)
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

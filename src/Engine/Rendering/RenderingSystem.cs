namespace Corvanta.Engine;

/// <summary>
/// Wires drawing, pictures and sound into a host: <see cref="Attach"/> installs the canvas update in the host's
/// canvas stage, the draw pass in its draw stage, screen read-back requests in its end-of-frame stage, takes the texture decoder and audio backend from the
/// host's backend set and registers the resource loaders for textures, sprites, atlases, materials and audio clips.
/// </summary>
public static class RenderingSystem
{
    private static GlyphAtlasCache? _glyphCache;
    private static ITextureDecoder _decoder = ManagedImageDecoder.Instance;

    /// <summary>The decoder textures use (the managed PNG reader until a backend set supplies a real one).</summary>
    public static ITextureDecoder textureDecoder
    {
        get => _decoder;
        set => _decoder = value is null or UnavailableTextureDecoder ? ManagedImageDecoder.Instance : value;
    }

    /// <summary>Glyph atlases for world text; without one, 3-D text draws nothing.</summary>
    public static GlyphAtlasCache? glyphCache
    {
        get => _glyphCache;
        set
        {
            if (ReferenceEquals(_glyphCache, value))
            {
                return;
            }

            if (_glyphCache is not null)
            {
                _glyphCache.AtlasRebuilt -= OnAtlasRebuilt;
            }

            _glyphCache = value;
            if (value is not null)
            {
                value.AtlasRebuilt += OnAtlasRebuilt;
            }

            GlyphVersion++;
        }
    }

    /// <summary>The draw pass of the attached host.</summary>
    public static DrawPass? drawPass { get; private set; }

    internal static int GlyphVersion { get; private set; }

    private static EngineHost? _attachedHost;

    /// <summary>
    /// Installs everything into the host (replacing what an earlier host had): registries of cameras, renderers,
    /// atlases and capture requests start empty. Every host attaches itself when it is made.
    /// </summary>
    public static void Attach(EngineHost host, GlyphAtlasCache? glyphs = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (ReferenceEquals(_attachedHost, host))
        {
            // The host attaches itself when it is made; a later call (the window) only hands over its glyph cache.
            if (glyphs != null)
            {
                glyphCache = glyphs;
            }

            return;
        }

        _attachedHost = host;
        DrawRegistry.Reset();
        SpriteAtlasRegistry.Reset();
        ScreenReadback.Reset();
        AudioSystem.Attach(host.Backends.Audio);
        textureDecoder = host.Backends.TextureDecoder;
        glyphCache = glyphs;
        var pass = new DrawPass(host.Backends.Render);
        drawPass = pass;
        host.AddStage(FrameStage.CanvasUpdate, CanvasSystem.Update);
        host.AddStage(FrameStage.Draw, pass.Render);
        host.AddStage(FrameStage.EndOfFrame, ScreenReadback.ServePending);
        RegisterResourceLoaders();
    }

    /// <summary>Registers the typed resource loaders (textures, sprites, atlases, materials, animation clips, audio clips).</summary>
    public static void RegisterResourceLoaders()
    {
        BuiltinResources.RegisterLoader<Texture2D>((path, bytes) => Texture2D.FromImageBytes(Path.GetFileNameWithoutExtension(path), bytes, readable: false), ".png", ".jpg", ".jpeg");
        BuiltinResources.RegisterLoader<Sprite>((path, bytes) => Sprite.Create(Texture2D.FromImageBytes(Path.GetFileNameWithoutExtension(path), bytes, readable: false)), ".png", ".jpg", ".jpeg");
        BuiltinResources.RegisterLoader<SpriteAtlas>(LoadAtlas, ".atlas.json");
        BuiltinResources.RegisterLoader<Material>((path, bytes) => Material.FromJson(path, bytes, LoadSiblingTexture(path)), ".mat.json");
        BuiltinResources.RegisterLoader<AnimationClip>((path, bytes) => AnimationClip.FromJson(path, bytes), ".anim.json");
        BuiltinResources.RegisterLoader<AudioClip>((path, bytes) => AudioClip.FromBytes(Path.GetFileNameWithoutExtension(path), bytes, Path.GetExtension(path)), ".wav", ".ogg", ".mp3");
    }

    private static SpriteAtlas? LoadAtlas(string path, byte[] bytes)
    {
        var atlas = SpriteAtlas.FromTable(path, bytes, LoadSiblingTexture(path));
        if (atlas is not null)
        {
            SpriteAtlasRegistry.Register(atlas);
        }

        return atlas;
    }

    /// <summary>Loads textures named relative to a resource's folder (a table's page, a material's textures).</summary>
    private static Func<string, Texture2D?> LoadSiblingTexture(string resourcePath) => file =>
    {
        var folder = resourcePath.Contains('/', StringComparison.Ordinal) ? resourcePath[..resourcePath.LastIndexOf('/')] + "/" : string.Empty;
        if (!BuiltinResources.TryResolve(folder + file, out var full))
        {
            return null;
        }

        try
        {
            return Texture2D.FromImageBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(full), readable: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Resource]cannot read texture " + folder + file, ex);
            return null;
        }
    };

    private static void OnAtlasRebuilt(FontFace face, int size) => GlyphVersion++;
}

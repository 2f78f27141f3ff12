using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>A cache of pictures by URL, asked by <see cref="WebTextureLoader"/> before it downloads.</summary>
public abstract class TextureCacher : Behaviour
{
    /// <summary>Answer of <see cref="get"/>: bytes or a texture; both empty when the entry could not be read.</summary>
    public delegate void Callback(byte[]? bytes, Texture2D? tex);

    /// <summary>The cache's key for a URL.</summary>
    public abstract string genKey(string str);

    /// <summary>Whether the cache holds <paramref name="key"/>.</summary>
    public abstract bool hasCache(string key);

    /// <summary>Answers the entry of <paramref name="key"/> through <paramref name="cb"/>.</summary>
    public abstract void get(string key, Callback cb);

    /// <summary>Stores an entry.</summary>
    public abstract void set(string key, byte[]? bytes, Texture2D? tex);
}

/// <summary>Pictures of this run in memory, by URL.</summary>
public sealed class MemoryTextureCacher : TextureCacher
{
    /// <summary>The stored textures.</summary>
    public Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public override string genKey(string str) => str;

    /// <inheritdoc />
    public override bool hasCache(string key) => textures.TryGetValue(key, out var t) && t;

    /// <inheritdoc />
    public override void get(string key, Callback cb) => cb(null, textures.TryGetValue(key, out var t) && t ? t : null);

    /// <inheritdoc />
    public override void set(string key, byte[]? bytes, Texture2D? tex)
    {
        // Only real pictures are kept: a failed or undecodable download must be tried again later.
        if (tex != null && tex)
        {
            textures[key] = tex;
        }
    }
}

/// <summary>Downloaded picture files under the persistent-data folder, named by the MD5 of the URL.</summary>
public sealed class TextureFileCache : TextureCacher
{
    /// <summary>The folder of the files.</summary>
    public string saveDir = string.Empty;

    /// <inheritdoc />
    public override string genKey(string str) => saveDir + "/" + Util.getMd5(str);

    /// <inheritdoc />
    public override bool hasCache(string key) => File.Exists(key);

    /// <inheritdoc />
    public override void get(string key, Callback cb) => StartCoroutine(_LoadFile(key, cb));

    /// <inheritdoc />
    public override void set(string key, byte[]? bytes, Texture2D? tex)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(key);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllBytes(key, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[TextureFileCache]cannot write a picture file: " + e.Message);
        }
    }

    private IEnumerator _LoadFile(string key, Callback cb)
    {
        using var request = WebRequest.Get(new Uri(Path.GetFullPath(key)).AbsoluteUri);
        request.Send();
        yield return request;
        Texture2D? tex = request.isSuccess && request.bytes is { Length: > 0 } b ? WebTextureLoader.CreateTexture(b, readable: false) : null;
        if (tex == null)
        {
            // An unreadable file would shadow the picture for ever: drop it so the next answer downloads.
            Log.Warning("[TextureFileCache]unreadable picture file removed: " + Path.GetFileName(key));
            try
            {
                File.Delete(key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[TextureFileCache]cannot remove a picture file: " + e.Message);
            }
        }

        cb(null, tex);
    }
}

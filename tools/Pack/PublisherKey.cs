using System.Security.Cryptography;
using System.Text;

namespace Corvanta.Pack;

/// <summary>
/// The one long-lived publisher key that signs every package and hot-fix module, so a package delivered by a later
/// resource update verifies on every installed client. It is a PKCS #8 PEM file outside the checkout: given by
/// <c>--key</c>, else by <see cref="EnvironmentVariable"/>, else the per-user file <see cref="DefaultPath"/>,
/// created on first use readable by its owner only. The key's text is never printed; only its public half leaves
/// this class (as the key setting the client ships).
/// </summary>
internal static class PublisherKey
{
    /// <summary>Environment variable naming the key file.</summary>
    public const string EnvironmentVariable = "CORVANTA_PACK_KEY";

    /// <summary>The signature length of the client's package format fixes the key size.</summary>
    public const int KeyBits = 1024;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The per-user key file: the user's config folder + "corvanta/pack/publisher-key.pem".</summary>
    public static string DefaultPath()
    {
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(config))
        {
            throw new PackException("there is no per-user config folder; give the key file with --key or " + EnvironmentVariable);
        }

        return Path.Combine(config, "corvanta", "pack", "publisher-key.pem");
    }

    /// <summary>The key file to use: the option, else the environment variable, else the default.</summary>
    public static string Choose(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return Path.GetFullPath(option);
        }

        string? fromEnvironment = environment(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? DefaultPath() : Path.GetFullPath(fromEnvironment);
    }

    /// <summary>
    /// Opens the key at <paramref name="path"/>, creating it when there is no file yet. Refuses a path that lies
    /// (links resolved) inside one of <paramref name="checkouts"/>, a file others may read, and a key that is not
    /// a <see cref="KeyBits"/>-bit RSA private key.
    /// </summary>
    public static RSA LoadOrCreate(string path, IEnumerable<string> checkouts, out bool created)
    {
        string real = RealPath(Path.GetFullPath(path));
        foreach (string checkout in checkouts)
        {
            string root = RealPath(Path.GetFullPath(checkout)).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (real.StartsWith(root, StringComparison.Ordinal) || real + Path.DirectorySeparatorChar == root)
            {
                throw new PackException("the key file " + path + " lies inside the checkout " + checkout + "; keep the private key outside it");
            }
        }

        created = false;
        if (!File.Exists(real))
        {
            created = true;
            return Create(real);
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(real) & OthersAny) != 0)
        {
            throw new PackException("the key file " + path + " may be read by other users; make it readable by its owner only (chmod 600)");
        }

        string pem;
        try
        {
            pem = File.ReadAllText(real, Encoding.ASCII);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException("cannot read the key file " + path + ": " + ex.Message);
        }

        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new PackException("the key file " + path + " does not hold an RSA private key in PEM form");
        }

        if (rsa.KeySize != KeyBits || !HasPrivateHalf(rsa))
        {
            rsa.Dispose();
            throw new PackException("the key file " + path + " must hold a " + KeyBits + "-bit RSA private key");
        }

        return rsa;
    }

    private static RSA Create(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            var rsa = RSA.Create(KeyBits);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }

            using (var file = new FileStream(path, options))
            {
                file.Write(Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem() + "\n"));
            }

            return rsa;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException("cannot create the key file " + path + ": " + ex.Message);
        }
    }

    private static bool HasPrivateHalf(RSA rsa)
    {
        try
        {
            return rsa.ExportParameters(true).D is { Length: > 0 };
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    // The path with every link on the way resolved, so a link cannot carry the key into the checkout unseen.
    internal static string RealPath(string full, int depth = 0)
    {
        if (depth > 40)
        {
            throw new PackException("too many links on the way to " + full);
        }

        string current = Path.GetPathRoot(full) ?? string.Empty;
        foreach (string part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            current = info.LinkTarget is { } target ? RealPath(Path.GetFullPath(target, current), depth + 1) : next;
        }

        return current;
    }
}

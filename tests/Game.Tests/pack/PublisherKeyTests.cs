/*
 * Runs the packer in-process on a tiny checkout in a temporary folder and checks its exit code,
 * its two output streams and the files it leaves. The constructor writes version 1 of the
 * checkout; the tests then pass a key path to PackCommand through a fake environment lookup in
 * Run(), so the real environment is not consulted for it. Checkout and key folder are siblings
 * under one root, which makes a key path lie outside the checkout unless a test deliberately leads
 * it in. PackFixture writes the sources and can be called again to change a script between two
 * runs.
 */
using System.Security.Cryptography;
using Corvanta.Pack;
using Ombrel;

namespace Corvanta.Game.Tests.Pack;

/// <summary>The packer signs with one long-lived key kept outside the checkout, and writes only its public half.</summary>
public sealed class PublisherKeyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ombrel-pack").FullName;

    public PublisherKeyTests()
    {
        Checkout = Path.Combine(_root, "checkout");
        KeyFolder = Path.Combine(_root, "keys");
        PackFixture.WriteCheckout(Checkout, "return 'v1'");
    }

    private string Checkout { get; }

    private string KeyFolder { get; }

    /// <summary>
    /// An IOException during clean-up is swallowed, so a file still in use cannot turn a passed
    /// test into a failed one.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_first_run_creates_an_owner_only_key_that_later_runs_sign_with_again()
    {
        // Neither the key folder nor "nested" exists yet, so the run must create the missing
        // folders along with the key.
        string keyFile = Path.Combine(KeyFolder, "nested", "publisher.pem");
        var (rc, output, error) = Run(["--root", Checkout], keyFile);
        Assert.True(rc == 0, error);
        Assert.Contains("created the publisher key " + keyFile, output, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            // The mode is compared for equality, so any extra group or other bit fails. Unix modes
            // cannot be read on Windows, hence the check around it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        // Trimmed here and below, so a line break at the end of the file does not matter when the
        // text is compared and later used as a key.
        string keyText = File.ReadAllText(Path.Combine(Checkout, "Assets", "Corvanta", "Config", "ScriptKey.txt")).Trim();
        byte[] firstPackage = File.ReadAllBytes(Path.Combine(Checkout, "Assets", "Corvanta", "Lua.bytes"));

        // Nothing printed or written into the checkout carries the private key.
        string pem = File.ReadAllText(keyFile);
        using (var rsa = RSA.Create())
        {
            rsa.ImportFromPem(pem);
            // D is the secret number of an RSA key. Searching for it in base64 catches a leak that
            // lacks the PEM header, which the next check looks for.
            string privateExponent = Convert.ToBase64String(rsa.ExportParameters(true).D!);
            Assert.DoesNotContain(privateExponent, output + error, StringComparison.Ordinal);
            Assert.DoesNotContain("PRIVATE KEY", output + error, StringComparison.Ordinal);
            foreach (var file in Directory.EnumerateFiles(Checkout, "*", SearchOption.AllDirectories))
            {
                // Binary files are read as text too: the marker is plain ASCII and would survive
                // the decoding.
                Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(file), StringComparison.Ordinal);
            }
        }

        // A second run (scripts changed) reuses the key: the shipped verification key stays, the new package verifies with it.
        PackFixture.WriteCheckout(Checkout, "return 'v2'");
        (rc, output, error) = Run(["--root", Checkout], keyFile);
        Assert.True(rc == 0, error);
        // This text would also match the first run's "created the publisher key" line, so the
        // following check for "created" is what proves the reuse.
        Assert.Contains("publisher key " + keyFile, output, StringComparison.Ordinal);
        Assert.DoesNotContain("created", output, StringComparison.Ordinal);
        Assert.DoesNotContain("verification key changed", output, StringComparison.Ordinal);
        Assert.Equal(keyText, File.ReadAllText(Path.Combine(Checkout, "Assets", "Corvanta", "Config", "ScriptKey.txt")).Trim());
        byte[] second = File.ReadAllBytes(Path.Combine(Checkout, "Assets", "Corvanta", "Lua.bytes"));
        Assert.NotEqual(firstPackage, second);
        // Reading with the key text saved from the first run shows that a client shipped with that
        // key accepts the later package.
        var content = ScriptPackageReader.Read(second, keyText);
        // Scripts are keyed by their path below the scripts folder, without the .lua extension.
        Assert.Equal("return 'v2'", System.Text.Encoding.UTF8.GetString(content.Scripts["Public/LoginView"]));
    }

    [Fact]
    public void The_key_comes_from_the_option_then_the_environment_then_the_users_config_folder()
    {
        string option = Path.Combine(KeyFolder, "option.pem");
        string env = Path.Combine(KeyFolder, "env.pem");
        // The lookup here answers every name with the environment path, so the option must win
        // even though a variable is set.
        Assert.Equal(option, PublisherKey.Choose(option, _ => env));
        // This lookup answers just the one variable name, so the check also proves which name is
        // asked for.
        Assert.Equal(env, PublisherKey.Choose(null, name => name == PublisherKey.EnvironmentVariable ? env : null));
        string fallback = PublisherKey.Choose(null, _ => null);
        Assert.Equal(PublisherKey.DefaultPath(), fallback);
        // DoNotVerify yields the folder's path even on a machine where it has not been created
        // yet.
        Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), fallback, StringComparison.Ordinal);
        Assert.EndsWith(Path.Combine("corvanta", "pack", "publisher-key.pem"), fallback, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_inside_the_checkout_a_key_others_can_read_and_a_foreign_file_are_refused()
    {
        string inside = Path.Combine(Checkout, "keys", "publisher.pem");
        var (rc, _, error) = Run(["--root", Checkout], inside);
        Assert.Equal(1, rc);
        Assert.Contains("lies inside the checkout", error, StringComparison.Ordinal);
        // The refusal has to come before the key is created, or a private key would be left in the
        // checkout.
        Assert.False(File.Exists(inside));

        if (!OperatingSystem.IsWindows())
        {
            // A link outside the checkout that leads into it is refused the same way.
            Directory.CreateDirectory(KeyFolder);
            string link = Path.Combine(KeyFolder, "into-checkout");
            // The path as written lies in the key folder; just following the link reveals that it
            // ends up under Assets.
            Directory.CreateSymbolicLink(link, Path.Combine(Checkout, "Assets"));
            (rc, _, error) = Run(["--root", Checkout], Path.Combine(link, "publisher.pem"));
            Assert.Equal(1, rc);
            Assert.Contains("lies inside the checkout", error, StringComparison.Ordinal);

            string open = Path.Combine(KeyFolder, "open.pem");
            // The first run creates the key with owner-only rights and succeeds. Adding group read
            // then makes the next run fail, so the rights of an existing key are checked as well.
            Assert.Equal(0, Run(["--root", Checkout], open).Rc);
            File.SetUnixFileMode(open, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
            (rc, _, error) = Run(["--root", Checkout], open);
            Assert.Equal(1, rc);
            Assert.Contains("chmod 600", error, StringComparison.Ordinal);
        }

        string foreign = Path.Combine(KeyFolder, "foreign.pem");
        Directory.CreateDirectory(KeyFolder);
        File.WriteAllText(foreign, "not a key");
        if (!OperatingSystem.IsWindows())
        {
            // Gives the file acceptable rights, so that the run gets past the permission check and
            // fails on the content instead.
            File.SetUnixFileMode(foreign, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        (rc, _, error) = Run(["--root", Checkout], foreign);
        Assert.Equal(1, rc);
        Assert.Contains("does not hold an RSA private key", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The key path is handed over as the environment variable's value and other names answer null,
    /// so a test needs no key option in its arguments.
    /// </summary>
    private static (int Rc, string Output, string Error) Run(string[] args, string keyFile)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = PackCommand.Run(args, output, error, name => name == PublisherKey.EnvironmentVariable ? keyFile : null);
        return (rc, output.ToString(), error.ToString());
    }
}

/// <summary>A small checkout for the packer: a welcome script, a hot-fix module and the asset folders.</summary>
internal static class PackFixture
{
    /// <summary>
    /// Can be called again on the same root: existing folders are kept and the three files are
    /// overwritten, while earlier packer output such as ScriptKey.txt stays. Leaving out hotfix on
    /// a later call puts the default module back.
    /// </summary>
    public static void WriteCheckout(string root, string welcome, string? hotfix = null)
    {
        Directory.CreateDirectory(Path.Combine(root, "scripts", "Public"));
        Directory.CreateDirectory(Path.Combine(root, "scripts", "Hotfix"));
        Directory.CreateDirectory(Path.Combine(root, "Assets", "Corvanta", "Config"));
        File.WriteAllText(Path.Combine(root, "Corvanta.slnx"), "<Solution />\n");
        File.WriteAllText(Path.Combine(root, "scripts", "Public", "LoginView.lua"), welcome);
        File.WriteAllText(Path.Combine(root, "scripts", "Hotfix", "myHotfix.lua"), hotfix ?? "return true");
    }
}

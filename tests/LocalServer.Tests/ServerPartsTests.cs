/*
 * Checks server parts directly, without starting a server: resource hash codes, the account store,
 * the endpoints table and the version list. Each test builds its own objects, so none depends on
 * another. Outside memory, the tests read the repository's shared endpoints table, which RepoRoot
 * helps to find, and one writes a temporary folder that it deletes again.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Corvanta.LocalServer.Game;
using Corvanta.LocalServer.Resources;

namespace Corvanta.LocalServer.Tests;

public sealed class ServerPartsTests
{
    [Fact]
    public void Hash_codes_are_the_signed_crc32_check_value()
    {
        // 0xCBF43926 is the standard CRC-32 check value for these nine digits. Its top bit is set,
        // so as a signed int it is -873187034; unchecked allows that constant cast.
        Assert.Equal(unchecked((int)0xCBF43926u), ResourceZip.HashCode("123456789"u8));
        Assert.Equal(-61804220, ResourceZip.HashCode("same"u8)); // the value the client's updater test reads
    }

    [Fact]
    public void Accounts_and_session_tokens_repeat_under_a_seed_and_differ_across_seeds()
    {
        static string[] Run(int seed)
        {
            var store = new PlayerStore(new Random(seed), "guest-token");
            // Each validation of the guest token makes a new account, so three calls give pids
            // 10001 to 10003. A token added with AddAccountToken keeps returning one account
            // instead.
            return [.. Enumerable.Range(0, 3).Select(_ => store.Validate("guest-token")).Select(r => $"{r.Account!.Pid}:{r.SessionToken}")];
        }

        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
        Assert.StartsWith("10001:", Run(5)[0], StringComparison.Ordinal);
        Assert.StartsWith("10003:", Run(5)[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Sign_in_tokens_reach_their_accounts_and_a_kept_session_token_signs_in_again()
    {
        var store = new PlayerStore(new Random(1), "guest-token") { DefaultFixture = new PlayerFixture { Gold = 10 } };
        store.AddAccountToken("alice", new PlayerFixture { Name = "Alice", IsVip = true });

        var first = store.Validate("alice");
        var again = store.Validate("alice");
        var bySession = store.Validate(first.SessionToken);
        var guest = store.Validate("guest-token");

        // Name and VIP come from Alice's own fixture; it sets no gold, so the 10 comes from
        // DefaultFixture.
        Assert.Equal(("Alice", true, 10L), (first.Account!.Name, first.Account.IsVip, first.Account.Gold));
        Assert.Same(first.Account, again.Account);
        Assert.Same(first.Account, bySession.Account);
        Assert.Equal(first.SessionToken, bySession.SessionToken);
        Assert.Same(first.Account, store.FindBySessionToken(first.SessionToken));
        Assert.NotSame(first.Account, guest.Account);
        Assert.Equal("guest", guest.Account!.Name);
        // A sign-in token is not a session token: only Validate accepts "alice".
        Assert.Null(store.FindBySessionToken("alice"));
        Assert.Equal(PlayerStore.CodeInvalidToken, store.Validate("bob").Code);
    }

    [Fact]
    public void The_built_in_endpoints_table_is_the_shared_file()
    {
        string shared = Path.Combine(RepoRoot(), "Assets", "Corvanta", LocalEndpoints.RelativePath);

        Assert.Equal(LocalEndpoints.Parse(File.ReadAllBytes(shared)), LocalEndpoints.BuiltIn());
        // Two GetDirectoryName calls strip the file and its folder. That leaves the folder Load
        // starts from only while RelativePath is one folder and a file name.
        Assert.Equal(LocalEndpoints.BuiltIn(), LocalEndpoints.Load(Path.GetDirectoryName(Path.GetDirectoryName(shared)), out string? problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_content_folder_table_is_used_and_a_broken_one_falls_back_with_the_reason()
    {
        var root = Directory.CreateTempSubdirectory("localserver-endpoints-");
        try
        {
            string path = Path.Combine(root.FullName, LocalEndpoints.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var custom = LocalEndpoints.BuiltIn() with { GuestToken = "other-guest", ValidationPath = "/v2/validate" };
            File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(custom));
            Assert.Equal(custom, LocalEndpoints.Load(root.FullName, out string? none));
            Assert.Null(none);

            // Three ways to be broken: text that is not JSON, an object with only one of the
            // fields, and valid JSON that is no object.
            foreach (string broken in new[] { "{", """{"validationPath":"v"}""", "null" })
            {
                File.WriteAllText(path, broken);
                Assert.Equal(LocalEndpoints.BuiltIn(), LocalEndpoints.Load(root.FullName, out string? problem));
                Assert.Contains(path, problem, StringComparison.Ordinal);
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void Version_list_round_trips_and_a_list_without_resources_is_refused()
    {
        // The negative hash code shows that the sign survives writing and parsing.
        var list = new VersionList(3, [new ResourceEntry("a/b.txt", 3, -5, 4, 7)]);

        var back = VersionList.Parse(list.ToJsonBytes());

        Assert.Equal(3, back.InternalResourceVersion);
        Assert.Equal(list.Resources, back.Resources);
        // This pins property names and their order; the end is left open, so fields after
        // Resources would not break it.
        Assert.StartsWith("""{"InternalResourceVersion":3,"Resources":[{"Name":"a/b.txt","Length":3,"HashCode":-5,"ZipLength":4,"ZipHashCode":7}]""", Encoding.UTF8.GetString(list.ToJsonBytes()), StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => VersionList.Parse("""{"InternalResourceVersion":1}"""u8));
        Assert.Throws<FormatException>(() => VersionList.Parse("[1]"u8));
    }

    // Builds may put their output anywhere, so the search starts from this source file.
    private static string RepoRoot([CallerFilePath] string source = "")
    {
        // The compiler fills in the source path, so the source tree must still be at that path
        // when the tests run.
        var dir = new DirectoryInfo(Path.GetDirectoryName(source)!);
        // Parent is null above the drive root, which ends the loop and leads to the exception
        // below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

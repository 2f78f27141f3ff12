using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

/// <summary>The scripting host shares the engine's process-wide state and the static script environment.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptingCollection
{
    public const string Name = "Scripting";
}

/// <summary>A signing key made for one test, installed as the client's verification key.</summary>
public sealed class TestKey : IDisposable
{
    public TestKey() => Rsa = RSA.Create(1024);

    public RSA Rsa { get; }

    public string PublicKeyText => Convert.ToBase64String(LuaScriptRsaValidation.BuildBlob(Rsa.ExportParameters(false)));

    public byte[] Sign(byte[] content) => Rsa.SignHash(SHA1.HashData(content), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);

    public byte[] Signed(string content) => Signed(Encoding.UTF8.GetBytes(content));

    public byte[] Signed(byte[] content) => [.. Sign(content), .. content];

    public void Dispose() => Rsa.Dispose();
}

/// <summary>Builds ZIP packages entry by entry; entries are raw bytes (signature included or not).</summary>
public static class Packages
{
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries) => Zip(CompressionLevel.Optimal, entries);

    public static byte[] Zip(CompressionLevel level, params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(bytes);
            }
        }

        return memory.ToArray();
    }

    /// <summary>Overwrites the uncompressed size in the local header of the entry starting at <paramref name="headerOffset"/>.</summary>
    public static void ForgeSize(byte[] zip, int headerOffset, uint size) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(headerOffset + 22), size);
}

/// <summary>A stand-in for the form base: a view with a path.</summary>
public sealed class TestForm : Behaviour, IScriptedForm
{
    public static string NextPath { get; set; } = "";

    public string path { get; set; } = NextPath;
}

/// <summary>A fresh headless engine, a fresh shared script environment, a loader fed from memory and a log sink.</summary>
public abstract class ScriptingTestBase : IDisposable
{
    protected ScriptingTestBase()
    {
        Host = new EngineHost();
        LQLua.ResetForTests();
        Log.AddSink(Logs);
        Key = new TestKey();
        Defines.PUBLIC_KEY = Key.PublicKeyText;
        Notes = [];
        LQLua.Instance.SetFunction("note", new Action<string>(Notes.Add));
    }

    protected const float Dt = 1f / 60f;

    protected EngineHost Host { get; }

    protected MemoryLogSink Logs { get; } = new();

    protected TestKey Key { get; }

    /// <summary>What scripts passed to the global <c>note</c>.</summary>
    protected List<string> Notes { get; }

    protected IEnumerable<string> Warnings => Logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>A loader that has read <paramref name="package"/>.</summary>
    protected LuaLoader LoadPackage(byte[] package, byte[]? shipped = null)
    {
        var loader = new GameObject("framework").AddComponent<LuaLoader>();
        loader.PackageRequest = (_, loaded, _) => loaded(package, 0f);
        loader.ShippedPackageRequest = shipped is null ? null : (_, loaded, _) => loaded(shipped, 0f);
        loader.Init();
        Settle(loader);
        return loader;
    }

    /// <summary>Waits for the loader's worker to finish its read (its result then waits for the next frame).</summary>
    protected static void WaitForWorker(LuaLoader loader) => loader.pendingRead?.Wait(TimeSpan.FromSeconds(60));

    /// <summary>Runs frames until the loader's worker has handed its result back and the loader is ready or failed.</summary>
    protected void Settle(LuaLoader loader)
    {
        for (int i = 0; i < 100 && !loader.ready && !loader.failed; i++)
        {
            WaitForWorker(loader);
            Host.RunFrame(Dt);
        }
    }

    /// <summary>A loader whose package holds the given scripts, all signed with the test key.</summary>
    protected LuaLoader LoadScripts(params (string Key, string Source)[] scripts) =>
        LoadPackage(Packages.Zip([.. scripts.Select(s => (s.Key + ".lua", Key.Signed(s.Source)))]));

    /// <summary>A view object with a form of <paramref name="path"/> and its script component.</summary>
    protected static LuaScript OpenView(string path, Transform? parent = null)
    {
        TestForm.NextPath = path;
        var go = parent == null ? new GameObject(path) : new GameObject(path, parent, rectTransform: true);
        go.AddComponent<TestForm>();
        return go.AddComponent<LuaScript>();
    }

    public void Dispose()
    {
        Cleanup();
        Log.RemoveSink(Logs);
        Host.Shutdown();
        LQLua.ResetForTests();
        Defines.PUBLIC_KEY = "";
        Key.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs first when the test ends, while the engine is still up.</summary>
    protected virtual void Cleanup()
    {
    }
}

using Corvanta.Lua;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

/// <summary>Scripts read the picture cache's folder but cannot move it: a moved root would let them write anywhere.</summary>
[Collection(ScriptingCollection.Name)]
public sealed class FolderRootTests : ScriptingTestBase
{
    [Fact]
    public void A_script_reads_the_cache_folder_and_cannot_set_it()
    {
        var before = NetworkResourceLoader.cacheDir;
        LQLua.Instance.DoString("note(type(types.Ombrel.NetworkResourceLoader.cacheDir))");
        Assert.Throws<LuaScriptException>(() => LQLua.Instance.DoString("types.Ombrel.NetworkResourceLoader.cacheDir = '/tmp/elsewhere'"));

        Assert.Equal(["string"], Notes);
        Assert.Equal(before, NetworkResourceLoader.cacheDir);
    }
}

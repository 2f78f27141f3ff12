using System.Reflection;
using Corvanta.Engine;
using Corvanta.Lua;

namespace Ombrel;

/// <summary>
/// Which types the scripts reach. The program's own public classes (namespace <c>Ombrel</c>) are exposed as a
/// whole; <see cref="LuaCallCSharp"/> adds the engine types scripts call; <see cref="CSharpCallLua"/> names
/// the delegate shapes the program calls scripts through (the binding turns any Lua function into any
/// delegate, so the list documents the contract rather than gating it); <see cref="BlackList"/> leaves
/// members out.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>Engine types exposed besides the program's own.</summary>
    public static readonly IReadOnlyList<Type> LuaCallCSharp =
    [
        typeof(Corvanta.Engine.Object), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Bounds), typeof(Rect),
        typeof(Time), typeof(Mathf), typeof(Sprite), typeof(BuiltinResources), typeof(TextAsset), typeof(Log),
        typeof(WaitForSeconds), typeof(WaitForSecondsRealtime), typeof(WaitForEndOfFrame),
        typeof(Tween), typeof(TweenSequence), typeof(Tweens),
        typeof(Button), typeof(Toggle), typeof(Slider), typeof(InputField), typeof(Dropdown), typeof(EventTrigger),
        typeof(EventTriggerType), typeof(InfiniteScrollList), typeof(ScrollRect), typeof(Image), typeof(Text), typeof(CanvasGroup),
        typeof(List<int>), typeof(List<long>), typeof(List<Card>), typeof(List<NiuniuCard>), typeof(List<NiuniuPlayerData>),
        typeof(Dictionary<long, long>), typeof(Dictionary<long, Dictionary<long, long>>), typeof(System.Text.Json.Nodes.JsonObject), typeof(System.Text.Json.Nodes.JsonArray),
        typeof(Material), typeof(Renderer), typeof(SpriteRenderer), typeof(MeshRenderer), typeof(Ray),
        typeof(AnimationClip), typeof(FloatCurve), typeof(FloatKey), typeof(KeyBlend), typeof(ClipEvent), typeof(ClipPlayer),
        typeof(KeyValueStore),
        typeof(Queue<MajiangCmd.Cmd>), typeof(List<RoomModel.RoomPlayerModel>),
    ];

    /// <summary>Delegate shapes through which the program calls script functions.</summary>
    public static readonly IReadOnlyList<Type> CSharpCallLua =
    [
        typeof(Action), typeof(Action<int>), typeof(Action<string>), typeof(Action<GameObject>), typeof(Action<Sprite>), typeof(Action<Material>), typeof(Action<RoomIntent>),
        typeof(Action<double>), typeof(Action<float>), typeof(Func<double, double, double>), typeof(System.Collections.IEnumerator),
    ];

    /// <summary>Members left out of the exports: (type, member name).</summary>
    public static readonly IReadOnlyList<(Type Type, string Member)> BlackList =
    [
        (typeof(BuiltinResources), nameof(BuiltinResources.ResetForTests)),
        (typeof(BuiltinResources), nameof(BuiltinResources.RegisterLoader)),
        (typeof(Log), nameof(Log.AddSink)),
        (typeof(Log), nameof(Log.RemoveSink)),

        // What decides which code is trusted stays out of scripts' reach: the package mode and the key.
        (typeof(LuaLoader), nameof(LuaLoader.useEncrypted)),
        (typeof(Defines), nameof(Defines.PUBLIC_KEY)),
        (typeof(KeyValueStore), nameof(KeyValueStore.file)),
        (typeof(KeyValueStore), nameof(KeyValueStore.UseFile)),
        (typeof(KeyValueStore), nameof(KeyValueStore.Reset)),
    ];

    /// <summary>
    /// Program types never exposed, though public: the verifier, the signed-entry and archive readers, the key
    /// setting and the hot-fix loader (its module path and environment decide what runs unpatched code).
    /// </summary>
    public static readonly IReadOnlyList<Type> Hidden =
    [
        typeof(LuaScriptRsaValidation), typeof(ILuaScriptValidation), typeof(LuaEncryptedScript), typeof(ScriptKeySetting),
        typeof(ZipStreamReader), typeof(ZipStreamEntry), typeof(ScriptPackageRequest), typeof(HotfixInstance),
    ];

    /// <summary>A registry with every export of the lists and of the program's own public classes.</summary>
    public static ScriptTypes CreateTypes()
    {
        var types = new ScriptTypes();
        foreach (var (type, member) in BlackList)
        {
            types.Block(type, member);
        }

        foreach (var type in Hidden)
        {
            types.Block(type);
        }

        foreach (var type in LuaCallCSharp)
        {
            TryRegister(types, type);
        }

        foreach (var type in typeof(ExampleGenConfig).Assembly.GetExportedTypes())
        {
            if (type.Namespace == "Ombrel" && !type.ContainsGenericParameters && !Hidden.Contains(type) && type.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null)
            {
                TryRegister(types, type);
            }
        }

        return types;
    }

    private static void TryRegister(ScriptTypes types, Type type)
    {
        try
        {
            types.Register(type);
        }
        catch (ArgumentException ex)
        {
            Log.Warning("[LuaExports]" + type.FullName + " is not exposed: " + ex.Message);
        }
    }
}

/// <summary>The one registry of script-visible types, shared by the view-script and hot-fix environments.</summary>
public static class ScriptExports
{
    private static readonly Lazy<ScriptTypes> Shared = new(ExampleGenConfig.CreateTypes);

    /// <summary>The shared registry; other layers may register further types before scripts first use them.</summary>
    public static ScriptTypes Types => Shared.Value;
}

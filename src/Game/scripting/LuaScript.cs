using Corvanta.Engine;
using Corvanta.Lua;

namespace Ombrel;

/// <summary>
/// Binds a view to the script named by the view's path: the script runs in a table of its own whose missing
/// names fall back to the shared globals of <see cref="LQLua"/>, and the component forwards its life-cycle
/// moments and the program's calls to the script's functions (<c>awake</c>, <c>start</c>, <c>update</c>,
/// <c>onenable</c>, <c>ondisable</c>, <c>ondestroy</c>, <c>setItem</c>, <c>setGameObject</c>, <c>doAction</c>;
/// all optional). Inside the script <c>self</c> is this component. The component stays disabled unless a
/// script was bound. Errors raised by the script are logged and end only that call. When the view is destroyed
/// its <c>start</c>, <c>update</c> and <c>ondestroy</c> are let go and the host's hold on the script table is
/// released, but <c>doAction</c>, <c>setItem</c>, <c>setGameObject</c>, <c>onenable</c> and <c>ondisable</c> stay
/// bound: the program's action channel may still reach a view it has just closed.
/// </summary>
public sealed class LuaScript : Behaviour
{
    /// <summary>Seconds between maintenance steps of the shared environment.</summary>
    public const float GCInterval = 1.0f;

    /// <summary>The shared environment (set again by every new component).</summary>
    public static ScriptState? luaEnv;

    /// <summary>Game time of the last maintenance step, shared by every view script.</summary>
    public static float lastGCTime;

    /// <summary>The script content, once found.</summary>
    public byte[]? luaScript;

    /// <summary>Named engine objects a script may store here; the host never reads them.</summary>
    public Injection[] injections = [];

    /// <summary>The script's own globals table.</summary>
    public ScriptTable? scriptEnv;

    /// <summary>The view on the same object.</summary>
    public Behaviour? uiBase;

    /// <summary>A listener that scripts set through <see cref="setListenerByLua"/> and read back.</summary>
    public OnListenerDelegate? OnListener;

    private ScriptFunction? luaStart;
    private ScriptFunction? luaUpdate;
    private ScriptFunction? luaOnDestroy;
    private ScriptFunction? luaOnEnable;
    private ScriptFunction? luaOnDisable;
    private ScriptFunction? luaSetItem;
    private ScriptFunction? luaDoAction;
    private ScriptFunction? luaSetGameObj;
    private bool _destroyed;

    /// <summary>True once the script lookup has finished, found or not; false for an empty path or a failed script.</summary>
    public bool loaded { get; private set; }

    /// <summary>Calls the script's <c>doAction(act)</c> when it has one.</summary>
    public void DoAction(string act) => Forward(luaDoAction, "doAction", act);

    /// <summary>Calls the script's <c>setItem(a)</c> when it has one.</summary>
    public void SetItem(string a) => Forward(luaSetItem, "setItem", a);

    /// <summary>Calls the script's <c>setGameObject(obj)</c> when it has one.</summary>
    public void SetGameObject(GameObject obj) => Forward(luaSetGameObj, "setGameObject", obj);

    /// <summary>Shows or hides the view's object.</summary>
    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    /// <summary>Whether the view's object is active itself.</summary>
    public bool GetActive() => gameObject.activeSelf;

    /// <summary>Sets <see cref="OnListener"/> to call <paramref name="action"/>; nothing without one (the text is not used).</summary>
    public void setListenerByLua(Action? action, string? text)
    {
        if (action != null)
        {
            OnListener = () => action();
        }
    }

    /// <summary>Looks up the script of the view's path and binds it (also callable by scripts).</summary>
    public void LoadLua()
    {
        if (_destroyed)
        {
            return;
        }

        uiBase = FindForm();
        string path = (uiBase as IScriptedForm)?.path ?? string.Empty;
        Log.Error("------loadLua:" + path);
        Log.Error("uiBase.path.Length:" + path.Length);
        if (path.Length == 0)
        {
            return;
        }

        Log.Info("[LuaScript]LoadLua started " + path);
        byte[]? content = LuaLoader.Current?.GetScriptContent(path);
        bool ok = true;
        if (content is { Length: > 0 })
        {
            Log.Info("LuaLoader loadlua content done. " + path + " " + content.Length);
            ok = Bind(content, fromPackage: LuaLoader.Current?.useEncrypted ?? false);
        }
        else
        {
            Log.Info("LuaLoader content missing. " + path);
        }

        // Set after the bind, so enabling the component while binding does not call onenable.
        loaded = ok;
    }

    /// <summary>Runs <paramref name="content"/> (source text only) as this view's script and enables the component.</summary>
    public void OnContentLoaded(byte[] content) => Bind(content ?? [], fromPackage: false);

    /// <summary>Logs a failed load.</summary>
    public void OnContentLoadFailed(Exception e) => Log.Warning("[LuaScript]OnContentLoadFailed " + e?.StackTrace);

    /// <inheritdoc/>
    protected override void Awake()
    {
        luaEnv = LQLua.Instance;
        enabled = false;
        LoadLua();
    }

    /// <inheritdoc/>
    protected override void Start() => Forward(luaStart, "start");

    /// <inheritdoc/>
    protected override void Update()
    {
        Forward(luaUpdate, "update");
        float now = Time.time;
        if (now - lastGCTime > GCInterval)
        {
            LQLua.Tick();
            lastGCTime = now;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (loaded)
        {
            Forward(luaOnEnable, "onenable");
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Forward(luaOnDisable, "ondisable");

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Log.Warning("[LuaScript]OnDestroy " + ((uiBase as IScriptedForm)?.path ?? name));
        Forward(luaOnDestroy, "ondestroy");
        _destroyed = true;
        luaStart?.Dispose();
        luaUpdate?.Dispose();
        luaOnDestroy?.Dispose();
        luaStart = luaUpdate = luaOnDestroy = null;
        scriptEnv?.Dispose();
        scriptEnv = null;
        injections = [];
    }

    private Behaviour? FindForm()
    {
        foreach (var c in GetComponents<Behaviour>())
        {
            if (c is IScriptedForm)
            {
                return c;
            }
        }

        return null;
    }

    private bool Bind(byte[] content, bool fromPackage)
    {
        if (_destroyed)
        {
            return false;
        }

        Log.Info("[LuaScript]OnContentLoader " + content.Length);
        luaScript = content;
        ScriptState env = luaEnv ??= LQLua.Instance;
        Release();
        try
        {
            scriptEnv = env.NewEnvironment();
            scriptEnv["self"] = this;
            env.DoBytes(content, "LuaScript", scriptEnv, allowBinary: fromPackage);
            luaStart = scriptEnv.GetFunction("start");
            luaUpdate = scriptEnv.GetFunction("update");
            luaOnDestroy = scriptEnv.GetFunction("ondestroy");
            luaSetItem = scriptEnv.GetFunction("setItem");
            luaSetGameObj = scriptEnv.GetFunction("setGameObject");
            luaDoAction = scriptEnv.GetFunction("doAction");
            luaOnEnable = scriptEnv.GetFunction("onenable");
            luaOnDisable = scriptEnv.GetFunction("ondisable");
            using (ScriptFunction? awake = scriptEnv.GetFunction("awake"))
            {
                awake?.Call();
            }
        }
        catch (LuaScriptException ex)
        {
            Log.Error("[LuaScript]script of " + ((uiBase as IScriptedForm)?.path ?? name) + " failed: " + ex.Message, ex);
            Release();
            return false;
        }

        enabled = true;
        return true;
    }

    private void Forward(ScriptFunction? fn, string what, object? arg = null, bool hasArg = true)
    {
        if (fn is null)
        {
            return;
        }

        try
        {
            if (arg is null && !hasArg)
            {
                fn.Call();
            }
            else
            {
                fn.Call(arg);
            }
        }
        catch (Exception ex) when (ex is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("[LuaScript]" + what + " of " + ((uiBase as IScriptedForm)?.path ?? name) + " failed: " + ex.Message, ex);
        }
    }

    private void Forward(ScriptFunction? fn, string what) => Forward(fn, what, null, hasArg: false);

    private void Release()
    {
        luaStart?.Dispose();
        luaUpdate?.Dispose();
        luaOnDestroy?.Dispose();
        luaOnEnable?.Dispose();
        luaOnDisable?.Dispose();
        luaSetItem?.Dispose();
        luaSetGameObj?.Dispose();
        luaDoAction?.Dispose();
        scriptEnv?.Dispose();
        luaStart = luaUpdate = luaOnDestroy = luaOnEnable = luaOnDisable = luaSetItem = luaSetGameObj = luaDoAction = null;
        scriptEnv = null;
    }
}

using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Shakes the battle view for one second after a big capture by jittering the battle camera's viewport. Only that
/// camera's viewport moves: the HUD is drawn by the UI camera and stays put. The request flag is static, so a
/// capture anywhere (or a script) can ask without holding the behaviour.
/// </summary>
public sealed class shakeCamera : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>SetShakeCamera</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetShakeCamera;

    /// <summary>Hot-fix slot of <c>Awake</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>Update</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>A shake is requested or running.</summary>
    public static bool isshakeCamera;

    /// <summary>Seconds of shake left; 1 at the start of each shake.</summary>
    public float shakeTime;

    /// <summary>Jitters per second.</summary>
    public float fps;

    /// <summary>Seconds since the last jitter; 0.03 at the start of each shake, so the first jitter comes after 0.02 s.</summary>
    public float frameTime;

    /// <summary>Jitter amplitude as a fraction of the screen: 0.005 for the first shake, 0.01 for every later one.</summary>
    public float shakeDelta;

    /// <summary>The camera whose viewport moves (the battle camera, set on the scene).</summary>
    public Camera? cam;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public shakeCamera()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Requests a shake; a request during a running shake changes nothing (the shake is not lengthened).</summary>
    public static void SetShakeCamera()
    {
        if (__Hotfix_SetShakeCamera is { } p)
        {
            p.Invoke(null);
            return;
        }

        isshakeCamera = true;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        shakeTime = 1f;
        fps = 20f;
        frameTime = 0.03f;
        shakeDelta = 0.005f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!isshakeCamera || shakeTime <= 0f)
        {
            return;
        }

        var dt = Time.deltaTime;
        shakeTime -= dt;
        if (shakeTime <= 0f)
        {
            if (cam)
            {
                cam!.rect = new Rect(0f, 0f, 1f, 1f);
            }

            isshakeCamera = false;
            shakeTime = 1f;
            fps = 20f;
            frameTime = 0.03f;
            shakeDelta = 0.01f;
            return;
        }

        frameTime += dt;
        if (frameTime > 1f / fps)
        {
            frameTime = 0f;
            var x = shakeDelta * ((3f * Corvanta.Engine.Random.value) - 1f);
            var y = shakeDelta * ((3f * Corvanta.Engine.Random.value) - 1f);
            if (cam)
            {
                cam!.rect = new Rect(x, y, 1f, 1f);
            }
        }
    }
}

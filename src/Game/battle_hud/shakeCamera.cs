namespace Ombrel;

/// <summary>
/// The battle camera's shake. Only the shared request flag lives here for now; the battle HUD
/// completes this class with the component that jitters the camera's viewport while the flag is up.
/// </summary>
public partial class shakeCamera
{
    /// <summary>A shake is requested or running.</summary>
    public static bool isshakeCamera;

    /// <summary>Requests a shake; a request during a running shake changes nothing.</summary>
    public static void SetShakeCamera() => isshakeCamera = true;
}

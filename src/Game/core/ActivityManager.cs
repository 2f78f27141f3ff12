using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Requests scene changes: sign-in (1), lobby (2) or arena (3). A request restores landscape mode, shows the
/// start-up background and is stored in the current procedure, which carries it out in its next update.
/// </summary>
public sealed class ActivityManager : Behaviour
{
    /// <summary>The application component.</summary>
    public GameApplication? app;

    /// <summary>The view manager.</summary>
    public UIManager? uiManager;

    /// <summary>A view the lobby opens on its next entry ("Vip" or "VipRoom" after a VIP battle).</summary>
    public string? targetView;

    /// <summary>Takes the application and its view manager.</summary>
    public void Init(GameApplication pApp)
    {
        app = pApp;
        uiManager = pApp?.uiManager;
    }

    /// <summary>Full type name of the current procedure ("Ombrel.ProcedureFish"), or empty.</summary>
    public string CurrentName() => GameEntry.Procedure?.CurrentProcedure?.GetType().FullName ?? string.Empty;

    /// <summary>Requests the sign-in scene.</summary>
    public void SwitchLoginActivity() => Request(ProcedureBase.WelcomeSceneId);

    /// <summary>Requests the sign-in scene.</summary>
    public void StartLoginActivity() => Request(ProcedureBase.WelcomeSceneId);

    /// <summary>Requests the lobby scene; <paramref name="act"/> is accepted and never called.</summary>
    public void SwitchMainActivity(Action<GameObject>? act = null) => Request(ProcedureBase.MainSceneId);

    /// <summary>Requests the lobby scene; <paramref name="act"/> is accepted and never called.</summary>
    public void StartMainActivity(Action<GameObject>? act = null) => Request(ProcedureBase.MainSceneId);

    /// <summary>Requests the arena scene; <paramref name="act"/> is accepted and never called.</summary>
    public void SwitchFishActivity(Action<GameObject>? act = null) => Request(ProcedureBase.FishSceneId);

    /// <summary>Requests the arena scene; <paramref name="act"/> is accepted and never called.</summary>
    public void StartFishActivity(Action<GameObject>? act = null) => Request(ProcedureBase.FishSceneId);

    private void Request(int sceneId)
    {
        app?.setScreenLandscape();
        app?.bg?.SetActive(true);
        if (GameEntry.Procedure?.CurrentProcedure is not ProcedureBase procedure)
        {
            Log.Error("[ActivityManager]no procedure takes the request for scene " + sceneId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        switch (sceneId)
        {
            case ProcedureBase.WelcomeSceneId:
                procedure.SwitchToWelcome();
                break;
            case ProcedureBase.MainSceneId:
                procedure.SwitchToMain();
                break;
            default:
                procedure.SwitchToFish();
                break;
        }
    }
}

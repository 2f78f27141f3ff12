using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Loads the launcher scene into a running host: makes the framework's and the program's component types
/// loadable from files and loads "Scenes/Launcher". Both the desktop and the headless tests start here.
/// </summary>
public static class Launcher
{
    /// <summary>The launcher scene's resource name.</summary>
    public const string SceneName = "Scenes/Launcher";

    /// <summary>Registers the component types the scene files name.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentTypes.RegisterAssembly(typeof(FrameworkComponent).Assembly);
        ComponentTypes.RegisterAssembly(typeof(GameApplication).Assembly);
    }

    /// <summary>Loads the launcher scene; null (logged) when it is missing or malformed.</summary>
    public static Scene? Load()
    {
        RegisterComponentTypes();
        StartupWiring.Install();
        var scene = TreeFiles.LoadScene(SceneName);
        if (scene == null)
        {
            Log.Error("[Launcher]the launcher scene '" + SceneName + "' could not be loaded");
        }

        return scene;
    }
}

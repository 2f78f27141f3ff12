namespace Corvanta.Engine;

/// <summary>
/// Start and end of the platform services, called by the host: <see cref="Start"/> once before the
/// first frame, <see cref="Shutdown"/> once when the loop ends (after <see cref="Application.Quit"/>,
/// or when the window closes). Nothing needs a per-frame call: HTTP and resource completions
/// arrive through <see cref="MainThread"/>, which the host drains each frame.
/// </summary>
public static class EngineServices
{
    /// <summary>
    /// Applies the folder choices (the command line's data-dir option goes in
    /// <see cref="FolderOverrides.PersistentDataFolder"/>) and prepares the persistent-data folder.
    /// </summary>
    public static void Start(FolderOverrides? folders = null)
    {
        if (folders != null)
        {
            Folders.Configure(folders);
        }

        _ = Folders.persistentDataPath;
        Log.Info("[Engine]platform " + Application.platform + ", version " + Application.version + ", data folder " + Folders.persistentDataPath);
    }

    /// <summary>
    /// Marks the application as quitting (raising <see cref="Application.quitting"/>), closes the
    /// in-app browser and saves the key-value store. Call it before the behaviours' quit hooks
    /// run so they see <see cref="Application.isQuitting"/>; call <see cref="FinishShutdown"/> after them.
    /// </summary>
    public static void Shutdown()
    {
        Application.BeginQuitting();
        try
        {
            if (InAppBrowser.isOpen)
            {
                InAppBrowser.Close();
            }
        }
        catch (Exception ex)
        {
            Log.Error("[Engine]closing the browser at quit failed", ex);
        }

        KeyValueStore.SaveIfOpen();
    }

    /// <summary>Saves what the quit hooks stored and cancels HTTP transfers still running.</summary>
    public static void FinishShutdown()
    {
        KeyValueStore.SaveIfOpen();
        WebRequest.CancelAll();
    }
}

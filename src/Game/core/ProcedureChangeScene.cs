/*
 * Carries the game from one scene to the next. On entry it subscribes to the scene events, clears
 * sounds, entities, scenes and views, then takes the next scene id from the procedure owner and
 * calls LoadScene, which finds the asset name in the scene table. The load ends in an event:
 * success starts the music and sets a flag, failure shows an alert whose retry calls LoadScene
 * again. OnUpdate polls the flag and switches to the procedure that goes with the id. The id is
 * read once per entry, so a retry asks for the same scene.
 */
using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Closes every view, unloads the previous scene and loads the one the scene table names, then enters its procedure.</summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
    private int m_ChangeSceneIDLoading;
    /// <summary>
    /// Set by the success handler and polled by OnUpdate, which has the procedure owner that
    /// ChangeState needs; the event handler does not.
    /// </summary>
    private bool m_IsChangeSceneComplete;
    /// <summary>
    /// Copied from the table row before the load starts, because the success handler runs later and
    /// does not look the row up again.
    /// </summary>
    private int m_BackgroundMusicId;

    /// <inheritdoc />
    public override bool UseNativeDialog => false;

    /// <summary>The scene id being loaded.</summary>
    public int ChangeSceneId => m_ChangeSceneIDLoading;

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // A true left over from an earlier scene change would let OnUpdate leave before the new
        // scene has loaded.
        m_IsChangeSceneComplete = false;
        var events = GameEntry.Event;
        // Subscribed before LoadScene runs, so a result raised during that call still finds its
        // handler. OnLeave must remove the same four.
        events?.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        events?.Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        events?.Subscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        events?.Subscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);
        GameEntry.Sound?.StopAllLoadingSounds();
        GameEntry.Entity?.HideAllLoadingEntities();
        GameEntry.Entity?.HideAllLoadedEntities();
        if (GameEntry.Scene is { } scenes)
        {
            foreach (var name in scenes.GetLoadedSceneAssetNames())
            {
                scenes.UnloadScene(name);
            }
        }

        GameEntry.UI?.CloseAllLoadingUIForms();
        GameEntry.UI?.CloseAllLoadedUIForms();
        GameEntry.Base?.ResetNormalGameSpeed();
        // Has to come before LoadScene, which takes the id from this field and not from a
        // parameter.
        m_ChangeSceneIDLoading = GetNextSceneId(procedureOwner);
        LoadScene();
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // The second test also holds the change back when the procedure component is null, since
        // null differs from this instance.
        if (!m_IsChangeSceneComplete || GameEntry.Procedure?.CurrentProcedure != this)
        {
            return;
        }

        Log.Info("================m_ChangeSceneID:" + m_ChangeSceneIDLoading.ToString(CultureInfo.InvariantCulture));
        switch (m_ChangeSceneIDLoading)
        {
            case FishSceneId:
                ChangeState<ProcedureFish>(procedureOwner);
                break;
            case MainSceneId:
                ChangeState<ProcedureMain>(procedureOwner);
                break;
            case WelcomeSceneId:
                ChangeState<ProcedureWelcome>(procedureOwner);
                break;
            default:
                // Loaded, but no scene procedure goes with the id: say so once instead of waiting here unseen.
                m_IsChangeSceneComplete = false;
                StartupAlert.Show("Startup.sceneFailed", "scene id " + m_ChangeSceneIDLoading.ToString(CultureInfo.InvariantCulture) + " has no scene procedure (only 1, 2 and 3 do)");
                break;
        }
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        var events = GameEntry.Event;
        events?.Unsubscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        events?.Unsubscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        events?.Unsubscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        events?.Unsubscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void LoadScene()
    {
        // A missing table component, table or row all give a null row here and end in the same
        // alert, whose retry does the whole lookup again.
        var table = GameEntry.DataTable?.GetDataTable<DRScene>();
        var row = table?.GetDataRow(m_ChangeSceneIDLoading);
        if (row == null)
        {
            Log.Warning("Can not load scene '" + m_ChangeSceneIDLoading.ToString(CultureInfo.InvariantCulture) + "' from data table.");
            StartupAlert.Show("Startup.sceneFailed", "the scene table has no row " + m_ChangeSceneIDLoading.ToString(CultureInfo.InvariantCulture), () => StartupAlertRetry());
            return;
        }

        m_BackgroundMusicId = row.BackgroundMusicId;
        // Passing this instance as user data is what lets the four handlers tell their own load
        // from others.
        GameEntry.Scene?.LoadScene(AssetUtility.GetSceneAsset(row.AssetName), Constant.AssetPriority.SceneAsset, this);
    }

    private void StartupAlertRetry() => LoadScene();

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        var args = (LoadSceneSuccessEventArgs)e;
        // The event component is shared, so a load started elsewhere can arrive here; without this
        // test it would end the wait too early.
        if (!ReferenceEquals(args.UserData, this))
        {
            return;
        }

        Log.Info("Load scene '" + args.SceneAssetName + "' OK.");
        // Ids start at 1: with 0 or a negative id PlayBGM is not called.
        if (m_BackgroundMusicId >= 1)
        {
            GameApplication.instance?.audioManager?.PlayBGM(m_BackgroundMusicId);
        }

        m_IsChangeSceneComplete = true;
    }

    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        var args = (LoadSceneFailureEventArgs)e;
        if (!ReferenceEquals(args.UserData, this))
        {
            return;
        }

        Log.Error("Load scene '" + args.SceneAssetName + "' failure, error message '" + args.ErrorMessage + "'.");
        // The completion flag stays false, so OnUpdate keeps waiting until a retry succeeds.
        StartupAlert.Show("Startup.sceneFailed", "scene '" + args.SceneAssetName + "' could not be loaded: " + args.ErrorMessage, LoadScene);
    }

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
        var args = (LoadSceneUpdateEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            // P2 multiplies by 100 and keeps two decimals: a progress of 0.256 is logged as 25.60
            // percent.
            Log.Info("Load scene '" + args.SceneAssetName + "' update, progress '" + args.Progress.ToString("P2", CultureInfo.InvariantCulture) + "'.");
        }
    }

    private void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
        var args = (LoadSceneDependencyAssetEventArgs)e;
        if (ReferenceEquals(args.UserData, this))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Load scene '{0}' dependency asset '{1}', count '{2}/{3}'.", args.SceneAssetName, args.DependencyAssetName, args.LoadedCount, args.TotalCount));
        }
    }
}

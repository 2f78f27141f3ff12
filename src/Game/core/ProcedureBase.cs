using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;
using FrameworkProcedure = Corvanta.Framework.ProcedureBase;

namespace Ombrel;

/// <summary>
/// Base of every procedure of the program: logs enters and leaves and carries the pending scene request, which
/// its update step carries out (re-entering the loaded scene, or a scene change to another).
/// </summary>
public abstract class ProcedureBase : FrameworkProcedure
{
    /// <summary>The sign-in scene.</summary>
    public const int WelcomeSceneId = 1;

    /// <summary>The lobby scene.</summary>
    public const int MainSceneId = 2;

    /// <summary>The arena scene.</summary>
    public const int FishSceneId = 3;

    /// <summary>The pending scene request; -1 when none.</summary>
    protected int m_ChangeSceneID = -1;

    /// <summary>No part of the program reads it.</summary>
    public abstract bool UseNativeDialog { get; }

    /// <summary>The pending request, -1 when none.</summary>
    public int PendingSceneRequest => m_ChangeSceneID;

    /// <summary>Requests the sign-in scene.</summary>
    public void SwitchToWelcome() => m_ChangeSceneID = WelcomeSceneId;

    /// <summary>Requests the lobby scene.</summary>
    public void SwitchToMain() => m_ChangeSceneID = MainSceneId;

    /// <summary>Requests the arena scene.</summary>
    public void SwitchToFish()
    {
        m_ChangeSceneID = FishSceneId;
        Log.Info("==================SwitchToFish:" + FishSceneId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Re-enters the loaded scene; nothing in the base.</summary>
    public virtual void EnterScene()
    {
    }

    /// <summary>"NextSceneId" of the machine, or -1 when it holds none.</summary>
    protected static int GetNextSceneId(IFsm<IProcedureManager> fsm) =>
        fsm.GetData<VarInt32>(Constant.ProcedureData.NextSceneId) is { } v ? v.Value : -1;

    /// <summary>Sets "NextSceneId".</summary>
    protected static void SetNextSceneId(IFsm<IProcedureManager> fsm, int id) =>
        fsm.SetData<VarInt32>(Constant.ProcedureData.NextSceneId, id);

    /// <inheritdoc />
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        Log.Info("[Procedure]" + GetType().FullName + " OnEnter");
        base.OnEnter(procedureOwner);
    }

    /// <inheritdoc />
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        Log.Info("[Procedure]" + GetType().FullName + " OnLeave");
    }

    /// <inheritdoc />
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_ChangeSceneID == -1)
        {
            return;
        }

        var request = m_ChangeSceneID;
        Log.Info("======OnUpdate:" + request.ToString(CultureInfo.InvariantCulture));
        if (GetNextSceneId(procedureOwner) == request)
        {
            m_ChangeSceneID = -1;
            Log.Info("在当前场景");
            EnterScene();
            return;
        }

        string key;
        switch (request)
        {
            case FishSceneId:
                Log.Info("==========FishSceneId");
                key = "Scene.Fish";
                break;
            case MainSceneId:
                key = "Scene.Main";
                break;
            case WelcomeSceneId:
                key = "Scene.Welcome";
                break;
            default:
                m_ChangeSceneID = -1;
                return;
        }

        m_ChangeSceneID = -1;
        SetNextSceneId(procedureOwner, GameEntry.Config?.GetInt(key) ?? request);
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }
}

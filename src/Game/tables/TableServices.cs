using Corvanta.Engine;

namespace Ombrel;

/// <summary>Told when the connection is back after a reconnect.</summary>
public interface IConnectionListener
{
    /// <summary>The connection is back.</summary>
    void OnConnected();
}

/// <summary>The mahjong room controller: passes actions to its form's script.</summary>
public sealed class GameController : Behaviour
{
    private LuaScript? _script;

    /// <summary>Hands <paramref name="act"/> (a word or JSON text) to the form's script.</summary>
    public void DoLuaAction(string act)
    {
        _script ??= GetComponent<LuaScript>();
        if (_script == null)
        {
            Log.Error("DoLuaAction error");
            return;
        }

        _script.DoAction(act);
    }
}

/// <summary>The mahjong desk form.</summary>
public sealed class DeskView : UGuiForm, IConnectionListener
{
    /// <summary>Resumes the table after a reconnect.</summary>
    public void OnConnected() => Log.Info("[DeskView]OnConnected");
}

/// <summary>A card or casino table that is told about a reconnect.</summary>
public abstract class ReconnectingTableView : UGuiForm
{
    /// <summary>Shows the network alert; confirming it leaves the table.</summary>
    public void onReconnect()
    {
        Log.Info("[" + GetType().Name + "]onReconnect");
        GameApplication.instance?.uiManager?.Alert(
            LocalizationExtension.GetString("Public.tipsTitle"),
            LocalizationExtension.GetString("Public.notworkError"),
            () => Leave());
    }

    /// <summary>Leaves the table.</summary>
    protected abstract void Leave();
}

/// <summary>The bull-poker table.</summary>
public sealed class NiuniuView : ReconnectingTableView
{
    /// <summary>Leaves the table.</summary>
    public void OnExitClick() => GameApplication.instance?.activityManager?.SwitchMainActivity();

    /// <inheritdoc />
    protected override void Leave() => OnExitClick();
}

/// <summary>The banker table.</summary>
public sealed class CaribbeanView : ReconnectingTableView
{
    /// <summary>Leaves the table.</summary>
    public void OnExitClick() => GameApplication.instance?.activityManager?.SwitchMainActivity();

    /// <inheritdoc />
    protected override void Leave() => OnExitClick();
}

/// <summary>The fruit machine.</summary>
public sealed class CashOutView : ReconnectingTableView
{
    /// <summary>Back to the lobby.</summary>
    public void BackMainCallBack() => GameApplication.instance?.activityManager?.SwitchMainActivity();

    /// <inheritdoc />
    protected override void Leave() => BackMainCallBack();
}

/// <summary>The room-entry overlay ("Public/RoomLoadingPanel").</summary>
public sealed class GameHelper : LoadingHelper
{
}

/// <summary>A room to enter, as scripts create and pass it.</summary>
public sealed class RoomIntent
{
    /// <summary>The room's data.</summary>
    public System.Text.Json.Nodes.JsonObject? data;

    /// <summary>The table game's type.</summary>
    public string gameType = string.Empty;

    /// <summary>The push receiver of the room.</summary>
    public ServerPushReceiver? notifyReceiver;
}

/// <summary>The mahjong tile drag; tiles move only while the player may drop one.</summary>
public sealed class DragAndDrog : Behaviour
{
    /// <summary>Whether a tile may be dragged now.</summary>
    public static bool canDrag => Player.current?.canDropPai ?? false;
}

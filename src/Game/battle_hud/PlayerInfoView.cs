using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The battle player card ("Fish/PlayerInfo").</summary>
public sealed class PlayerInfoView : UGuiForm
{
    /// <summary>Shows the card for a player from the "player.playerHandler.show" reply.</summary>
    public void InitData(int id, JsonObject? data) => Log.Info("[PlayerInfoView]InitData");

    /// <summary>Hides the card.</summary>
    public void HidePlayerInfo() => Log.Info("[PlayerInfoView]HidePlayerInfo");
}

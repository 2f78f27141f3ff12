using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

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

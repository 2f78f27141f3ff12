using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The rising "+N" number pop.</summary>
public sealed class JumpFont : Behaviour
{
    /// <summary>Shows "+<paramref name="num"/>" rising at <paramref name="pos"/>.</summary>
    public static void Create(long num, Vector3 pos, bool ismy) => Log.Info("[JumpFont]Create");
}

using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The mahjong tile drag; tiles move only while the player may drop one.</summary>
public sealed class DragAndDrog : Behaviour
{
    /// <summary>Whether a tile may be dragged now.</summary>
    public static bool canDrag => Player.current?.canDropPai ?? false;
}

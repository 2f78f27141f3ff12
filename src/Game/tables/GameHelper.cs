using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The room-entry overlay ("Public/RoomLoadingPanel").</summary>
public sealed class GameHelper : LoadingHelper
{
}

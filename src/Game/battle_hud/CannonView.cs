using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The cannon-skin view ("Fish/CannonView").</summary>
public sealed class CannonView : UGuiForm
{
}

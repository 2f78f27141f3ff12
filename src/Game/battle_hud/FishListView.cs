using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The fish list view ("Fish/FishListPanel").</summary>
public sealed class FishListView : UGuiForm
{
}

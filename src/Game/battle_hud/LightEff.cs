using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>A lightning bolt aimed at a fish.</summary>
public sealed class LightEff : Behaviour
{
    /// <summary>Aims the bolt at the fish.</summary>
    public void init(Transform? fish) => Log.Info("[LightEff]init");
}

using Corvanta.Engine;

namespace Ombrel;

/// <summary>An image that draws nothing but still takes touches: an invisible click area.</summary>
public sealed class DummyImage : Image
{
    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexStream stream) => stream.Clear();
}

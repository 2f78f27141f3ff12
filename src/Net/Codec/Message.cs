using System.Text;

namespace Corvanta.Net;

/// <summary>One decoded message.</summary>
/// <param name="Type">Message kind.</param>
/// <param name="Id">Request id for requests and responses; 0 for notifies and pushes.</param>
/// <param name="Route">Route for requests, notifies and pushes; empty for a response, which is matched by id.</param>
/// <param name="Body">The UTF-8 JSON body bytes (not validated by the codec).</param>
public readonly record struct Message(MessageType Type, uint Id, string Route, ReadOnlyMemory<byte> Body)
{
    /// <summary>The body as text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body.Span);
}

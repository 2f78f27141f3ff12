namespace Corvanta.Net;

/// <summary>Kind of a message inside a data package.</summary>
public enum MessageType : byte
{
    /// <summary>Client to server, carries an id and a route; answered by a <see cref="Response"/>.</summary>
    Request = 0,

    /// <summary>Client to server, carries a route, no id, no answer.</summary>
    Notify = 1,

    /// <summary>Server to client, carries the id of the request it answers and no route.</summary>
    Response = 2,

    /// <summary>Server to client, carries a route, no id.</summary>
    Push = 3,
}

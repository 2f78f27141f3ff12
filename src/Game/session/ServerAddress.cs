namespace Ombrel;

/// <summary>Host and port of a game server. The default value has no host and port 0.</summary>
public struct ServerAddress
{
    /// <summary>Host name or address text.</summary>
    public string host;

    /// <summary>TCP port.</summary>
    public int port;

    /// <summary>Makes the address from a host and a port.</summary>
    public ServerAddress(string h, int p)
    {
        host = h;
        port = p;
    }

    /// <inheritdoc />
    public override readonly string ToString() => (host ?? "") + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

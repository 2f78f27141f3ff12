namespace Corvanta.Framework;

/// <summary>A network channel the program registers by name.</summary>
public interface INetworkChannel
{
    /// <summary>The channel's name.</summary>
    string Name { get; }

    /// <summary>True while connected.</summary>
    bool Connected { get; }
}

/// <summary>The network component: a registry of named channels (the program's connection lives elsewhere and may register here).</summary>
public sealed class NetworkComponent : FrameworkComponent
{
    private readonly Dictionary<string, INetworkChannel> _channels = new(StringComparer.Ordinal);

    /// <summary>Number of channels.</summary>
    public int NetworkChannelCount => _channels.Count;

    /// <summary>Adds a channel; false when the name exists.</summary>
    public bool AddNetworkChannel(INetworkChannel channel) => channel != null && _channels.TryAdd(channel.Name ?? string.Empty, channel);

    /// <summary>True when the channel exists.</summary>
    public bool HasNetworkChannel(string name) => _channels.ContainsKey(name ?? string.Empty);

    /// <summary>The channel, or null.</summary>
    public INetworkChannel? GetNetworkChannel(string name) => _channels.GetValueOrDefault(name ?? string.Empty);

    /// <summary>Every channel.</summary>
    public INetworkChannel[] GetAllNetworkChannels() => [.. _channels.Values];

    /// <summary>Removes a channel.</summary>
    public bool DestroyNetworkChannel(string name) => _channels.Remove(name ?? string.Empty);
}

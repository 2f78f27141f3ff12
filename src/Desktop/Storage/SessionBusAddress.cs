using System.Globalization;
using System.Text;

namespace Corvanta.Desktop;

/// <summary>One unix socket of the session bus that a client can dial.</summary>
/// <param name="Abstract">True for a socket in the abstract namespace ("unix:abstract="), false for a file ("unix:path=").</param>
/// <param name="Socket">The socket's path or abstract name, unescaped.</param>
/// <param name="Address">The one address entry it came from, as written, to hand to the bus client.</param>
internal sealed record BusSocket(bool Abstract, string Socket, string Address);

/// <summary>
/// Reads the session bus address list ("DBUS_SESSION_BUS_ADDRESS"): entries separated by ';', each
/// "transport:key=value,…" with %XX escapes in values. Only unix sockets named by "path" or "abstract" are
/// dialable; listen-only forms ("dir", "tmpdir", "runtime"), other transports and malformed entries are skipped.
/// </summary>
internal static class SessionBusAddress
{
    /// <summary>The environment variable that names the session bus.</summary>
    public const string Variable = "DBUS_SESSION_BUS_ADDRESS";

    /// <summary>The first dialable entry of <paramref name="value"/>, or null when there is none.</summary>
    public static BusSocket? FirstUsable(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        foreach (var entry in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (TryParseUnix(entry) is { } socket)
            {
                return socket;
            }
        }

        return null;
    }

    private static BusSocket? TryParseUnix(string entry)
    {
        var colon = entry.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0 || !entry.AsSpan(0, colon).SequenceEqual("unix"))
        {
            return null;
        }

        string? path = null;
        string? name = null;
        foreach (var pair in entry[(colon + 1)..].Split(','))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0 || Unescape(pair[(equals + 1)..]) is not { Length: > 0 } value)
            {
                return null;
            }

            switch (pair[..equals])
            {
                case "path" when path is null:
                    path = value;
                    break;
                case "abstract" when name is null:
                    name = value;
                    break;
                case "path" or "abstract":
                    return null;
            }
        }

        // An entry naming both a file and an abstract socket is ambiguous; an entry naming neither is listen-only.
        if ((path is null) == (name is null))
        {
            return null;
        }

        return new BusSocket(name is not null, (name ?? path)!, entry);
    }

    private static string? Unescape(string text)
    {
        if (!text.Contains('%', StringComparison.Ordinal))
        {
            return text;
        }

        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '%')
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
                continue;
            }

            if (i + 2 >= text.Length || !byte.TryParse(text.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            {
                return null;
            }

            bytes.Add(b);
            i += 2;
        }

        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}

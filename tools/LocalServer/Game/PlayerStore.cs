using System.Globalization;

namespace Corvanta.LocalServer.Game;

/// <summary>Result of validating a sign-in token.</summary>
/// <param name="Code">200 on success, else the refusal code.</param>
/// <param name="Error">Refusal text; empty on success.</param>
/// <param name="Account">The signed-in account on success.</param>
/// <param name="SessionToken">The token the entry request must carry, on success.</param>
public sealed record ValidationResult(int Code, string Error, PlayerAccount? Account, string SessionToken);

/// <summary>
/// The server's accounts, the sign-in tokens that reach them and the session tokens handed out at
/// validation. Player ids are sequential; session tokens come from the server's one seeded random
/// source, so a run is repeatable under a seed. Thread-safe.
/// </summary>
public sealed class PlayerStore
{
    /// <summary>Refusal code of an unknown or missing token.</summary>
    public const int CodeInvalidToken = 2001;

    private const int FirstPid = 10001;

    private readonly object _gate = new();
    private readonly Random _random;
    private readonly Dictionary<int, PlayerAccount> _byPid = [];
    private readonly Dictionary<string, int> _sessionTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _sessionOf = [];
    private readonly Dictionary<string, PlayerFixture?> _accountTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _accountOf = new(StringComparer.Ordinal);
    private int _nextPid = FirstPid;

    internal PlayerStore(Random random, string guestToken)
    {
        _random = random;
        GuestToken = guestToken;
    }

    /// <summary>The sign-in token that makes a new guest account on every validation.</summary>
    public string GuestToken { get; }

    /// <summary>Applied to every account made after it is set (guest or named); null for the defaults.</summary>
    public PlayerFixture? DefaultFixture
    {
        get { lock (_gate) { return field; } }
        set { lock (_gate) { field = value; } }
    }

    /// <summary>
    /// Makes <paramref name="signInToken"/> a valid sign-in token for one fixed account, made with
    /// <paramref name="fixture"/> (over <see cref="DefaultFixture"/>) at its first validation.
    /// </summary>
    public void AddAccountToken(string signInToken, PlayerFixture? fixture = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(signInToken);
        lock (_gate)
        {
            _accountTokens[signInToken] = fixture;
        }
    }

    /// <summary>Every account, by player id.</summary>
    public IReadOnlyList<PlayerAccount> All
    {
        get { lock (_gate) { return [.. _byPid.Values.OrderBy(a => a.Pid)]; } }
    }

    /// <summary>The account with this id, or null.</summary>
    public PlayerAccount? Find(int pid)
    {
        lock (_gate)
        {
            return _byPid.GetValueOrDefault(pid);
        }
    }

    /// <summary>The account a session token belongs to, or null.</summary>
    public PlayerAccount? FindBySessionToken(string? sessionToken)
    {
        if (string.IsNullOrEmpty(sessionToken))
        {
            return null;
        }

        lock (_gate)
        {
            return _sessionTokens.TryGetValue(sessionToken, out int pid) ? _byPid[pid] : null;
        }
    }

    /// <summary>
    /// Validates a sign-in token: the guest token makes a new account; a token added by
    /// <see cref="AddAccountToken"/> reaches its account; a session token handed out earlier
    /// (the client keeps it for its next sign-in) reaches the same account again.
    /// </summary>
    public ValidationResult Validate(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return new ValidationResult(CodeInvalidToken, "token missing", null, "");
        }

        lock (_gate)
        {
            PlayerAccount account;
            if (token == GuestToken)
            {
                account = Create("guest", null);
            }
            else if (_accountTokens.TryGetValue(token, out var fixture))
            {
                if (_accountOf.TryGetValue(token, out int pid))
                {
                    account = _byPid[pid];
                }
                else
                {
                    account = Create(null, fixture);
                    _accountOf[token] = account.Pid;
                }
            }
            else if (_sessionTokens.TryGetValue(token, out int pid))
            {
                account = _byPid[pid];
            }
            else
            {
                return new ValidationResult(CodeInvalidToken, "invalid token", null, "");
            }

            if (!_sessionOf.TryGetValue(account.Pid, out var session))
            {
                session = NewSessionToken();
                _sessionOf[account.Pid] = session;
                _sessionTokens[session] = account.Pid;
            }

            return new ValidationResult(200, "", account, session);
        }
    }

    private PlayerAccount Create(string? name, PlayerFixture? fixture)
    {
        int pid = _nextPid++;
        var account = new PlayerAccount(pid, name ?? "player" + pid.ToString(CultureInfo.InvariantCulture));
        account.Apply(DefaultFixture);
        account.Apply(fixture);
        _byPid[pid] = account;
        return account;
    }

    private string NewSessionToken()
    {
        Span<byte> bytes = stackalloc byte[16];
        lock (_random)
        {
            _random.NextBytes(bytes);
        }

        return Convert.ToHexStringLower(bytes);
    }
}

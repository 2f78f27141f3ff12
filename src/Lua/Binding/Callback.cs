namespace Corvanta.Lua.Binding;

/// <summary>Compiled body of one exposed member: reads its arguments from the Lua stack, pushes its results.</summary>
internal delegate int Thunk(ScriptState state, IntPtr L, int argc);

/// <summary>
/// Something Lua can call through the one native entry point. Implementations may throw: the entry point turns
/// every exception into a <c>false, message</c> answer for the Lua-side wrapper.
/// </summary>
internal abstract class Callback
{
    protected Callback(string name) => Name = name;

    /// <summary>Name used in error messages ("Ombrel.Player.GetItem").</summary>
    public string Name { get; }

    /// <summary>Runs the member; returns how many results it pushed.</summary>
    public abstract int Invoke(ScriptState state, IntPtr L, int argc);
}

/// <summary>A callback with a single compiled body.</summary>
internal sealed class ThunkCallback : Callback
{
    private readonly Thunk _thunk;

    public ThunkCallback(string name, Thunk thunk)
        : base(name) => _thunk = thunk;

    public override int Invoke(ScriptState state, IntPtr L, int argc) => _thunk(state, L, argc);
}

/// <summary>One overload of a method, constructor or indexer.</summary>
internal sealed class Candidate
{
    public Candidate(Thunk thunk, Type[] parameters, int required, bool answersByRef = false)
    {
        Thunk = thunk;
        Parameters = parameters;
        Required = required;
        AnswersByRef = answersByRef;
    }

    /// <summary>True for a method with ref or out parameters (their values come back as extra results).</summary>
    public bool AnswersByRef { get; }

    public Thunk Thunk { get; }

    public Type[] Parameters { get; }

    public int Required { get; }
}

/// <summary>
/// Methods sharing a name. The overload is chosen by argument count first, then by how well the Lua types of
/// the arguments fit the parameter types; on a tie the first declared overload wins.
/// </summary>
internal sealed class OverloadCallback : Callback
{
    private readonly Candidate[] _candidates;
    private readonly int _first;

    public OverloadCallback(string name, Candidate[] candidates, bool hasSelf)
        : base(name)
    {
        _candidates = candidates;
        _first = hasSelf ? 2 : 1;
    }

    public override int Invoke(ScriptState state, IntPtr L, int argc)
    {
        int n = argc - _first + 1;
        if (_candidates.Length == 1)
        {
            Candidate only = _candidates[0];
            if (n < only.Required || n > only.Parameters.Length)
            {
                throw new ScriptArgumentException(Describe(n));
            }
            return only.Thunk(state, L, argc);
        }

        Candidate? best = null;
        int bestScore = -1;
        foreach (Candidate c in _candidates)
        {
            if (n < c.Required || n > c.Parameters.Length)
            {
                continue;
            }
            int score = 0;
            for (int i = 0; i < n; i++)
            {
                int s = ScriptState.Score(state, L, _first + i, c.Parameters[i]);
                if (s == 0)
                {
                    score = -1;
                    break;
                }
                score += s;
            }
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is null)
        {
            throw new ScriptArgumentException(Describe(n));
        }
        return best.Thunk(state, L, argc);
    }

    private string Describe(int n)
    {
        var shapes = string.Join("; ", _candidates.Select(c => "(" + string.Join(", ", c.Parameters.Select(p => p.Name)) + ")"));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no overload takes these {n} argument(s); overloads: {shapes}");
    }
}

/// <summary>A callback written by hand in C#.</summary>
internal sealed class FuncCallback : Callback
{
    private readonly Func<ScriptState, IntPtr, int, int> _body;

    public FuncCallback(string name, Func<ScriptState, IntPtr, int, int> body)
        : base(name) => _body = body;

    public override int Invoke(ScriptState state, IntPtr L, int argc) => _body(state, L, argc);
}

/// <summary>A bad argument or member use detected by the binding; its message becomes the Lua error text.</summary>
public sealed class ScriptArgumentException : Exception
{
    /// <summary>Creates the exception.</summary>
    public ScriptArgumentException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception.</summary>
    public ScriptArgumentException()
    {
    }

    /// <summary>Creates the exception.</summary>
    public ScriptArgumentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

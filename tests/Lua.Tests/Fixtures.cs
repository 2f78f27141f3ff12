/*
 * Supplies the C# types that the Lua tests bind, and the factory that builds a state knowing them.
 * Player gathers many member shapes, such as overloads, indexers, events, ref and out parameters
 * and generics, so tests can reach each from script. Hooked has static patch slots that its
 * methods consult before running their own bodies. Scripts.NewState makes a fresh state each time,
 * but static members of these types are shared by every state in the process.
 */
using System.Collections;
using Corvanta.Engine;

namespace Corvanta.Lua.Tests;

/// <summary>
/// The values double from one suit to the next, which Player.Next relies on; 3 is not a suit.
/// </summary>
public enum Suit
{
    Spade = 1,
    Heart = 2,
    Club = 4,
}

public struct Point2
{
    public Point2(double x, double y)
    {
        X = x;
        Y = y;
    }

    public double X;
    public double Y;

    /// <summary>
    /// Changes the struct in place, so a test can tell whether a script call reached the stored
    /// value or a copy.
    /// </summary>
    public void Scale(double k)
    {
        X *= k;
        Y *= k;
    }

    public override readonly string ToString() => FormattableString.Invariant($"({X}, {Y})");
}

/// <summary>
/// Left out of the registration in Scripts.NewState, although Player.Hidden returns it.
/// </summary>
public class Secret
{
    public int Code = 7;
}

public class Player
{
    public const int MaxSeats = 4;
    private readonly List<int> _slots = [10, 20, 30];

    public static int RoomCount { get; set; }

    public static string Motto = "一路顺风";

    public Player()
        : this("guest")
    {
    }

    public Player(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public long Gold { get; set; }

    public int mwid;

    public readonly int Seat = 2;

    public Suit Favourite { get; set; } = Suit.Heart;

    public Point2 Where = new(1, 2);

    public event Action? onResetItem;

    public int this[int slot]
    {
        get => _slots[slot];
        set => _slots[slot] = value;
    }

    public Bag Items { get; } = new();

    public string Describe() => "none";

    public string Describe(int n) => "int:" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Describe(double d) => "double:" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Describe(string s) => "string:" + s;

    public string Describe(Player p) => "player:" + p.Name;

    public string Describe(int a, int b) => "two:" + (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Optional(int a, int b = 5) => (a * b).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An unknown kind reads as 0, so using one gem without having any leaves -1. The event fires
    /// after the count has changed.
    /// </summary>
    public void UseItem(string kind, int n)
    {
        Items[kind] -= n;
        onResetItem?.Invoke();
    }

    public void AdminReset() => Gold = 0;

    public Player Self() => this;

    public Secret Hidden() => new();

    public Type Kind() => GetType();

    public void Explode() => throw new InvalidOperationException("boom from C#");

    /// <summary>
    /// Doubles the value, so Spade 1 becomes Heart 2 and Heart becomes Club 4, then wraps from Club
    /// to Spade.
    /// </summary>
    public Suit Next(Suit s) => s == Suit.Club ? Suit.Spade : (Suit)((int)s * 2);

    public static long Echo(long v) => v;

    public static double EchoDouble(double v) => v;

    public static string Shout(string s) => s + "！";

    public static int[] Numbers() => [3, 1, 2];

    public static int Sum(int[] xs) => xs.Sum();

    public Action<string>? OnText;

    public void Raise(string text) => OnText?.Invoke(text);

    public static int Apply(Func<int, int, int> f, int a, int b) => f(a, b);

    public static Func<int, int, int> Multiplier() => (a, b) => a * b;

    public static object? Relay(object? o) => o;

    public static IEnumerator? Routine;

    public static void Run(IEnumerator routine) => Routine = routine;

    public static Func<int, IEnumerator>? RoutineFactory;

    /// <summary>
    /// Sets half even when it returns false: 7 gives 3 and false.
    /// </summary>
    public static bool TryHalve(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }

    /// <summary>
    /// Replaces the caller's point instead of changing it, and Gold counts the calls that really
    /// ran.
    /// </summary>
    public void Walk(ref Point2 at, float dx)
    {
        at = new Point2(at.X + dx, at.Y);
        Gold++;
    }

    /// <summary>
    /// A null never matches the type pattern, so it yields the fallback.
    /// </summary>
    public static T Pick<T>(object? o, T fallback) => o is T t ? t : fallback;

    public static string KindName<T>()
        where T : Player => typeof(T).Name;

    public static T? Cast<T>(object o)
        where T : class => o as T;
}

public sealed class Dealer : Player
{
    public Dealer()
        : base("dealer")
    {
    }
}

public class Bag
{
    private readonly Dictionary<string, int> _items = new(StringComparer.Ordinal);

    public int this[string kind]
    {
        get => _items.GetValueOrDefault(kind);
        set => _items[kind] = value;
    }
}

/// <summary>A class carrying hook slots the way the program's hooked classes do.</summary>
public class Hooked
{
    public static HotfixPatch? __Hotfix_ctor;
    public static HotfixPatch? __Hotfix_Add;
    public static HotfixPatch? __Hotfix_Greet_0;
    public static HotfixPatch? __Hotfix_Greet_1;
    public static HotfixPatch? __Hotfix_Twice;
    public static HotfixPatch? __Hotfix_Touch;

    /// <summary>
    /// The slot is called after Value is set, so a constructor patch adds to the body instead of
    /// replacing it.
    /// </summary>
    public Hooked()
    {
        Value = 1;
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    public int Value { get; set; }

    public int Touched { get; private set; }

    /// <summary>
    /// Copying the slot to a local means the null test and the call use the same patch, even if the
    /// slot is cleared in between. A filled slot replaces the body, and its result must convert to
    /// int.
    /// </summary>
    public int Add(int a, int b)
    {
        if (__Hotfix_Add is { } p)
        {
            return p.Invoke<int>(this, a, b);
        }
        return a + b;
    }

    /// <summary>
    /// Each overload has its own slot, numbered in declaration order.
    /// </summary>
    public string Greet(string name)
    {
        if (__Hotfix_Greet_0 is { } p)
        {
            return p.Invoke<string>(this, name);
        }
        return "hi " + name;
    }

    public string Greet(string name, int times)
    {
        if (__Hotfix_Greet_1 is { } p)
        {
            return p.Invoke<string>(this, name, times);
        }
        return string.Concat(Enumerable.Repeat("hi " + name, times));
    }

    /// <summary>
    /// A static method has no instance, so the patch receives null as its first argument.
    /// </summary>
    public static int Twice(int x)
    {
        if (__Hotfix_Twice is { } p)
        {
            return p.Invoke<int>(null, x);
        }
        return x * 2;
    }

    public void Touch()
    {
        if (__Hotfix_Touch is { } p)
        {
            p.Invoke(this);
            return;
        }
        Touched++;
    }
}

internal static class Scripts
{
    /// <summary>
    /// Scripts see the types by these Ombrel names, not by their C# namespace. AdminReset is
    /// blocked from script although it is public.
    /// </summary>
    public static ScriptState NewState()
    {
        var types = new ScriptTypes()
            .Register<Player>("Ombrel.Player")
            .Register<Suit>("Ombrel.Suit")
            .Register<Point2>("Ombrel.Point2")
            .Register<Bag>("Ombrel.Bag")
            .Register<Hooked>("Ombrel.Hooked")
            .Register<Dealer>("Ombrel.Dealer")
            .Block(typeof(Player), "AdminReset");
        return new ScriptState(types);
    }
}

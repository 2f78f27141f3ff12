/*
 * Checks by reflection and by reading IL that each static HotfixPatch field in the game's assembly
 * belongs to a method of its class and is loaded by it. HookedTypes finds the classes and
 * HookedClasses hands their names to the theory, which resolves each slot name to a method and
 * asks ReadFields whether that method loads the slot. Constructors are also checked the other way
 * round, from constructor to slot. Problems are collected, so one failure lists everything wrong
 * with a class.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Scripting;

/// <summary>
/// Every hook slot of the program follows the documented naming: <c>__Hotfix_M</c> for a method without
/// overloads, <c>__Hotfix_M_n</c> for overload n in declaration order, <c>__Hotfix_ctor</c> (or <c>ctor_n</c>) for
/// constructors, and each slot is read by exactly the method it names. A module patching "M_0" then finds its slot.
/// </summary>
public sealed partial class HotfixSlotTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited methods out; they would count as overloads and shift the slot
    /// numbers.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Keyed by the instruction byte itself, for example 0x7E for ldsfld.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OneByte = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).Where(o => o.Size == 1).ToDictionary(o => o.Value);

    /// <summary>
    /// Keyed by both bytes as a signed short, so the keys are negative: ceq, 0xFE01, is found under
    /// -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> TwoByte = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).Where(o => o.Size == 2).ToDictionary(o => o.Value);

    public static TheoryData<string> HookedClasses()
    {
        var data = new TheoryData<string>();
        foreach (var type in HookedTypes())
        {
            data.Add(type.FullName!);
        }

        return data;
    }

    /// <summary>
    /// Guards the theory: if the scan stopped finding slots, there would be few or no cases left to
    /// fail.
    /// </summary>
    [Fact]
    public void The_program_has_hooked_classes_to_check() => Assert.True(HookedTypes().Count() >= 20);

    [Theory]
    [MemberData(nameof(HookedClasses))]
    public void Every_slot_is_read_by_the_method_it_names_and_every_constructor_has_its_slot(string typeName)
    {
        var type = typeof(GameEntry).Assembly.GetType(typeName)!;
        var problems = new List<string>();
        var slots = Slots(type).ToDictionary(f => f.Name, StringComparer.Ordinal);
        // Names with '<' are compiler-made, and methods without a body have no IL to read. Sorting
        // by metadata token gives the declaration order the numbering relies on, since reflection
        // promises no order.
        var methods = type.GetMethods(Declared).Where(m => !m.Name.Contains('<', StringComparison.Ordinal) && m.GetMethodBody() != null)
            .GroupBy(m => m.Name).ToDictionary(g => g.Key, g => g.OrderBy(m => m.MetadataToken).Cast<MethodBase>().ToList(), StringComparer.Ordinal);
        // GetMethods leaves constructors out, so they are added under the key their slots use;
        // static constructors are not included.
        methods["ctor"] = [.. type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance).OrderBy(c => c.MetadataToken)];

        foreach (var (name, slot) in slots)
        {
            var key = name["__Hotfix_".Length..];
            MethodBase? target = null;
            // A bare name fits only a sole method. For an overloaded one it falls through, and
            // unless it also parses as a numbered name it ends as a problem.
            if (methods.TryGetValue(key, out var plain) && plain.Count == 1)
            {
                target = plain[0];
            }
            else if (OverloadKey().Match(key) is { Success: true } m && methods.TryGetValue(m.Groups[1].Value, out var group) && group.Count > 1)
            {
                // "CreateView_1" splits into "CreateView" and 1 and picks the second overload; a
                // number past the last overload picks none.
                int n = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                target = n < group.Count ? group[n] : null;
            }

            if (target is null)
            {
                problems.Add(name + " names no method by the slot rule (a sole method is M, overloads are M_0, M_1, ... in declaration order)");
                continue;
            }

            if (!ReadFields(target).Contains(slot))
            {
                problems.Add(name + " is not read by " + Describe(target));
            }
        }

        // A constructor runs its body, then its slot: every hooked class has one per constructor.
        var ctors = methods["ctor"];
        for (int i = 0; i < ctors.Count; i++)
        {
            // A sole constructor uses the bare name, while two use ctor_0 and ctor_1.
            string expected = ctors.Count == 1 ? "__Hotfix_ctor" : "__Hotfix_ctor_" + i;
            if (!slots.TryGetValue(expected, out var slot) || !ReadFields(ctors[i]).Contains(slot))
            {
                problems.Add(Describe(ctors[i]) + " has no slot " + expected + " that it reads");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Slots_named_by_overload_number_are_found_by_the_patch_call()
    {
        Assert.NotNull(typeof(UIManager).GetField("__Hotfix_CreateView_0"));
        Assert.NotNull(typeof(UIManager).GetField("__Hotfix_CreateView_1"));
        Assert.NotNull(typeof(AudioManager).GetField("__Hotfix_PlayUISound_0"));
        Assert.NotNull(typeof(AudioManager).GetField("__Hotfix_Play3DSound_1"));
        // CreateView is overloaded, so the bare name must not exist as a slot.
        Assert.Null(typeof(UIManager).GetField("__Hotfix_CreateView"));
    }

    private static IEnumerable<Type> HookedTypes() =>
        typeof(GameEntry).Assembly.GetTypes().Where(t => Slots(t).Any()).OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>
    /// Both the prefix and the field type must match, and a base class's slots are not counted
    /// again for a derived class.
    /// </summary>
    private static IEnumerable<FieldInfo> Slots(Type t) =>
        t.GetFields(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.Static).Where(f => f.Name.StartsWith("__Hotfix_", StringComparison.Ordinal) && f.FieldType == typeof(HotfixPatch));

    private static string Describe(MethodBase m) =>
        m.DeclaringType!.Name + "." + (m is ConstructorInfo ? "ctor" : m.Name) + "(" + string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name)) + ")";

    // Walks the IL instruction by instruction and collects the static fields it loads; a routine's body lives in
    // its compiler-made state machine, whose MoveNext is walked instead.
    private static HashSet<FieldInfo> ReadFields(MethodBase method)
    {
        if (method.GetCustomAttribute<System.Runtime.CompilerServices.StateMachineAttribute>() is { } machine
            && machine.StateMachineType.GetMethod("MoveNext", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } moveNext)
        {
            // The method's own IL is added to that of MoveNext, because a slot may be read before
            // the state machine is started.
            var inMachine = ReadFields(moveNext);
            inMachine.UnionWith(ReadOwnFields(method));
            return inMachine;
        }

        return ReadOwnFields(method);
    }

    /// <summary>
    /// Steps from opcode to opcode, so each operand's size must be exact; one wrong size would make
    /// operand bytes be read as instructions. A method without a body yields an empty set.
    /// </summary>
    private static HashSet<FieldInfo> ReadOwnFields(MethodBase method)
    {
        var fields = new HashSet<FieldInfo>();
        byte[] il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE)
            {
                op = TwoByte[unchecked((short)(0xFE00 | il[i + 1]))];
                i += 2;
            }
            else
            {
                op = OneByte[il[i]];
                i += 1;
            }

            // A switch holds a four-byte count and four bytes per target, so three targets take 4
            // + 12 = 16 bytes. The default of 4 covers tokens, long branches, 32-bit integers and
            // 32-bit floats.
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, i)),
                _ => 4,
            };
            // Only loading the value counts as reading a slot; storing to the field or taking its
            // address does not.
            if (op == OpCodes.Ldsfld)
            {
                fields.Add(method.Module.ResolveField(BitConverter.ToInt32(il, i), method.DeclaringType!.GetGenericArguments(), null)!);
            }

            i += operand;
        }

        return fields;
    }

    /// <summary>
    /// The first group is greedy, so only the last number is split off: "Play_2_1" gives "Play_2"
    /// and 1.
    /// </summary>
    [GeneratedRegex("^(.+)_([0-9]+)$")]
    private static partial Regex OverloadKey();
}

/*
 * Turns a type into the methods its compiled code refers to, by walking raw IL with reflection.
 * CalledBy gathers the method bodies of the type and its closures, then decodes each one
 * instruction by instruction and yields the targets lazily, one per call site, so repeats are
 * kept. WrittenIn goes the other way, from a closure back to the type that holds its source. The
 * only shared state is the opcode table, filled once and then only read.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Orbitrek.Game.Tests.Architecture;

/// <summary>
/// Reads the calls out of the game library's method bodies, so a rule about who assembles objects is
/// checked against the compiled code rather than against text a comment or a string could fool.
/// </summary>
public static class AssemblyCalls
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    /// <summary>Every method and constructor the type's own code calls, its lambdas and iterators included.</summary>
    public static IEnumerable<MethodBase> CalledBy(Type type)
    {
        foreach (var method in BodiesOf(type))
        {
            foreach (var called in CalledIn(method))
            {
                yield return called;
            }
        }
    }

    /// <summary>The type a compiler-generated closure, iterator or state machine was written in.</summary>
    public static Type WrittenIn(Type type)
    {
        // Climbs one level at a time, so a closure Menu+<>c gives Menu, while an ordinary nested
        // type is returned as it is.
        while (type.DeclaringType is not null && type.Name.Contains('<', StringComparison.Ordinal))
        {
            type = type.DeclaringType;
        }

        return type;
    }

    private static IEnumerable<MethodBase> BodiesOf(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            // Abstract and extern methods have no body to decode.
            if (method.GetMethodBody() is not null)
            {
                yield return method;
            }
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Ordinary nested types are left out, as their calls are their own; the recursion
            // reaches closures nested in closures.
            if (nested.Name.Contains('<', StringComparison.Ordinal))
            {
                foreach (var method in BodiesOf(nested))
                {
                    yield return method;
                }
            }
        }
    }

    private static List<MethodBase> CalledIn(MethodBase method)
    {
        var il = method.GetMethodBody()!.GetILAsByteArray()!;
        // Tokens inside generic code may refer to type parameters, which resolve only with these
        // arguments.
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var called = new List<MethodBase>();
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE opens a two-byte opcode: FE 01 becomes 0xFE01, which wraps to -511 as a short,
            // the key the table holds.
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            var code = OpCodesByValue[value];
            // Besides call, callvirt and newobj this covers ldftn, so a method merely turned into
            // a delegate counts too.
            if (code.OperandType == OperandType.InlineMethod)
            {
                var token = BitConverter.ToInt32(il, at);
                if (method.Module.ResolveMethod(token, typeArguments, methodArguments) is { } target)
                {
                    called.Add(target);
                }
            }

            // The step must be exact, or operand bytes would be read as opcodes from here on.
            at += OperandSize(code.OperandType, il, at);
        }

        return called;
    }

    /// <summary>
    /// A switch holds a count and that many four-byte targets: three targets take 4 + 3 * 4 = 16
    /// bytes.
    /// </summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (BitConverter.ToInt32(il, at) * 4),
        _ => 4,
    };
}

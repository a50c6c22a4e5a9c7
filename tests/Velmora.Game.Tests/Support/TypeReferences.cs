/*
 * Collects the types a type depends on by reading its metadata and walking the IL of its methods.
 * Of gathers base type, interfaces, fields, properties and method signatures, and passes each
 * method to InBody, which steps through the byte code and resolves the metadata tokens it meets.
 * Everything goes through one local Add, which reduces arrays and constructed generics to plain
 * types and drops duplicates. The walk relies on exact instruction lengths: one wrong operand size
 * and all later bytes of that method are misread.
 */
namespace Velmora.Game.Tests.Support;

using System.Reflection;
using System.Reflection.Emit;

/// <summary>Every type a compiled type names: in its signatures and in the instructions of its method bodies.</summary>
public static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a type isn't charged with what its base class
    /// uses.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value that OpCode.Value returns, so two-byte instructions have
    /// negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        // Takes a type apart before storing it: a List of Foo[] adds Foo and the open List
        // definition. Array, by-ref and pointer types give way to their element type, and type
        // parameters such as T are dropped.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (Type argument in t.GetGenericArguments()) Add(argument);
                t = t.GetGenericTypeDefinition();
            }
            if (!t.IsGenericParameter) found.Add(t);
        }

        Add(type.BaseType);
        foreach (Type i in type.GetInterfaces()) Add(i);
        foreach (FieldInfo f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (PropertyInfo p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (MethodBase m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (ParameterInfo p in m.GetParameters()) Add(p.ParameterType);
            foreach (Type t in InBody(m)) Add(t);
        }
        return found;
    }

    private static IEnumerable<Type> InBody(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL body.
        if (il is null) yield break;
        // Tokens inside generic code may refer to the type parameters of the enclosing type or
        // method, and can't be resolved without these arguments.
        Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE is the prefix of the two-byte instructions: the bytes FE 01 become 0xFE01, the
            // key of ceq. The cast to short matches the sign of the table's keys.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            OpCode op = OpCodesByValue[value];
            at += op.Size;
            // The token is read while the position still stands on the operand, before the next
            // step moves past it. Zero marks an instruction that names no member.
            int token = op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok
                ? BitConverter.ToInt32(il, at)
                : 0;
            at += OperandSize(op, il, at);
            if (token == 0) continue;
            MemberInfo? member = method.Module.ResolveMember(token, typeArguments, methodArguments);
            // A call counts for the type that declares the method, a field access for the
            // declaring type and for the field's own type.
            switch (member)
            {
                case Type t: yield return t; break;
                case MethodBase m when m.DeclaringType is not null: yield return m.DeclaringType; break;
                case FieldInfo f when f.DeclaringType is not null: yield return f.DeclaringType; yield return f.FieldType; break;
            }
        }
    }

    /// <summary>
    /// Length in bytes of the operand at the given position. A switch holds a count and then one
    /// four-byte offset per target, so three targets take 4 + 4 * 3 = 16 bytes; tokens, strings,
    /// long branches and 32-bit numbers take the default of four.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}

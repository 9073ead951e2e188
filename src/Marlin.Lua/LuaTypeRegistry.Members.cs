using System.Reflection;

namespace Marlin.Lua;

/// <summary>Which members of a type can be bound, and the member lists.</summary>
public sealed partial class LuaTypeRegistry
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<string, string> Operators = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>A listed name the type does not have is a mistake in the list: refuse it by name.</summary>
    private static void CheckListedNames(Type type, LuaMembers members)
    {
        if (members.Names is not { } names)
        {
            return;
        }

        var known = BindableNames(type);
        var unknown = names.Where(n => !known.Contains(n)).OrderBy(n => n, StringComparer.Ordinal).ToList();
        if (unknown.Count > 0)
        {
            throw new ArgumentException($"{type} has no member Lua can reach named {string.Join(", ", unknown)}", nameof(members));
        }
    }

    /// <summary>The listed names plus the instance members reachable on registered base types and interfaces.</summary>
    private LuaMembers WithInheritedMembers(Type type, LuaMembers members)
    {
        if (members.Names is not { } names)
        {
            return members;
        }

        var all = new HashSet<string>(names, StringComparer.Ordinal);
        var before = all.Count;
        var bases = new List<Type>();
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            bases.Add(t);
        }

        bases.AddRange(type.GetInterfaces());
        foreach (var b in bases)
        {
            if (_bindings.TryGetValue(b, out var binding))
            {
                all.UnionWith(binding.Reachable.Where(m => !m.IsStatic && m.Kind != LuaMemberKind.Constructor).Select(m => m.Name));
            }
        }

        return all.Count == before ? members : LuaMembers.Only(all);
    }

    /// <summary>Every name a member list of <paramref name="type"/> may hold.</summary>
    private static HashSet<string> BindableNames(Type type)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (type.IsEnum)
        {
            names.UnionWith(type.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name));
            return names;
        }

        names.UnionWith(type.GetMethods(InstanceFlags).Where(IsBindable).Select(m => m.Name));
        names.UnionWith(StaticMethods(type).Where(IsBindable).Select(m => m.Name));
        names.UnionWith(type.GetProperties(InstanceFlags).Concat(StaticMembers(type, t => t.GetProperties(StaticFlags))).Where(IsBindable).Select(p => p.Name));
        names.UnionWith(type.GetFields(InstanceFlags).Concat(StaticMembers(type, t => t.GetFields(StaticFlags))).Where(IsBindable).Select(f => f.Name));
        names.UnionWith(type.GetEvents(InstanceFlags).Concat(StaticMembers(type, t => t.GetEvents(StaticFlags))).Where(e => e.AddMethod is { IsPublic: true }).Select(e => e.Name));
        names.UnionWith(OperatorMethods(type).Select(m => m.Name));
        if (!type.IsAbstract && (type.IsValueType || type.GetConstructors(InstanceFlags).Any(IsBindable)))
        {
            names.Add(LuaMembers.Constructors);
        }

        if (type.GetProperties(InstanceFlags).Any(p => p.GetIndexParameters().Length == 1))
        {
            names.Add(LuaMembers.Indexer);
        }

        return names;
    }

    /// <summary>The classes whose static members a class table shows: the type, then its bases up to the first one of .NET itself.</summary>
    private static IEnumerable<Type> StaticOwners(Type type)
    {
        yield return type;
        for (var t = type.BaseType; t is not null && !IsFrameworkType(t); t = t.BaseType)
        {
            yield return t;
        }
    }

    private static bool IsFrameworkType(Type t)
    {
        var assembly = t.Assembly.GetName().Name ?? string.Empty;
        return t.Assembly == typeof(object).Assembly
            || assembly.StartsWith("System.", StringComparison.Ordinal)
            || assembly.StartsWith("Microsoft.", StringComparison.Ordinal)
            || assembly is "System" or "mscorlib" or "netstandard";
    }

    /// <summary>Static properties, fields or events of the type and its bases; a member hides a base member of the same name.</summary>
    private static TMember[] StaticMembers<TMember>(Type type, Func<Type, TMember[]> declared)
        where TMember : MemberInfo
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var members = new List<TMember>();
        foreach (var owner in StaticOwners(type))
        {
            var own = declared(owner);
            members.AddRange(own.Where(m => !seen.Contains(m.Name)));
            seen.UnionWith(own.Select(m => m.Name));
        }

        return [.. members];
    }

    /// <summary>Static methods of the type and its bases; a method hides a base method with the same name and parameter types.</summary>
    private static List<MethodInfo> StaticMethods(Type type)
    {
        var methods = new List<MethodInfo>();
        foreach (var owner in StaticOwners(type))
        {
            foreach (var m in owner.GetMethods(StaticFlags))
            {
                if (!methods.Exists(d => d.Name == m.Name && SameParameters(d, m)))
                {
                    methods.Add(m);
                }
            }
        }

        return methods;
    }

    private static bool SameParameters(MethodInfo a, MethodInfo b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        return pa.Length == pb.Length
            && a.GetGenericArguments().Length == b.GetGenericArguments().Length
            && pa.Zip(pb).All(p => p.First.ParameterType == p.Second.ParameterType || (p.First.ParameterType.IsGenericParameter && p.Second.ParameterType.IsGenericParameter));
    }

    /// <summary>The C# operators of the type that have a Lua metamethod.</summary>
    private static IEnumerable<MethodInfo> OperatorMethods(Type type) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsSpecialName && Operators.ContainsKey(m.Name) && TakesPlainValues(m));

    /// <summary>True when no parameter is passed by reference, a stack-only type or a pointer (operators take their operands by value).</summary>
    private static bool TakesPlainValues(MethodInfo m) => m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer);

    /// <summary>Methods and constructors Lua can call: not accessors or operators, not object's own, no pointer or stack-only types.</summary>
    private static bool IsBindable(MethodBase m)
    {
        if (m.IsSpecialName && m is not ConstructorInfo)
        {
            return false;
        }

        if (m.DeclaringType == typeof(object) || m.DeclaringType == typeof(ValueType) || m.DeclaringType == typeof(Enum))
        {
            return false;
        }

        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsPointer || t.IsByRefLike)
            {
                return false;
            }
        }

        return m is not MethodInfo mi || (!mi.ReturnType.IsPointer && !mi.ReturnType.IsByRefLike);
    }

    private static bool IsBindable(PropertyInfo p) => p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRefLike && !p.PropertyType.IsPointer;

    private static bool IsBindable(FieldInfo f) => !f.FieldType.IsPointer && !f.FieldType.IsByRefLike && !f.IsSpecialName;
}

namespace Marlin.Lua;

/// <summary>
/// The members of a registered type that Lua may reach: every public member, or only the named
/// ones. A name stands for every member of that name (all overloads of a method, a property,
/// field or event, static or instance); "new" stands for the constructors, "Item" for the indexer
/// and the C# operator names ("op_Addition", ...) for the operator metamethods. Instance members
/// listed for a registered base type carry over to a type registered after it.
/// </summary>
public sealed class LuaMembers
{
    /// <summary>The name that stands for the constructors.</summary>
    public const string Constructors = "new";

    /// <summary>The name that stands for a one-parameter indexer.</summary>
    public const string Indexer = "Item";

    private LuaMembers(HashSet<string>? names) => Names = names;

    /// <summary>Every public member.</summary>
    public static LuaMembers All { get; } = new(null);

    /// <summary>The listed names, or null for every public member.</summary>
    public IReadOnlySet<string>? Names { get; }

    public bool IsAll => Names is null;

    /// <summary>Only the named members (none at all when the list is empty).</summary>
    public static LuaMembers Only(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        return new LuaMembers(new HashSet<string>(names, StringComparer.Ordinal));
    }

    public static LuaMembers Only(params string[] names) => Only((IEnumerable<string>)names);

    internal bool Allows(string name) => Names is null || Names.Contains(name);
}

/// <summary>What a member of a registered type is, as Lua reaches it.</summary>
public enum LuaMemberKind
{
    Constructor,
    Method,
    Property,
    Field,
    Event,
    Operator,
    Indexer,
    EnumValue,
}

/// <summary>One reachable member: its name, kind, whether it sits on the class table (static) and whether Lua may read and write it.</summary>
public sealed record LuaMemberDescription(string Name, LuaMemberKind Kind, bool IsStatic, bool CanRead, bool CanWrite);

/// <summary>One registered type and the members Lua reaches (sorted by name).</summary>
public sealed record LuaTypeDescription(string Name, Type Type, bool IsEnum, IReadOnlyList<LuaMemberDescription> Members);

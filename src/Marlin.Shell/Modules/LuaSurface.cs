using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// What scripts may reach of one subsystem: its types and, for each, the members Lua may call.
/// Each subsystem keeps one Lua-surface file that fills this; nothing it does not list is
/// reachable. docs/lua.md is generated from these lists.
/// </summary>
public sealed class LuaSurface
{
    private readonly List<LuaTypeEntry> _types = [];

    public LuaSurface(string module) => Module = module;

    /// <summary>The module these entries belong to.</summary>
    public string Module { get; }

    public IReadOnlyList<LuaTypeEntry> Types => _types;

    /// <summary>Lists <typeparamref name="T"/> under <paramref name="name"/> (default: its class name).</summary>
    public LuaTypeEntry Type<T>(string? name = null) => Type(typeof(T), name);

    public LuaTypeEntry Type(Type type, string? name = null)
    {
        var entry = new LuaTypeEntry(type, name);
        _types.Add(entry);
        return entry;
    }
}

/// <summary>One listed type and the members Lua may reach ("new" stands for the constructors).</summary>
public sealed class LuaTypeEntry
{
    private readonly List<string> _members = [];

    internal LuaTypeEntry(Type type, string? name)
    {
        ClrType = type;
        Name = name;
    }

    public Type ClrType { get; }

    public string? Name { get; }

    /// <summary>True when every public member is listed (where the subsystem opens them all).</summary>
    public bool AllPublic { get; private set; }

    public IReadOnlyList<string> MemberNames => _members;

    /// <summary>Adds members by name (all overloads of a method; "new" for constructors).</summary>
    public LuaTypeEntry Members(params string[] names)
    {
        _members.AddRange(names);
        return this;
    }

    /// <summary>Adds members by name from several lists (a shared list such as <see cref="CommonLuaMembers.Component"/> and the type's own).</summary>
    public LuaTypeEntry Members(IEnumerable<string> names)
    {
        _members.AddRange(names);
        return this;
    }

    /// <summary>Lists every public member, for types whose whole public surface is meant for scripts (enums, data records).</summary>
    public LuaTypeEntry All()
    {
        AllPublic = true;
        return this;
    }

    /// <summary>The registry's form of this entry.</summary>
    public LuaMembers ToLuaMembers() => AllPublic ? LuaMembers.All : LuaMembers.Only(_members);
}

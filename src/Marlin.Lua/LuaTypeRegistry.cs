using System.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// The explicit list of C# types scripts may reach, and of each type the members it lists
/// (<see cref="LuaMembers"/>). A registered type appears as <c>Marlin.&lt;Name&gt;</c>: static
/// members and constructors on that table (<c>Marlin.Name(...)</c> constructs), instance members
/// on its objects (methods with <c>:</c>). Enums are tables of integers. A member the list does not
/// name reads nil and cannot be set; objects of unregistered types reach Lua only as opaque handles.
/// </summary>
public sealed partial class LuaTypeRegistry
{
    private readonly LuaEnv _env;
    private readonly Dictionary<Type, Binding> _bindings = [];
    private readonly Dictionary<Type, int> _metatableOf = [];
    private readonly Dictionary<nint, Type> _classTables = [];
    private int _opaqueMtRef;
    private int _delegateMtRef;
    private int _listMtRef;

    internal LuaTypeRegistry(LuaEnv env) => _env = env;

    private sealed record Binding(Type Type, string Name, int ClassRef, int MetatableRef, LuaMembers Members, IReadOnlyList<LuaMemberDescription> Reachable);

    /// <summary>The registered types.</summary>
    public IReadOnlyCollection<Type> Registered => _bindings.Keys;

    public bool IsRegistered(Type type) => _bindings.ContainsKey(type);

    /// <summary>The name under <c>Marlin</c> of a registered type.</summary>
    public string? NameOf(Type type) => _bindings.TryGetValue(type, out var b) ? b.Name : null;

    /// <summary>The member list a type was registered with; null when it is not registered.</summary>
    public LuaMembers? MembersOf(Type type) => _bindings.TryGetValue(type, out var b) ? b.Members : null;

    /// <summary>Registers <typeparamref name="T"/> with every public member reachable.</summary>
    public void Register<T>(string? name = null) => Register(typeof(T), name, LuaMembers.All);

    public void Register<T>(string? name, LuaMembers members) => Register(typeof(T), name, members);

    /// <summary>Registers several types under their own names, every public member reachable.</summary>
    public void RegisterAll(params Type[] types)
    {
        foreach (var type in types)
        {
            Register(type, null, LuaMembers.All);
        }
    }

    /// <summary>Makes <paramref name="type"/> reachable as <c>Marlin.&lt;name&gt;</c> (default: the type's name) with every public member.</summary>
    public void Register(Type type, string? name = null) => Register(type, name, LuaMembers.All);

    /// <summary>
    /// Makes <paramref name="type"/> reachable as <c>Marlin.&lt;name&gt;</c> (default: the type's
    /// name) with the members <paramref name="members"/> lists. A listed name that the type does not
    /// have is an error. Register base types first: their listed instance members carry over.
    /// </summary>
    public void Register(Type type, string? name, LuaMembers members)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(members);
        using var scope = _env.Enter();
        if (_bindings.ContainsKey(type))
        {
            return;
        }

        if (type.IsGenericTypeDefinition || type.IsPointer || type.IsByRefLike)
        {
            throw new ArgumentException("cannot register " + type + " for Lua", nameof(type));
        }

        name ??= ClassName(type);
        var taken = _bindings.Values.FirstOrDefault(b => b.Name == name && b.Type != typeof(LuaEventSlot));
        if (taken is not null)
        {
            throw new ArgumentException($"the Lua name '{name}' is taken by {taken.Type}; register {type} under another name", nameof(name));
        }

        CheckListedNames(type, members);
        var effective = WithInheritedMembers(type, members);
        var binding = type.IsEnum ? BindEnum(type, name, effective) : BindClass(type, name, effective);
        _bindings[type] = binding with { Members = members };
        _metatableOf.Clear();
        PublishClass(binding);
    }

    /// <summary>Every registered type and its reachable members, by Lua name (the binding's own helper types left out).</summary>
    public IReadOnlyList<LuaTypeDescription> Describe() =>
        [.. _bindings.Values
            .Where(b => b.Type != typeof(LuaEventSlot))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .Select(b => new LuaTypeDescription(b.Name, b.Type, b.Type.IsEnum, b.Reachable))];

    internal void Init()
    {
        var L = _env.L;
        var top = lua_gettop(L);
        _opaqueMtRef = NewPlainMetatable(L, "object", withIndexError: true);
        _delegateMtRef = NewPlainMetatable(L, "delegate", withIndexError: true);
        lua_rawgeti(L, RegistryIndex, _delegateMtRef);
        PushString(L, "__call");
        _env.PushCallback(L, new RawCallback("delegate call", CallDelegate), WrapKind.Many);
        lua_rawset(L, -3);
        lua_settop(L, top);

        _listMtRef = NewListMetatable(L);

        lua_rawgeti(L, RegistryIndex, _env.NamespaceRef);
        PushString(L, "IsAlive");
        _env.PushCallback(L, new RawCallback("IsAlive", static (env, l) =>
        {
            var alive = lua_type(l, 1) switch
            {
                TNil or TNone => false,
                TUserData => !env.Objects.TryGet(l, 1, out var o) || (o is not null && env.IsAliveObject(o)),
                _ => true,
            };
            lua_pushboolean(l, alive ? 1 : 0);
            return 1;
        }), WrapKind.One);
        lua_rawset(L, -3);
        lua_settop(L, top);

        Register(typeof(LuaEventSlot), "event", LuaMembers.Only(nameof(LuaEventSlot.Add), nameof(LuaEventSlot.Remove)));
        Unpublish("event");
    }

    private void Unpublish(string name)
    {
        var L = _env.L;
        lua_rawgeti(L, RegistryIndex, _env.NamespaceRef);
        PushString(L, name);
        lua_pushnil(L);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    private static string ClassName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    private void PublishClass(Binding binding)
    {
        var L = _env.L;
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _env.NamespaceRef);
        PushString(L, binding.Name);
        lua_rawgeti(L, RegistryIndex, binding.ClassRef);
        _classTables[lua_topointer(L, -1)] = binding.Type;
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    internal bool TryGetClass(nint L, int idx, out Type type)
    {
        if (lua_type(L, idx) == TTable && _classTables.TryGetValue(lua_topointer(L, idx), out var t))
        {
            type = t;
            return true;
        }

        type = null!;
        return false;
    }

    internal bool TryPushClass(nint L, Type type)
    {
        if (_bindings.TryGetValue(type, out var binding))
        {
            lua_rawgeti(L, RegistryIndex, binding.ClassRef);
            return true;
        }

        return false;
    }

    /// <summary>Pushes the metatable for objects of <paramref name="runtimeType"/>: its nearest registered type's.</summary>
    internal void PushMetatable(nint L, Type runtimeType)
    {
        if (!_metatableOf.TryGetValue(runtimeType, out var mt))
        {
            mt = ResolveMetatable(runtimeType);
            _metatableOf[runtimeType] = mt;
        }

        lua_rawgeti(L, RegistryIndex, mt);
    }

    private int ResolveMetatable(Type runtimeType)
    {
        for (var t = runtimeType; t is not null; t = t.BaseType)
        {
            if (_bindings.TryGetValue(t, out var binding) && binding.MetatableRef != NoRef)
            {
                return binding.MetatableRef;
            }
        }

        foreach (var i in runtimeType.GetInterfaces())
        {
            if (_bindings.TryGetValue(i, out var binding) && binding.MetatableRef != NoRef)
            {
                return binding.MetatableRef;
            }
        }

        if (typeof(System.Collections.IList).IsAssignableFrom(runtimeType))
        {
            return _listMtRef;
        }

        return typeof(Delegate).IsAssignableFrom(runtimeType) ? _delegateMtRef : _opaqueMtRef;
    }
}

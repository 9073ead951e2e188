using System.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>Hides a public member of a registered type from Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute
{
}

/// <summary>
/// The explicit list of C# types scripts may reach. A registered type appears as
/// <c>Marlin.&lt;Name&gt;</c>: static members and constructors on that table (<c>Marlin.Name(...)</c>
/// constructs), instance members on its objects (methods with <c>:</c>). Enums are tables of
/// integers. Objects of unregistered types reach Lua only as opaque handles.
/// </summary>
public sealed class LuaTypeRegistry
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly LuaEnv _env;
    private readonly Dictionary<Type, Binding> _bindings = [];
    private readonly Dictionary<Type, int> _metatableOf = [];
    private readonly Dictionary<nint, Type> _classTables = [];
    private int _opaqueMtRef;
    private int _delegateMtRef;
    private int _listMtRef;

    internal LuaTypeRegistry(LuaEnv env) => _env = env;

    private sealed record Binding(Type Type, string Name, int ClassRef, int MetatableRef);

    /// <summary>The registered types.</summary>
    public IReadOnlyCollection<Type> Registered => _bindings.Keys;

    public bool IsRegistered(Type type) => _bindings.ContainsKey(type);

    /// <summary>The name under <c>Marlin</c> of a registered type.</summary>
    public string? NameOf(Type type) => _bindings.TryGetValue(type, out var b) ? b.Name : null;

    public void Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>Registers several types under their own names.</summary>
    public void RegisterAll(params Type[] types)
    {
        foreach (var type in types)
        {
            Register(type, null);
        }
    }

    /// <summary>Makes <paramref name="type"/> reachable as <c>Marlin.&lt;name&gt;</c> (default: the type's name).</summary>
    public void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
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

        var binding = type.IsEnum ? BindEnum(type, name) : BindClass(type, name);
        _bindings[type] = binding;
        _metatableOf.Clear();
        PublishClass(binding);
    }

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

        Register(typeof(LuaEventSlot), "event");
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

    private Binding BindEnum(Type type, string name)
    {
        var L = _env.L;
        var top = lua_gettop(L);
        var underlying = Enum.GetUnderlyingType(type);
        lua_createtable(L, 0, 8);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            PushString(L, field.Name);
            var raw = field.GetRawConstantValue()!;
            lua_pushinteger(L, underlying == typeof(ulong) ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(L, -3);
        }

        var classRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return new Binding(type, name, classRef, NoRef);
    }

    private Binding BindClass(Type type, string name)
    {
        var L = _env.L;
        var top = lua_gettop(L);
        lua_checkstack(L, 16);
        var isStaticClass = type.IsAbstract && type.IsSealed;

        // Instance side.
        var metatableRef = NoRef;
        if (!isStaticClass)
        {
            lua_rawgeti(L, RegistryIndex, _env.InstanceMtRef);
            lua_createtable(L, 0, 8);
            var mt = lua_absindex(L, -1);
            lua_createtable(L, 0, 16);
            var methods = lua_absindex(L, -1);
            lua_createtable(L, 0, 16);
            var getters = lua_absindex(L, -1);
            lua_createtable(L, 0, 16);
            var setters = lua_absindex(L, -1);

            foreach (var group in type.GetMethods(InstanceFlags).Where(Exposed).GroupBy(m => m.Name))
            {
                PushString(L, group.Key);
                var callback = LuaMemberCompiler.ForMethods(group.Key, type, [.. group], instance: true);
                _env.PushCallback(L, callback, callback.Wrap, callback.Arity);
                lua_rawset(L, methods);
            }

            AddAccessors(L, type, type.GetProperties(InstanceFlags), type.GetFields(InstanceFlags), type.GetEvents(InstanceFlags), getters, setters);

            PushString(L, "__gc");
            _env.PushCallback(L, new RawCallback("__gc", static (env, l) =>
            {
                env.Objects.Collect(l);
                return 0;
            }), WrapKind.None);
            lua_rawset(L, mt);

            var toString = LuaMemberCompiler.ForMethods("ToString", type, [type.GetMethod("ToString", Type.EmptyTypes)!], instance: true);
            PushString(L, "__tostring");
            _env.PushCallback(L, toString, toString.Wrap);
            lua_rawset(L, mt);

            var equals = LuaMemberCompiler.ForMethods("Equals", type, [typeof(object).GetMethod("Equals", [typeof(object)])!], instance: true);
            PushString(L, "__eq");
            _env.PushCallback(L, equals, equals.Wrap);
            lua_rawset(L, mt);

            AddOperators(L, type, mt);
            AddCollection(L, type, mt);

            PushString(L, name);
            var (indexGet, indexSet) = LuaCollections.Indexer(type);
            PushOptional(L, indexGet);
            PushOptional(L, indexSet);
            // instance_mt(mt, methods, getters, setters, name, iget, iset) -> mt
            if (PCall(L, 7, 1, 0) != 0)
            {
                throw new InvalidOperationException("binding " + type + " failed: " + ToStringValue(L, -1));
            }

            metatableRef = luaL_ref(L, RegistryIndex);
        }

        // Class side.
        lua_rawgeti(L, RegistryIndex, _env.ClassMtRef);
        lua_createtable(L, 0, 16);
        var cls = lua_absindex(L, -1);
        lua_createtable(L, 0, 8);
        var staticGetters = lua_absindex(L, -1);
        lua_createtable(L, 0, 8);
        var staticSetters = lua_absindex(L, -1);

        foreach (var group in StaticMethods(type).Where(Exposed).GroupBy(m => m.Name))
        {
            PushString(L, group.Key);
            var callback = LuaMemberCompiler.ForMethods(group.Key, type, [.. group], instance: false);
            _env.PushCallback(L, callback, callback.Wrap, callback.Arity);
            lua_rawset(L, cls);
        }

        AddAccessors(L, type, StaticMembers(type, t => t.GetProperties(StaticFlags)), StaticMembers(type, t => t.GetFields(StaticFlags)), StaticMembers(type, t => t.GetEvents(StaticFlags)), staticGetters, staticSetters);

        var constructors = isStaticClass || type.IsAbstract
            ? []
            : type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(c => Exposed(c)).Cast<MethodBase>().ToList();
        if (constructors.Count > 0 || type.IsValueType)
        {
            var ctor = LuaMemberCompiler.ForConstructors(name, type, constructors);
            _env.PushCallback(L, ctor, ctor.Wrap, ctor.Arity);
        }
        else
        {
            lua_pushnil(L);
        }

        PushString(L, name);
        // class_mt(cls, getters, setters, ctor, name) -> cls
        if (PCall(L, 5, 1, 0) != 0)
        {
            throw new InvalidOperationException("binding " + type + " failed: " + ToStringValue(L, -1));
        }

        var classRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return new Binding(type, name, classRef, metatableRef);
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

    private void PushOptional(nint L, LuaCallback? callback)
    {
        if (callback is null)
        {
            lua_pushnil(L);
        }
        else
        {
            _env.PushCallback(L, callback, WrapKind.None);
        }
    }

    /// <summary>#collection and pairs(collection).</summary>
    private void AddCollection(nint L, Type type, int mt)
    {
        if (LuaCollections.Length(type) is { } length)
        {
            PushString(L, "__len");
            _env.PushCallback(L, length, WrapKind.One, 1);
            lua_rawset(L, mt);
        }

        if (LuaCollections.Snapshot(type) is { } snapshot)
        {
            PushString(L, "__pairs");
            lua_rawgeti(L, RegistryIndex, _env.MakePairsRef);
            _env.PushCallback(L, snapshot, WrapKind.One, 1);
            PCall(L, 1, 1, 0);
            lua_rawset(L, mt);
        }
    }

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

    /// <summary>C# operators of the type as Lua metamethods (a + b, -a, a == b, a &lt; b).</summary>
    private void AddOperators(nint L, Type type, int mt)
    {
        var groups = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.IsSpecialName && Operators.ContainsKey(m.Name) && Exposed2(m))
            .GroupBy(m => Operators[m.Name]);
        foreach (var group in groups)
        {
            var callback = LuaMemberCompiler.ForMethods(group.Key, type, [.. group], instance: false);
            PushString(L, group.Key);
            if (group.Key == "__unm")
            {
                // Lua passes the operand twice to __unm.
                _env.PushCallback(L, new RawCallback("__unm", (env, l) =>
                {
                    lua_settop(l, 1);
                    return callback.Invoke(env, l);
                }), WrapKind.One);
            }
            else
            {
                _env.PushCallback(L, callback, callback.Wrap, callback.Arity);
            }

            lua_rawset(L, mt);
        }
    }

    private static bool Exposed2(MethodInfo m) => m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer);

    private void AddAccessors(nint L, Type type, PropertyInfo[] properties, FieldInfo[] fields, EventInfo[] events, int getters, int setters)
    {
        foreach (var p in properties)
        {
            if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(LuaHiddenAttribute)) || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer)
            {
                continue;
            }

            if (p.GetMethod is { IsPublic: true })
            {
                PushString(L, p.Name);
                _env.PushCallback(L, LuaMemberCompiler.Getter(p, type), WrapKind.None);
                lua_rawset(L, getters);
            }

            if (p.SetMethod is { IsPublic: true })
            {
                PushString(L, p.Name);
                _env.PushCallback(L, LuaMemberCompiler.Setter(p, type), WrapKind.None);
                lua_rawset(L, setters);
            }
        }

        foreach (var f in fields)
        {
            if (f.IsDefined(typeof(LuaHiddenAttribute)) || f.FieldType.IsPointer || f.FieldType.IsByRefLike || f.IsSpecialName)
            {
                continue;
            }

            PushString(L, f.Name);
            _env.PushCallback(L, LuaMemberCompiler.Getter(f, type), WrapKind.None);
            lua_rawset(L, getters);
            if (!f.IsLiteral && !f.IsInitOnly)
            {
                PushString(L, f.Name);
                _env.PushCallback(L, LuaMemberCompiler.Setter(f, type), WrapKind.None);
                lua_rawset(L, setters);
            }
        }

        foreach (var e in events)
        {
            if (e.IsDefined(typeof(LuaHiddenAttribute)) || e.AddMethod is not { IsPublic: true })
            {
                continue;
            }

            var info = e;
            var isStatic = e.AddMethod.IsStatic;
            PushString(L, e.Name);
            _env.PushCallback(L, new RawCallback(e.Name, (env, l) =>
            {
                var target = isStatic ? null : env.GetSelf(l);
                env.PushObject(l, new LuaEventSlot(target, info));
                return 1;
            }), WrapKind.None);
            lua_rawset(L, getters);
        }
    }

    private static bool Exposed(MethodBase m)
    {
        if ((m.IsSpecialName && m is not ConstructorInfo) || m.IsDefined(typeof(LuaHiddenAttribute)))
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

    private int NewPlainMetatable(nint L, string name, bool withIndexError)
    {
        lua_createtable(L, 0, 4);
        PushString(L, "__name");
        PushString(L, name);
        lua_rawset(L, -3);
        PushString(L, "__gc");
        _env.PushCallback(L, new RawCallback("__gc", static (env, l) =>
        {
            env.Objects.Collect(l);
            return 0;
        }), WrapKind.None);
        lua_rawset(L, -3);
        PushString(L, "__tostring");
        _env.PushCallback(L, new RawCallback("__tostring", static (env, l) =>
        {
            env.Objects.TryGet(l, 1, out var o);
            PushString(l, o?.ToString() ?? "null");
            return 1;
        }), WrapKind.One);
        lua_rawset(L, -3);
        if (withIndexError)
        {
            PushString(L, "__index");
            _env.PushCallback(L, new RawCallback("__index", static (env, l) =>
            {
                env.Objects.TryGet(l, 1, out var o);
                throw new LuaRuntimeException($"cannot read '{ToStringValue(l, 2)}': type {o?.GetType().Name ?? "?"} is not registered for Lua");
            }), WrapKind.One);
            lua_rawset(L, -3);
            PushString(L, "__newindex");
            _env.PushCallback(L, new RawCallback("__newindex", static (env, l) =>
            {
                env.Objects.TryGet(l, 1, out var o);
                throw new LuaRuntimeException($"cannot set '{ToStringValue(l, 2)}': type {o?.GetType().Name ?? "?"} is not registered for Lua");
            }), WrapKind.Zero);
            lua_rawset(L, -3);
        }

        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Arrays and lists of unregistered types: <c>list[i]</c> (0-based, like C#), <c>#list</c>, <c>list.Count</c>, pairs.</summary>
    private int NewListMetatable(nint L)
    {
        var top = lua_gettop(L);
        var mt = NewPlainMetatable(L, "list", withIndexError: false);
        lua_rawgeti(L, RegistryIndex, _env.InstanceMtRef);
        lua_rawgeti(L, RegistryIndex, mt);
        var mtIndex = lua_absindex(L, -1);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 2);
        foreach (var key in new[] { "Count", "Length" })
        {
            PushString(L, key);
            _env.PushCallback(L, new RawCallback(key, static (env, l) =>
            {
                lua_pushinteger(l, ((System.Collections.IList)env.GetSelf(l)).Count);
                return 1;
            }), WrapKind.None);
            lua_rawset(L, -3);
        }

        lua_createtable(L, 0, 0);
        AddCollection(L, typeof(System.Collections.IList), mtIndex);
        PushString(L, "list");
        var (get, set) = LuaCollections.Indexer(typeof(System.Collections.IList));
        PushOptional(L, get);
        PushOptional(L, set);
        if (PCall(L, 7, 1, 0) != 0)
        {
            throw new InvalidOperationException("list binding failed: " + ToStringValue(L, -1));
        }

        lua_settop(L, top);
        return mt;
    }

    private static int CallDelegate(LuaEnv env, nint L)
    {
        if (!env.Objects.TryGet(L, 1, out var o) || o is not Delegate d)
        {
            throw new LuaRuntimeException("not a delegate");
        }

        var parameters = d.Method.GetParameters();
        if (d.GetType().GetMethod("Invoke") is { } invoke)
        {
            parameters = invoke.GetParameters();
        }

        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            args[i] = LuaConvert.PullAs(env, L, i + 2, parameters[i].ParameterType);
        }

        var result = d.DynamicInvoke(args);
        env.PushObject(L, result);
        return 1;
    }
}

/// <summary>An event of a registered type as Lua sees it: <c>obj.Changed:Add(fn)</c>, <c>:Remove(fn)</c>.</summary>
public sealed class LuaEventSlot
{
    private readonly object? _target;
    private readonly EventInfo _event;

    internal LuaEventSlot(object? target, EventInfo info)
    {
        _target = target;
        _event = info;
    }

    public void Add(object handler) => _event.AddEventHandler(_target, ToHandler(handler));

    public void Remove(object handler) => _event.RemoveEventHandler(_target, ToHandler(handler));

    private Delegate ToHandler(object handler) => handler switch
    {
        LuaFunction fn => fn.ToDelegate(_event.EventHandlerType!),
        Delegate d => d,
        _ => throw new LuaRuntimeException("event handler must be a function"),
    };

    public override string ToString() => "event " + _event.Name;
}

/*
 * Turns a C# type into Lua tables held in the registry and returns their references in a Binding.
 * An enum becomes one table of integers; other types get a class table and, unless static, an
 * instance metatable. For those, BindClass fills plain tables with callbacks, helped by
 * AddAccessors, AddOperators and AddCollection, then hands them to a Lua function that assembles
 * the result. The pieces travel on the Lua stack, so push order is the argument order and each
 * helper must leave the stack as it found it. Alongside, a list of reachable members is gathered,
 * which WithInheritedMembers later reads when a derived type is registered.
 */
using System.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>Building the class table and the instance metatable of a registered type.</summary>
public sealed partial class LuaTypeRegistry
{
    /// <summary>
    /// Each allowed enum name maps to its integer value, so Lua sees plain numbers rather than enum
    /// objects. There is no instance side, hence NoRef in place of a metatable reference.
    /// </summary>
    private Binding BindEnum(Type type, string name, LuaMembers members)
    {
        var L = _env.L;
        var top = lua_gettop(L);
        var underlying = Enum.GetUnderlyingType(type);
        var reachable = new List<LuaMemberDescription>();
        lua_createtable(L, 0, 8);
        // Static fields are exactly the named constants; the instance field that stores an enum's
        // value is left out by the flags.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!members.Allows(field.Name))
            {
                continue;
            }

            PushString(L, field.Name);
            var raw = field.GetRawConstantValue()!;
            // Lua integers are signed 64-bit. Convert.ToInt64 throws for a ulong above
            // long.MaxValue, so those values keep their bits instead: ulong.MaxValue arrives in
            // Lua as -1.
            lua_pushinteger(L, underlying == typeof(ulong) ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(L, -3);
            reachable.Add(new LuaMemberDescription(field.Name, LuaMemberKind.EnumValue, true, true, false));
        }

        // luaL_ref pops the table and anchors it in the registry, which keeps it from being
        // collected while the reference is held.
        var classRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return new Binding(type, name, classRef, NoRef, members, reachable);
    }

    /// <summary>
    /// Binds the instance side first, then the class side; each half ends with a luaL_ref that pops
    /// its result, so the second starts from the original stack height. The helper functions at
    /// InstanceMtRef, ClassMtRef and MakePairsRef must already be in the registry.
    /// </summary>
    private Binding BindClass(Type type, string name, LuaMembers members)
    {
        var L = _env.L;
        var top = lua_gettop(L);
        lua_checkstack(L, 16);
        // The runtime has no static class as such: C# marks one both abstract and sealed. Such a
        // type has no instances, so its metatable reference stays NoRef.
        var isStaticClass = type.IsAbstract && type.IsSealed;
        var reachable = new List<LuaMemberDescription>();

        // Instance side.
        var metatableRef = NoRef;
        if (!isStaticClass)
        {
            // The function goes below its arguments, as lua_pcall expects. The four tables that
            // follow are its first arguments and stay in place while they are filled.
            lua_rawgeti(L, RegistryIndex, _env.InstanceMtRef);
            lua_createtable(L, 0, 8);
            // An absolute index is needed because every key and callback pushed later would shift
            // a relative one.
            var mt = lua_absindex(L, -1);
            lua_createtable(L, 0, 16);
            var methods = lua_absindex(L, -1);
            lua_createtable(L, 0, 16);
            var getters = lua_absindex(L, -1);
            lua_createtable(L, 0, 16);
            var setters = lua_absindex(L, -1);

            // Overloads share one Lua key, so they are grouped by name and one callback receives
            // the whole group.
            foreach (var group in type.GetMethods(InstanceFlags).Where(m => IsBindable(m) && members.Allows(m.Name)).GroupBy(m => m.Name))
            {
                PushString(L, group.Key);
                var callback = LuaMemberCompiler.ForMethods(group.Key, type, [.. group], instance: true);
                _env.PushCallback(L, callback, callback.Wrap, callback.Arity);
                lua_rawset(L, methods);
                reachable.Add(new LuaMemberDescription(group.Key, LuaMemberKind.Method, false, true, false));
            }

            AddAccessors(L, type, members, isStatic: false, type.GetProperties(InstanceFlags), type.GetFields(InstanceFlags), type.GetEvents(InstanceFlags), getters, setters, reachable);

            // This entry, __tostring and __eq are set whatever the member list allows.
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

            // Set before AddOperators on purpose of order: an allowed op_Equality maps to the same
            // __eq key and overwrites this Equals fallback.
            var equals = LuaMemberCompiler.ForMethods("Equals", type, [typeof(object).GetMethod("Equals", [typeof(object)])!], instance: true);
            PushString(L, "__eq");
            _env.PushCallback(L, equals, equals.Wrap);
            lua_rawset(L, mt);

            AddOperators(L, type, members, mt, reachable);
            AddCollection(L, type, mt);

            PushString(L, name);
            var (indexGet, indexSet) = LuaCollections.Indexer(type, members.Allows(LuaMembers.Indexer));
            if (indexGet is not null || indexSet is not null)
            {
                reachable.Add(new LuaMemberDescription("[key]", LuaMemberKind.Indexer, false, indexGet is not null, indexSet is not null));
            }

            // A missing indexer half still takes its slot as nil, so the call has seven arguments
            // in every case.
            PushOptional(L, indexGet);
            PushOptional(L, indexSet);
            // instance_mt(mt, methods, getters, setters, name, iget, iset) -> mt
            if (PCall(L, 7, 1, 0) != 0)
            {
                // After a failed call the error message is on top of the stack in place of the
                // metatable.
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

        // The static flags return declared members only, so StaticMethods walks the base classes
        // itself and stops at the first framework type.
        foreach (var group in StaticMethods(type).Where(m => IsBindable(m) && members.Allows(m.Name)).GroupBy(m => m.Name))
        {
            PushString(L, group.Key);
            var callback = LuaMemberCompiler.ForMethods(group.Key, type, [.. group], instance: false);
            _env.PushCallback(L, callback, callback.Wrap, callback.Arity);
            lua_rawset(L, cls);
            reachable.Add(new LuaMemberDescription(group.Key, LuaMemberKind.Method, true, true, false));
        }

        AddAccessors(L, type, members, isStatic: true, StaticMembers(type, t => t.GetProperties(StaticFlags)), StaticMembers(type, t => t.GetFields(StaticFlags)), StaticMembers(type, t => t.GetEvents(StaticFlags)), staticGetters, staticSetters, reachable);

        var constructors = isStaticClass || type.IsAbstract || !members.Allows(LuaMembers.Constructors)
            ? []
            : type.GetConstructors(InstanceFlags).Where(c => IsBindable(c)).Cast<MethodBase>().ToList();
        // A struct can be created with no arguments even when reflection lists no constructor for
        // it, so a value type gets a constructor callback even with an empty list.
        if (constructors.Count > 0 || (type.IsValueType && members.Allows(LuaMembers.Constructors)))
        {
            var ctor = LuaMemberCompiler.ForConstructors(name, type, constructors);
            _env.PushCallback(L, ctor, ctor.Wrap, ctor.Arity);
            reachable.Add(new LuaMemberDescription(LuaMembers.Constructors, LuaMemberKind.Constructor, true, true, false));
        }
        else
        {
            // Nil fills the constructor's position, keeping the name as fifth argument.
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
        // Static members come first, then ordinal name order: a static Zero precedes an instance
        // Add.
        reachable.Sort(static (a, b) => a.IsStatic != b.IsStatic ? (a.IsStatic ? -1 : 1) : string.CompareOrdinal(a.Name, b.Name));
        return new Binding(type, name, classRef, metatableRef, members, reachable);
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
            // The stack holds the key, this function and the snapshot callback. The call replaces
            // the last two with one result, which lua_rawset stores under __pairs.
            lua_rawgeti(L, RegistryIndex, _env.MakePairsRef);
            _env.PushCallback(L, snapshot, WrapKind.One, 1);
            PCall(L, 1, 1, 0);
            lua_rawset(L, mt);
        }
    }

    /// <summary>C# operators of the type as Lua metamethods (a + b, -a, a == b, a &lt; b).</summary>
    private void AddOperators(nint L, Type type, LuaMembers members, int mt, List<LuaMemberDescription> reachable)
    {
        // The member list is checked against the C# name, such as op_Multiply, while grouping uses
        // the Lua name. Vector * float and float * Vector thus become overloads of a single __mul
        // callback.
        var groups = OperatorMethods(type).Where(m => members.Allows(m.Name)).GroupBy(m => Operators[m.Name]);
        foreach (var group in groups)
        {
            var callback = LuaMemberCompiler.ForMethods(group.Key, type, [.. group], instance: false);
            PushString(L, group.Key);
            if (group.Key == "__unm")
            {
                // Lua passes the operand twice to __unm.
                _env.PushCallback(L, new RawCallback("__unm", (env, l) =>
                {
                    // Dropping the second copy leaves one argument, matching the single parameter
                    // of op_UnaryNegation.
                    lua_settop(l, 1);
                    return callback.Invoke(env, l);
                }), WrapKind.One);
            }
            else
            {
                _env.PushCallback(L, callback, callback.Wrap, callback.Arity);
            }

            lua_rawset(L, mt);
            // Recorded under the C# name, the form member lists use, and as non-static although
            // operators are static methods, because WithInheritedMembers passes on only non-static
            // entries.
            reachable.Add(new LuaMemberDescription(group.First().Name, LuaMemberKind.Operator, false, true, false));
        }
    }

    /// <summary>
    /// Getters and setters are the absolute indexes of tables already on the stack. The same code
    /// serves both sides, the caller choosing which members and tables to pass.
    /// </summary>
    private void AddAccessors(nint L, Type type, LuaMembers members, bool isStatic, PropertyInfo[] properties, FieldInfo[] fields, EventInfo[] events, int getters, int setters, List<LuaMemberDescription> reachable)
    {
        foreach (var p in properties)
        {
            if (!IsBindable(p) || !members.Allows(p.Name))
            {
                continue;
            }

            // Accessors are judged separately: a property with a public get and a private set gets
            // a getter entry and no setter entry.
            var canRead = p.GetMethod is { IsPublic: true };
            var canWrite = p.SetMethod is { IsPublic: true };
            if (canRead)
            {
                PushString(L, p.Name);
                _env.PushCallback(L, LuaMemberCompiler.Getter(p, type), WrapKind.None);
                lua_rawset(L, getters);
            }

            if (canWrite)
            {
                PushString(L, p.Name);
                _env.PushCallback(L, LuaMemberCompiler.Setter(p, type), WrapKind.None);
                lua_rawset(L, setters);
            }

            reachable.Add(new LuaMemberDescription(p.Name, LuaMemberKind.Property, isStatic, canRead, canWrite));
        }

        foreach (var f in fields)
        {
            if (!IsBindable(f) || !members.Allows(f.Name))
            {
                continue;
            }

            PushString(L, f.Name);
            _env.PushCallback(L, LuaMemberCompiler.Getter(f, type), WrapKind.None);
            lua_rawset(L, getters);
            // Constants and readonly fields can be read but get no setter.
            var canWrite = !f.IsLiteral && !f.IsInitOnly;
            if (canWrite)
            {
                PushString(L, f.Name);
                _env.PushCallback(L, LuaMemberCompiler.Setter(f, type), WrapKind.None);
                lua_rawset(L, setters);
            }

            reachable.Add(new LuaMemberDescription(f.Name, LuaMemberKind.Field, isStatic, true, canWrite));
        }

        foreach (var e in events)
        {
            if (e.AddMethod is not { IsPublic: true } || !members.Allows(e.Name))
            {
                continue;
            }

            var info = e;
            var eventIsStatic = e.AddMethod.IsStatic;
            PushString(L, e.Name);
            // Reading an event from Lua yields a LuaEventSlot pairing the event with its object,
            // created anew on each read. A static event has no object, so its target is null and
            // GetSelf is not called.
            _env.PushCallback(L, new RawCallback(e.Name, (env, l) =>
            {
                var target = eventIsStatic ? null : env.GetSelf(l);
                env.PushObject(l, new LuaEventSlot(target, info));
                return 1;
            }), WrapKind.None);
            lua_rawset(L, getters);
            reachable.Add(new LuaMemberDescription(e.Name, LuaMemberKind.Event, isStatic, true, false));
        }
    }
}

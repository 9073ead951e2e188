/*
 * Moves single values across the Lua stack in both directions and ranks how well a Lua value fits
 * a C# type. Push and Pull branch on the static type T for primitives, enums and strings; what is
 * left goes to env.PushObject on the way out and to PullAs, which works from a runtime Type, on
 * the way in. PullAs hands tables to TableToArray, which calls PullAs again for each element, so
 * nested tables convert recursively. A value that does not fit ends in an exception, usually one
 * made by BadArgument, whereas Match only returns a score. No state is kept here: env supplies the
 * object and class lookups, and L is the stack worked on.
 */
using System.Runtime.CompilerServices;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// Conversions between C# and Lua values. The generic forms are specialised by the JIT for
/// value types, so pushing and pulling primitives neither boxes nor allocates.
/// </summary>
internal static unsafe class LuaConvert
{
    /// <summary>
    /// The typeof tests compare exact types, so int?, char and decimal miss the numeric branches
    /// and end in env.PushObject. Unsafe.As reinterprets the storage of value without converting
    /// it, so each use is valid only inside the branch that has just proved what T is; a mismatched
    /// pair would read the wrong bytes.
    /// </summary>
    public static void Push<T>(LuaEnv env, nint L, T value)
    {
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            // The uint widens to 64 bits before it is pushed, so 4294967295 stays positive in Lua.
            lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(short))
        {
            lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(ulong))
        {
            // Lua integers are signed 64-bit, so a value above long.MaxValue keeps its bits but
            // looks negative to Lua: ulong.MaxValue arrives as -1. Pull and PullAs cast back
            // unchecked, which restores the same number.
            lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        }
        else if (typeof(T) == typeof(nint))
        {
            // Pointers travel as light userdata, not integers, so Lua cannot do arithmetic on
            // them. Pull has no branch of its own for nint; the value comes back through PullAs,
            // which looks for light userdata.
            lua_pushlightuserdata(L, Unsafe.As<T, nint>(ref value));
        }
        else if (typeof(T).IsEnum)
        {
            lua_pushinteger(L, EnumToInt64(value));
        }
        else if (typeof(T) == typeof(string))
        {
            var s = Unsafe.As<T, string?>(ref value);
            if (s is null)
            {
                lua_pushnil(L);
            }
            else
            {
                PushString(L, s);
            }
        }
        else
        {
            env.PushObject(L, value);
        }
    }

    /// <summary>
    /// Each branch converts into a local of the exact type and then reinterprets that local as T,
    /// which avoids boxing. Types without a branch fall to PullAs at the end and pay for a boxed
    /// result.
    /// </summary>
    public static T Pull<T>(LuaEnv env, nint L, int idx)
    {
        if (typeof(T) == typeof(int))
        {
            // ToInteger checks the range before the narrowing cast, so the cast cannot drop bits.
            // The same pairing of limits and cast is used for the other small integer types;
            // changing one without the other would let values wrap.
            var v = (int)ToInteger(L, idx, int.MinValue, int.MaxValue);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = (float)ToNumber(L, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(double))
        {
            var v = ToNumber(L, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            // This follows Lua truthiness: only nil and false give false, so the number 0 and the
            // empty string both give true. No type error is possible here.
            var v = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = ToInteger(L, idx, long.MinValue, long.MaxValue);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(uint))
        {
            var v = (uint)ToInteger(L, idx, uint.MinValue, uint.MaxValue);
            return Unsafe.As<uint, T>(ref v);
        }

        if (typeof(T) == typeof(short))
        {
            var v = (short)ToInteger(L, idx, short.MinValue, short.MaxValue);
            return Unsafe.As<short, T>(ref v);
        }

        if (typeof(T) == typeof(ushort))
        {
            var v = (ushort)ToInteger(L, idx, ushort.MinValue, ushort.MaxValue);
            return Unsafe.As<ushort, T>(ref v);
        }

        if (typeof(T) == typeof(byte))
        {
            var v = (byte)ToInteger(L, idx, byte.MinValue, byte.MaxValue);
            return Unsafe.As<byte, T>(ref v);
        }

        if (typeof(T) == typeof(sbyte))
        {
            var v = (sbyte)ToInteger(L, idx, sbyte.MinValue, sbyte.MaxValue);
            return Unsafe.As<sbyte, T>(ref v);
        }

        if (typeof(T) == typeof(ulong))
        {
            // The limits are those of long because Lua holds the bits as a signed integer; -1
            // becomes ulong.MaxValue. A ulong range check would refuse what Push produces for
            // large values.
            var v = unchecked((ulong)ToInteger(L, idx, long.MinValue, long.MaxValue));
            return Unsafe.As<ulong, T>(ref v);
        }

        if (typeof(T).IsEnum)
        {
            return Int64ToEnum<T>(ToEnumValue(L, idx, typeof(T)));
        }

        if (typeof(T) == typeof(string))
        {
            var type = lua_type(L, idx);
            // A nil or missing argument becomes a null string, so it must be handled before the
            // conversion below, where null means that the value is not convertible and raises an
            // error.
            if (type == TNil || type == TNone)
            {
                return default!;
            }

            var s = ToStringValue(L, idx) ?? throw BadArgument(L, idx, "string");
            return Unsafe.As<string, T>(ref s);
        }

        if (typeof(T) == typeof(object))
        {
            var o = env.ToObject(L, idx);
            return Unsafe.As<object?, T>(ref o);
        }

        // The cast unboxes. For a type such as int?, a null from PullAs becomes an empty nullable
        // and a boxed int becomes a filled one.
        return (T)PullAs(env, L, idx, typeof(T))!;
    }

    /// <summary>The value at <paramref name="idx"/> converted to <paramref name="type"/>; throws when it does not convert.</summary>
    public static object? PullAs(LuaEnv env, nint L, int idx, Type type)
    {
        // The order of the tests matters from here on: nil is settled first, then Nullable is
        // unwrapped, then Lua-specific targets and wrapped objects are tried before the plain
        // conversions by type code.
        var luaType = lua_type(L, idx);
        if (luaType == TNil || luaType == TNone)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                // Nil counts as false, in line with lua_toboolean. Other value types that are not
                // nullable have nothing to stand for nil, so they are refused.
                if (type == typeof(bool))
                {
                    return false;
                }

                throw BadArgument(L, idx, FriendlyName(type));
            }

            return null;
        }

        // Nil has already returned null, so only a real value gets here and int? can be treated as
        // int.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            type = underlying;
        }

        if (type == typeof(LuaTable))
        {
            return luaType == TTable ? new LuaTable(env, env.RefAt(L, idx)) : throw BadArgument(L, idx, "table");
        }

        if (type == typeof(LuaFunction))
        {
            return luaType == TFunction ? env.FunctionAt(L, idx) : throw BadArgument(L, idx, "function");
        }

        // A Lua function is turned into a delegate of the requested type, while a userdata is
        // accepted only if it already holds a delegate that is an instance of that type.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (luaType == TFunction)
            {
                return env.FunctionAt(L, idx).ToDelegate(type);
            }

            if (luaType == TUserData && env.Objects.TryGet(L, idx, out var d) && type.IsInstanceOfType(d))
            {
                return d;
            }

            throw BadArgument(L, idx, "function");
        }

        // A Lua string gives its raw bytes without text decoding. Any other value falls through,
        // so a table of numbers still reaches the array branch, where each element must lie in 0
        // to 255.
        if (type == typeof(byte[]))
        {
            if (luaType == TString)
            {
                return ToBytes(L, idx).ToArray();
            }
        }

        if (type == typeof(Type))
        {
            if (luaType == TTable && env.Types.TryGetClass(L, idx, out var t))
            {
                return t;
            }
        }

        // Wrapped objects are settled before the type code switch, so a boxed value held by
        // userdata is returned as it is and not read as a Lua number. On a mismatch the error
        // names the C# type of the object, which says more than "userdata".
        if (luaType == TUserData && env.Objects.TryGet(L, idx, out var obj))
        {
            if (obj is null || type.IsInstanceOfType(obj))
            {
                return obj;
            }

            throw BadArgument(L, idx, FriendlyName(type), obj.GetType().Name);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return lua_toboolean(L, idx) != 0;
            case TypeCode.Int32:
                return (int)ToInteger(L, idx, int.MinValue, int.MaxValue);
            case TypeCode.Int64:
                return ToInteger(L, idx, long.MinValue, long.MaxValue);
            case TypeCode.Int16:
                return (short)ToInteger(L, idx, short.MinValue, short.MaxValue);
            case TypeCode.UInt16:
                return (ushort)ToInteger(L, idx, ushort.MinValue, ushort.MaxValue);
            case TypeCode.UInt32:
                return (uint)ToInteger(L, idx, uint.MinValue, uint.MaxValue);
            case TypeCode.UInt64:
                return unchecked((ulong)ToInteger(L, idx, long.MinValue, long.MaxValue));
            case TypeCode.Byte:
                return (byte)ToInteger(L, idx, byte.MinValue, byte.MaxValue);
            case TypeCode.SByte:
                return (sbyte)ToInteger(L, idx, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.Single:
                return (float)ToNumber(L, idx);
            case TypeCode.Double:
                return ToNumber(L, idx);
            case TypeCode.Decimal:
                return (decimal)ToNumber(L, idx);
            case TypeCode.String:
                return ToStringValue(L, idx) ?? throw BadArgument(L, idx, "string");
            case TypeCode.Char:
                var text = ToStringValue(L, idx);
                // The string must be exactly one UTF-16 unit long; an empty string or "ab" is
                // refused.
                return text is { Length: 1 } ? text[0] : throw BadArgument(L, idx, "one-character string");
        }

        if (type.IsEnum)
        {
            return Enum.ToObject(type, ToEnumValue(L, idx, type));
        }

        if (type.IsArray && luaType == TTable)
        {
            return TableToArray(env, L, idx, type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && luaType == TTable)
        {
            var element = type.GetGenericArguments()[0];
            // The elements are converted into an array first, so its length can serve as the
            // initial capacity of the list and the list does not grow while it is filled.
            var array = TableToArray(env, L, idx, element);
            var list = (System.Collections.IList)Activator.CreateInstance(type, array.Length)!;
            foreach (var item in array)
            {
                list.Add(item);
            }

            return list;
        }

        if (type == typeof(nint) && luaType == TLightUserData)
        {
            return lua_touserdata(L, idx);
        }

        if (type == typeof(object))
        {
            return env.ToObject(L, idx);
        }

        throw BadArgument(L, idx, FriendlyName(type));
    }

    /// <summary>A params array: the arguments from <paramref name="idx"/> on, or one table or array given for it.</summary>
    public static Array PullRest(LuaEnv env, nint L, int idx, int argc, int position, Type element)
    {
        // position is how many arguments come before the params array, so argc 3 and position 1
        // leave 2 elements. With too few arguments the difference is negative, and clamping it to
        // zero gives an empty array.
        var count = Math.Max(0, argc - position);
        if (count == 1)
        {
            var arrayType = element.MakeArrayType();
            // A lone table is normally spread into the array. When the element type is LuaTable or
            // object, the table is itself a valid element, so it is kept whole as the only one.
            if (lua_type(L, idx) == TTable && element != typeof(LuaTable) && element != typeof(object))
            {
                return TableToArray(env, L, idx, element);
            }

            // A C# array that already has the right type is passed on as the same instance, so
            // changes made by the callee are visible to whoever else holds it.
            if (env.Objects.TryGet(L, idx, out var given) && arrayType.IsInstanceOfType(given))
            {
                return (Array)given!;
            }
        }

        var array = Array.CreateInstance(element, count);
        for (var i = 0; i < count; i++)
        {
            array.SetValue(PullAs(env, L, idx + i, element), i);
        }

        return array;
    }

    private static Array TableToArray(LuaEnv env, nint L, int idx, Type element)
    {
        // The index is made absolute because each push below moves the top: a relative -1 would
        // then mean the element just pushed and not the table.
        idx = lua_absindex(L, idx);
        // The raw length ignores any __len metamethod. In a table with holes it may be any border,
        // so elements after a nil may be left out.
        var n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        lua_checkstack(L, 2);
        for (var i = 0; i < n; i++)
        {
            // Lua sequences start at 1 and C# arrays at 0, hence the shift by one.
            lua_rawgeti(L, idx, i + 1);
            try
            {
                array.SetValue(PullAs(env, L, -1, element), i);
            }
            finally
            {
                // The pop also runs when an element fails to convert, so the stack height is
                // restored before the exception leaves. Reading elements at -1 also means their
                // errors carry no argument number.
                Pop(L, 1);
            }
        }

        return array;
    }

    /// <summary>How well the Lua value fits <paramref name="type"/>: 0 no, 1 convertible, 2 exact.</summary>
    public static int Match(LuaEnv env, nint L, int idx, Type type)
    {
        // A ref or out parameter is scored by the type it refers to, so ref int is matched as int.
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        var luaType = lua_type(L, idx);
        var underlying = Nullable.GetUnderlyingType(type);
        switch (luaType)
        {
            case TNil:
            case TNone:
                return !type.IsValueType || underlying is not null ? 2 : 0;
            case TBoolean:
                return type == typeof(bool) ? 2 : type == typeof(object) ? 1 : 0;
            case TNumber:
            {
                var t = underlying ?? type;
                if (IsInteger(t))
                {
                    // The integer 3 scores 2 for int and 1 for double, while 3.5 scores 0 for int
                    // and 2 for double. This lets an integer prefer an integer parameter and a
                    // float a floating one.
                    return lua_isinteger(L, idx) != 0 ? 2 : 0;
                }

                if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
                {
                    return lua_isinteger(L, idx) != 0 ? 1 : 2;
                }

                return t.IsEnum ? 1 : t == typeof(object) ? 1 : 0;
            }

            case TString:
                return type == typeof(string) ? 2 : type == typeof(byte[]) || type == typeof(char) || type.IsEnum || type == typeof(object) ? 1 : 0;
            case TTable:
                if (type == typeof(LuaTable))
                {
                    return 2;
                }

                if (type == typeof(Type))
                {
                    return env.Types.TryGetClass(L, idx, out _) ? 2 : 0;
                }

                return type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) || type == typeof(object) ? 1 : 0;
            case TFunction:
                return type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type) ? 2 : type == typeof(object) ? 1 : 0;
            case TUserData:
                if (env.Objects.TryGet(L, idx, out var obj))
                {
                    if (obj is null)
                    {
                        return type.IsValueType ? 0 : 1;
                    }

                    // The exact runtime type beats a base class or interface, so the more specific
                    // candidate scores higher.
                    return obj.GetType() == type ? 2 : type.IsInstanceOfType(obj) ? 1 : 0;
                }

                return 0;
            case TLightUserData:
                return type == typeof(nint) ? 2 : type == typeof(object) ? 1 : 0;
            default:
                return 0;
        }
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ||
        t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    /// <summary>
    /// Lua also converts integral floats and numeric strings, so 3.0 and "3" both give 3. The two
    /// failures are reported apart: 3.5 is a number without an integer form, while a table is no
    /// number at all. The bounds are inclusive, so 256 is refused for a byte and 255 passes.
    /// </summary>
    public static long ToInteger(nint L, int idx, long min, long max)
    {
        int isnum;
        var v = lua_tointegerx(L, idx, &isnum);
        if (isnum == 0)
        {
            if (lua_type(L, idx) == TNumber)
            {
                throw new LuaRuntimeException(idx > 0 ? $"bad argument #{idx} (number has no integer representation)" : "number has no integer representation");
            }

            throw BadArgument(L, idx, "number");
        }

        if (v < min || v > max)
        {
            throw new LuaRuntimeException(idx > 0 ? $"bad argument #{idx} (value {v} out of range)" : $"value {v} out of range");
        }

        return v;
    }

    public static double ToNumber(nint L, int idx)
    {
        int isnum;
        // A result of 0 is ambiguous, so success is read from isnum and not from the value.
        var v = lua_tonumberx(L, idx, &isnum);
        return isnum != 0 ? v : throw BadArgument(L, idx, "number");
    }

    /// <summary>
    /// A string is parsed as a member name with matching case, and an unknown name raises an error.
    /// A number is taken as it is, without checking that a member has that value.
    /// </summary>
    private static long ToEnumValue(nint L, int idx, Type enumType)
    {
        if (lua_type(L, idx) == TString)
        {
            var name = ToStringValue(L, idx)!;
            if (Enum.TryParse(enumType, name, ignoreCase: false, out var parsed))
            {
                return Convert.ToInt64(parsed, System.Globalization.CultureInfo.InvariantCulture);
            }

            throw new LuaRuntimeException($"bad argument #{idx} ('{name}' is not a member of {enumType.Name})");
        }

        return ToInteger(L, idx, long.MinValue, long.MaxValue);
    }

    /// <summary>
    /// The size of T picks the width, whatever the signedness of the enum. A uint-based 4294967295
    /// is therefore pushed as -1, and Int64ToEnum cuts it back to the same 32 bits, so both
    /// switches must keep matching widths.
    /// </summary>
    public static long EnumToInt64<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T Int64ToEnum<T>(long value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (short)value;
                return Unsafe.As<short, T>(ref s);
            case 4:
                var i = (int)value;
                return Unsafe.As<int, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref value);
        }
    }

    /// <summary>
    /// The exception is returned, not thrown, so callers can write throw inside an expression. A
    /// positive idx is reported as the argument number, as in "bad argument #2 (table expected, got
    /// nil)"; a negative one is only a stack position, so the number is left out.
    /// </summary>
    public static LuaRuntimeException BadArgument(nint L, int idx, string expected, string? got = null)
    {
        var what = $"{expected} expected, got {got ?? TypeName(lua_type(L, idx))}";
        return new(idx > 0 ? $"bad argument #{idx} ({what})" : what);
    }

    public static string FriendlyName(Type t) => Nullable.GetUnderlyingType(t) is { } u ? u.Name + "?" : t.Name;
}

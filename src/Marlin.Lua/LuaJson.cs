/*
 * Converts between Lua values and JSON text, and builds the Lua table that offers this to scripts.
 * Open creates the array metatable and the module table, and its callbacks share one State holding
 * the reference to that metatable. Encode walks a value recursively through Write and WriteTable
 * into a byte buffer; Decode drives a reader through the recursive Read, which leaves one Lua
 * value on the stack. The metatable and the null marker carry what plain Lua tables cannot
 * express, an empty array and a null element, so both survive a decode followed by an encode.
 */
using System.Buffers;
using System.Text.Json;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// The JSON codec module: <c>local json = require "json"</c>; <c>json.encode(value)</c>,
/// <c>json.decode(text)</c>, <c>json.null</c>, <c>json.array(t)</c> (marks a table as an array,
/// so that an empty one encodes as <c>[]</c>). Decoded arrays carry that mark.
/// </summary>
internal static unsafe class LuaJson
{
    public const string DefaultModuleName = "json";

    /// <summary>The light userdata that stands for JSON null.</summary>
    public static readonly nint NullPointer = (nint)0x4A534E4E; // "JSNN": a marker value, never dereferenced

    /// <summary>
    /// Used by both directions: 128 nested containers pass and the 129th is refused, so whatever
    /// nesting decodes can also be encoded.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// Made anew by each Open, because a registry reference has meaning only in the Lua state that
    /// issued it.
    /// </summary>
    private sealed class State
    {
        public int ArrayMtRef;
    }

    /// <summary>
    /// Leaves the module table on top of the stack for the caller; luaL_ref has already popped the
    /// metatable.
    /// </summary>
    public static void Open(LuaEnv env, nint L)
    {
        var state = new State();
        lua_createtable(L, 0, 1);
        PushString(L, "__name");
        PushString(L, "json.array");
        lua_rawset(L, -3);
        state.ArrayMtRef = luaL_ref(L, RegistryIndex);

        lua_createtable(L, 0, 6);
        // An absolute index keeps pointing at the module while keys and callbacks are pushed above
        // it.
        var module = lua_absindex(L, -1);
        PushString(L, "encode");
        env.PushCallback(L, new RawCallback("json.encode", (e, l) => Encode(e, l, state)), WrapKind.One);
        lua_rawset(L, module);
        PushString(L, "decode");
        env.PushCallback(L, new RawCallback("json.decode", (e, l) => Decode(e, l, state)), WrapKind.One);
        lua_rawset(L, module);
        PushString(L, "array");
        env.PushCallback(L, new RawCallback("json.array", (e, l) =>
        {
            // Anything but a table, including no argument, is replaced by a new empty table, so
            // json.array() gives a value that encodes as [].
            if (lua_type(l, 1) != TTable)
            {
                lua_settop(l, 0);
                lua_createtable(l, 0, 0);
            }

            lua_settop(l, 1);
            lua_rawgeti(l, RegistryIndex, state.ArrayMtRef);
            // Marks the caller's own table, not a copy, and replaces any metatable it had.
            lua_setmetatable(l, 1);
            return 1;
        }), WrapKind.One);
        lua_rawset(L, module);
        PushString(L, "null");
        lua_pushlightuserdata(L, NullPointer);
        lua_rawset(L, module);
    }

    private static int Encode(LuaEnv env, nint L, State state)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            // Fixes the stack at one value: extra arguments are dropped and a missing one becomes
            // nil, which encodes as null.
            lua_settop(L, 1);
            Write(L, 1, writer, state, 0);
        }

        // Read after the using block, because disposing the writer flushes its last bytes into the
        // buffer.
        PushBytes(L, buffer.WrittenSpan);
        return 1;
    }

    /// <summary>
    /// Writes one value and leaves the Lua stack as it found it. The index must be absolute, since
    /// WriteTable pushes while working.
    /// </summary>
    private static void Write(nint L, int idx, Utf8JsonWriter writer, State state, int depth)
    {
        switch (lua_type(L, idx))
        {
            case TNil:
            case TNone:
                writer.WriteNullValue();
                return;
            case TBoolean:
                writer.WriteBooleanValue(lua_toboolean(L, idx) != 0);
                return;
            case TNumber:
                // Integers take their own path to keep all 64 bits; as a double, 9007199254740993
                // would lose its last digit.
                if (lua_isinteger(L, idx) != 0)
                {
                    writer.WriteNumberValue(LuaConvert.ToInteger(L, idx, long.MinValue, long.MaxValue));
                }
                else
                {
                    var d = LuaConvert.ToNumber(L, idx);
                    // JSON has no form for NaN or infinity, so these become a Lua error.
                    if (!double.IsFinite(d))
                    {
                        throw new LuaRuntimeException("json.encode: cannot encode " + d + " (not a finite number)");
                    }

                    writer.WriteNumberValue(d);
                }

                return;
            case TString:
                writer.WriteStringValue(ToBytes(L, idx));
                return;
            case TLightUserData when lua_touserdata(L, idx) == NullPointer:
                writer.WriteNullValue();
                return;
            case TTable:
                WriteTable(L, idx, writer, state, depth);
                return;
            // Functions, threads, full userdata and any light userdata other than the null marker
            // end up here.
            default:
                throw new LuaRuntimeException("json.encode: cannot encode a " + TypeName(lua_type(L, idx)) + " value");
        }
    }

    private static void WriteTable(nint L, int idx, Utf8JsonWriter writer, State state, int depth)
    {
        // The root table has depth 0. This limit is also what ends the recursion when a table
        // contains itself.
        if (depth >= MaxDepth)
        {
            throw new LuaRuntimeException("json.encode: tables nested too deeply (a cycle?)");
        }

        idx = lua_absindex(L, idx);
        // Each nesting level keeps a key or a value of its parent on the stack, so every level
        // reserves its own room.
        lua_checkstack(L, 6);
        var markedArray = false;
        if (lua_getmetatable(L, idx) != 0)
        {
            lua_rawgeti(L, RegistryIndex, state.ArrayMtRef);
            markedArray = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 2);
        }

        // An array: only positive integer keys, 1..n without holes.
        long count = 0;
        // Keys are unique, so when all are integers of at least 1, max equals count exactly when
        // they are 1..n. Keys 1, 2 and 4 give count 3 and max 4, and the table is written as an
        // object.
        long max = 0;
        var onlyIndices = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Drops the value and leaves the key on top, where lua_next expects it for the next
            // step.
            Pop(L, 1);
            count++;
            if (onlyIndices && lua_isinteger(L, -1) != 0)
            {
                var k = lua_tointegerx(L, -1, null);
                if (k >= 1)
                {
                    max = Math.Max(max, k);
                    continue;
                }
            }

            onlyIndices = false;
        }

        // An empty table has count and max 0, so the mark alone decides between [] and {}. The
        // mark does not force an array: a marked table with a string key or a hole is still
        // written as an object.
        if (onlyIndices && (count > 0 || markedArray) && max == count)
        {
            writer.WriteStartArray();
            for (long i = 1; i <= count; i++)
            {
                lua_rawgeti(L, idx, i);
                Write(L, lua_absindex(L, -1), writer, state, depth + 1);
                Pop(L, 1);
            }

            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            var keyType = lua_type(L, -2);
            if (keyType != TString && keyType != TNumber)
            {
                throw new LuaRuntimeException("json.encode: object keys must be strings or numbers, got " + TypeName(keyType));
            }

            // Number keys turn into text, so a table with 1 and x as keys gives the names "1" and
            // "x".
            writer.WritePropertyName(ToStringValue(L, -2)!);
            Write(L, lua_absindex(L, -1), writer, state, depth + 1);
            Pop(L, 1);
        }

        writer.WriteEndObject();
    }

    private static int Decode(LuaEnv env, nint L, State state)
    {
        // Numbers are refused too, although Lua would convert them to strings.
        if (lua_type(L, 1) != TString)
        {
            throw new LuaRuntimeException("json.decode: string expected, got " + TypeName(lua_type(L, 1)));
        }

        lua_settop(L, 1);
        var bytes = ToBytes(L, 1);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
            {
                throw new LuaRuntimeException("json.decode: empty text");
            }

            Read(L, ref reader, state);
            // A second read must find the end of the text, so "1 2" is an error instead of
            // returning 1.
            if (reader.Read())
            {
                throw new LuaRuntimeException($"json.decode: unexpected data after the value at byte {reader.TokenStartIndex}");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string the reader cannot decode (a lone surrogate escape).
            throw new LuaRuntimeException("json.decode: " + ex.Message);
        }

        return 1;
    }

    /// <summary>
    /// Enters with the reader on the first token of a value and leaves it on the last, with exactly
    /// one new Lua value on the stack. The loops below rely on both.
    /// </summary>
    private static void Read(nint L, ref Utf8JsonReader reader, State state)
    {
        lua_checkstack(L, 4);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                lua_createtable(L, 0, 4);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    PushString(L, reader.GetString()!);
                    // Moves from the property name to the first token of its value, where Read
                    // must start. A repeated name overwrites the earlier value.
                    reader.Read();
                    Read(L, ref reader, state);
                    lua_rawset(L, -3);
                }

                return;
            case JsonTokenType.StartArray:
                lua_createtable(L, 4, 0);
                long i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    Read(L, ref reader, state);
                    lua_rawseti(L, -2, ++i);
                }

                // Set on each decoded array, so that an empty one does not come back as {} when
                // encoded.
                lua_rawgeti(L, RegistryIndex, state.ArrayMtRef);
                lua_setmetatable(L, -2);
                return;
            case JsonTokenType.String:
                PushString(L, reader.GetString()!);
                return;
            case JsonTokenType.Number:
                // Fails for fractions and for values outside the 64-bit range, which become Lua
                // floats: 9223372036854775808 is one past the largest integer.
                if (reader.TryGetInt64(out var integer))
                {
                    lua_pushinteger(L, integer);
                }
                else
                {
                    lua_pushnumber(L, reader.GetDouble());
                }

                return;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                return;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                return;
            case JsonTokenType.Null:
                // A nil here would drop an object key or leave a hole in an array. With the
                // marker, [1,null,3] keeps keys 1 to 3 and encodes as an array again.
                lua_pushlightuserdata(L, NullPointer);
                return;
            default:
                throw new LuaRuntimeException("json.decode: unexpected " + reader.TokenType);
        }
    }
}

/*
 * Turns a Lua table into protobuf wire bytes. SizeOf and ValueSize walk the table first, checking
 * the values they meet and noting the length of each nested message, map entry and packed run in
 * `state.Sizes`; WriteMessage and WriteValue then walk it again and take those lengths back
 * through `cursor`. Both walks must go in the same order, so a change to one needs the matching
 * change in the other. The checkers at the end raise errors that name the field and its message.
 * Tables are read by raw access, so metamethods such as __index play no part.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

// pb.encode: one pass computes every nested length (in the order the writing pass meets
// them), the second writes the fields in number order into a reused buffer.
internal static unsafe partial class LuaPb
{
    private static int Encode(nint L, State state)
    {
        var info = Find(L, state, "pb.encode");
        if (lua_type(L, 2) != TTable)
        {
            throw new LuaRuntimeException("pb.encode: a table expected for " + info.Descriptor.FullName + ", got " + TypeName(lua_type(L, 2)));
        }

        lua_settop(L, 2);
        // An encode that threw leaves its lengths behind, and any left here would shift what
        // `cursor` reads.
        state.Sizes.Clear();
        var size = SizeOf(L, 2, info, state, 1);
        Grow(ref state.Output, size);
        var output = new CodedOutputStream(state.Output);
        var cursor = 0;
        WriteMessage(L, 2, info, output, state, ref cursor);
        output.Flush();
        // The array may be longer than the message and hold bytes of an earlier one, so only the
        // first `size` are pushed.
        PushBytes(L, state.Output.AsSpan(0, size));
        return 1;
    }

    /// <summary>
    /// Resolved on first use and then kept in the field. Doing it while PbField is built would not
    /// end for a message type that contains itself.
    /// </summary>
    private static PbMessage MessageOf(PbField field, State state) => field.Message ??= state.Info(field.Descriptor.MessageType);

    /// <summary>
    /// Returns the size of the message body alone; the caller adds the length prefix and the tag.
    /// `idx` must be absolute, because values are pushed while it is in use. The depth limit also
    /// ends the walk of a table that contains itself.
    /// </summary>
    private static int SizeOf(nint L, int idx, PbMessage info, State state, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaRuntimeException("pb.encode: messages nested deeper than " + MaxDepth + " (a table that contains itself?)");
        }

        lua_checkstack(L, 8);
        var total = 0;
        foreach (var field in info.Fields)
        {
            PushBytes(L, field.Name);
            // Only nil counts as absent. A value of 0 or false is sized and written like any
            // other.
            if (lua_rawget(L, idx) == TNil)
            {
                Pop(L, 1);
                continue;
            }

            var v = lua_absindex(L, -1);
            var tagSize = CodedOutputStream.ComputeTagSize(field.Descriptor.FieldNumber);
            if (field.IsMap)
            {
                CheckTable(L, v, field, info);
                var entry = MessageOf(field, state);
                lua_pushnil(L);
                while (lua_next(L, v) != 0)
                {
                    // The place is reserved before the contents are sized, because the writer
                    // needs the outer length before the inner ones; it is filled in once known.
                    var slot = state.Sizes.Count;
                    state.Sizes.Add(0);
                    // Key and value are fields 1 and 2 of the entry, so each tag takes one byte.
                    // If field 3 maps string to int32 and holds a = 5, the key takes 1 + 2 bytes
                    // and the value 1 + 1, `entrySize` is 5 and `total` grows by 1 + 1 + 5 = 7.
                    var entrySize = 1 + ValueSize(L, lua_absindex(L, -2), entry.Fields[0], entry, state, depth)
                        + 1 + ValueSize(L, lua_absindex(L, -1), entry.Fields[1], entry, state, depth);
                    state.Sizes[slot] = entrySize;
                    total += tagSize + CodedOutputStream.ComputeLengthSize(entrySize) + entrySize;
                    // Pops the value only: lua_next needs the key to find the following entry.
                    Pop(L, 1);
                }
            }
            else if (field.IsRepeated)
            {
                CheckTable(L, v, field, info);
                // The raw length, so elements 1 to n are taken; a nil among them fails the
                // element's type check.
                var n = (long)lua_rawlen(L, v);
                if (field.Packed)
                {
                    var slot = state.Sizes.Count;
                    state.Sizes.Add(0);
                    var data = 0;
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        // Packed elements carry no tag of their own: {1, 300} in an int32 field
                        // numbered 4 gives 1 + 2 = 3 data bytes and 1 + 1 + 3 = 5 in all.
                        data += ValueSize(L, lua_absindex(L, -1), field, info, state, depth);
                        Pop(L, 1);
                    }

                    state.Sizes[slot] = data;
                    if (n > 0)
                    {
                        total += tagSize + CodedOutputStream.ComputeLengthSize(data) + data;
                    }
                }
                else
                {
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        total += tagSize + ValueSize(L, lua_absindex(L, -1), field, info, state, depth);
                        Pop(L, 1);
                    }
                }
            }
            else
            {
                total += tagSize + ValueSize(L, v, field, info, state, depth);
            }

            Pop(L, 1);
        }

        return total;
    }

    /// <summary>
    /// Checks the value against the field's type and returns its encoded size, without the tag but
    /// with the length prefix where there is one. `depth` is that of the owning message, and only a
    /// message value goes one deeper.
    /// </summary>
    private static int ValueSize(nint L, int v, PbField field, PbMessage owner, State state, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                // Negative int32 values are sign-extended to 64 bits on the wire, so -1 takes 10
                // bytes; sint32 uses zigzag, which brings it down to 1.
                return CodedOutputStream.ComputeInt32Size((int)Integer(L, v, field, owner, int.MinValue, int.MaxValue));
            case FieldType.Int64:
                return CodedOutputStream.ComputeInt64Size(Integer(L, v, field, owner, long.MinValue, long.MaxValue));
            case FieldType.UInt32:
                return CodedOutputStream.ComputeUInt32Size((uint)Integer(L, v, field, owner, 0, uint.MaxValue));
            case FieldType.UInt64:
                // Lua has no unsigned 64-bit integer, so the full signed range is let through and
                // -1 stands for 2^64 - 1.
                return CodedOutputStream.ComputeUInt64Size(unchecked((ulong)Integer(L, v, field, owner, long.MinValue, long.MaxValue)));
            case FieldType.SInt32:
                return CodedOutputStream.ComputeSInt32Size((int)Integer(L, v, field, owner, int.MinValue, int.MaxValue));
            case FieldType.SInt64:
                return CodedOutputStream.ComputeSInt64Size(Integer(L, v, field, owner, long.MinValue, long.MaxValue));
            case FieldType.Fixed32:
                // Called for its check alone; the size does not depend on the value.
                Integer(L, v, field, owner, 0, uint.MaxValue);
                return 4;
            case FieldType.SFixed32:
                Integer(L, v, field, owner, int.MinValue, int.MaxValue);
                return 4;
            case FieldType.Fixed64:
            case FieldType.SFixed64:
                Integer(L, v, field, owner, long.MinValue, long.MaxValue);
                return 8;
            case FieldType.Float:
                Number(L, v, field, owner);
                return 4;
            case FieldType.Double:
                Number(L, v, field, owner);
                return 8;
            case FieldType.Bool:
                Boolean(L, v, field, owner);
                return 1;
            case FieldType.Enum:
                return CodedOutputStream.ComputeEnumSize(EnumNumber(L, v, field, owner));
            case FieldType.String:
            case FieldType.Bytes:
                var len = Bytes(L, v, field, owner).Length;
                return CodedOutputStream.ComputeLengthSize(len) + len;
            case FieldType.Message:
                CheckTable(L, v, field, owner);
                // Reserved ahead of the recursion, so a message within a message gives the list
                // outer length, inner length, which is the order WriteValue asks for them.
                var slot = state.Sizes.Count;
                state.Sizes.Add(0);
                var inner = SizeOf(L, v, MessageOf(field, state), state, depth + 1);
                state.Sizes[slot] = inner;
                return CodedOutputStream.ComputeLengthSize(inner) + inner;
            default:
                throw new LuaRuntimeException("pb.encode: field '" + field.Descriptor.Name + "' of " + owner.Descriptor.FullName + " is a group, which this codec does not write");
        }
    }

    /// <summary>
    /// Mirrors SizeOf field by field and leaves the stack as it found it. `cursor` is passed by
    /// reference so that nested calls and their caller move through one list.
    /// </summary>
    private static void WriteMessage(nint L, int idx, PbMessage info, CodedOutputStream output, State state, ref int cursor)
    {
        lua_checkstack(L, 8);
        foreach (var field in info.Fields)
        {
            PushBytes(L, field.Name);
            if (lua_rawget(L, idx) == TNil)
            {
                Pop(L, 1);
                continue;
            }

            var v = lua_absindex(L, -1);
            if (field.IsMap)
            {
                var entry = MessageOf(field, state);
                lua_pushnil(L);
                // The order is that of the sizing walk as long as the table is unchanged in
                // between, so each entry meets its own length.
                while (lua_next(L, v) != 0)
                {
                    output.WriteTag(field.Tag);
                    output.WriteLength(state.Sizes[cursor++]);
                    output.WriteTag(entry.Fields[0].Tag);
                    WriteValue(L, lua_absindex(L, -2), entry.Fields[0], entry, output, state, ref cursor);
                    output.WriteTag(entry.Fields[1].Tag);
                    WriteValue(L, lua_absindex(L, -1), entry.Fields[1], entry, output, state, ref cursor);
                    Pop(L, 1);
                }
            }
            else if (field.IsRepeated)
            {
                var n = (long)lua_rawlen(L, v);
                if (field.Packed)
                {
                    // Taken outside the test on `n`, since SizeOf reserves a place for an empty
                    // list too; skipping it would hand the next nested item the wrong length.
                    var data = state.Sizes[cursor++];
                    if (n > 0)
                    {
                        output.WriteTag(field.Tag);
                        output.WriteLength(data);
                        for (long i = 1; i <= n; i++)
                        {
                            lua_rawgeti(L, v, i);
                            WriteValue(L, lua_absindex(L, -1), field, info, output, state, ref cursor);
                            Pop(L, 1);
                        }
                    }
                }
                else
                {
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        output.WriteTag(field.Tag);
                        WriteValue(L, lua_absindex(L, -1), field, info, output, state, ref cursor);
                        Pop(L, 1);
                    }
                }
            }
            else
            {
                output.WriteTag(field.Tag);
                WriteValue(L, v, field, info, output, state, ref cursor);
            }

            Pop(L, 1);
        }
    }

    // The sizing pass has checked every value already.
    private static void WriteValue(nint L, int v, PbField field, PbMessage owner, CodedOutputStream output, State state, ref int cursor)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                output.WriteInt32((int)lua_tointegerx(L, v, null));
                return;
            case FieldType.Int64:
                output.WriteInt64(lua_tointegerx(L, v, null));
                return;
            case FieldType.UInt32:
                output.WriteUInt32((uint)lua_tointegerx(L, v, null));
                return;
            case FieldType.UInt64:
                output.WriteUInt64(unchecked((ulong)lua_tointegerx(L, v, null)));
                return;
            case FieldType.SInt32:
                output.WriteSInt32((int)lua_tointegerx(L, v, null));
                return;
            case FieldType.SInt64:
                output.WriteSInt64(lua_tointegerx(L, v, null));
                return;
            case FieldType.Fixed32:
                output.WriteFixed32((uint)lua_tointegerx(L, v, null));
                return;
            case FieldType.SFixed32:
                output.WriteSFixed32((int)lua_tointegerx(L, v, null));
                return;
            case FieldType.Fixed64:
                output.WriteFixed64(unchecked((ulong)lua_tointegerx(L, v, null)));
                return;
            case FieldType.SFixed64:
                output.WriteSFixed64(lua_tointegerx(L, v, null));
                return;
            case FieldType.Float:
                // Rounds to the nearest float, so 0.1 comes back from decode as
                // 0.10000000149011612.
                output.WriteFloat((float)lua_tonumberx(L, v, null));
                return;
            case FieldType.Double:
                output.WriteDouble(lua_tonumberx(L, v, null));
                return;
            case FieldType.Bool:
                output.WriteBool(lua_toboolean(L, v) != 0);
                return;
            case FieldType.Enum:
                // Resolves a name a second time, since the sizing pass keeps only lengths.
                output.WriteEnum(EnumNumber(L, v, field, owner));
                return;
            case FieldType.String:
            case FieldType.Bytes:
                var bytes = Bytes(L, v, field, owner);
                // WriteBytes wants a ByteString. Wrapping the reused array avoids a new array for
                // each value, but the wrapper must not be kept, because the next string or bytes
                // value overwrites the contents.
                Grow(ref state.Bytes, bytes.Length);
                bytes.CopyTo(state.Bytes);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(state.Bytes, 0, bytes.Length)));
                return;
            case FieldType.Message:
                output.WriteLength(state.Sizes[cursor++]);
                WriteMessage(L, v, MessageOf(field, state), output, state, ref cursor);
                return;
        }
    }

    private static string Where(PbField field, PbMessage owner) => "field '" + field.Descriptor.Name + "' of " + owner.Descriptor.FullName;

    private static void CheckTable(nint L, int v, PbField field, PbMessage owner)
    {
        if (lua_type(L, v) != TTable)
        {
            throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + " expects a table, got " + TypeName(lua_type(L, v)));
        }
    }

    /// <summary>
    /// Accepts a Lua number with an exact integer value from `min` to `max`: 3 and 3.0 pass, 3.5
    /// does not, nor does the string "3", which lua_tointegerx alone would convert. The range check
    /// is what makes the callers' narrowing casts lossless.
    /// </summary>
    private static long Integer(nint L, int v, PbField field, PbMessage owner, long min, long max)
    {
        if (lua_type(L, v) != TNumber)
        {
            throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + " expects an integer, got " + TypeName(lua_type(L, v)));
        }

        int isnum;
        var n = lua_tointegerx(L, v, &isnum);
        if (isnum == 0)
        {
            throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + " expects an integer, got " + lua_tonumberx(L, v, null).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (n < min || n > max)
        {
            throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + " (" + field.Type + ") cannot hold " + n);
        }

        return n;
    }

    private static double Number(nint L, int v, PbField field, PbMessage owner) =>
        lua_type(L, v) == TNumber
            ? lua_tonumberx(L, v, null)
            : throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + " expects a number, got " + TypeName(lua_type(L, v)));

    /// <summary>
    /// Without this check lua_toboolean would turn any value into a boolean, with 0 becoming true.
    /// </summary>
    private static void Boolean(nint L, int v, PbField field, PbMessage owner)
    {
        if (lua_type(L, v) != TBoolean)
        {
            throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + " expects a boolean, got " + TypeName(lua_type(L, v)));
        }
    }

    /// <summary>
    /// A number is refused here rather than turned into text, so string and bytes fields both need
    /// a real Lua string.
    /// </summary>
    private static ReadOnlySpan<byte> Bytes(nint L, int v, PbField field, PbMessage owner) =>
        lua_type(L, v) == TString
            ? ToBytes(L, v)
            : throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + " expects a string, got " + TypeName(lua_type(L, v)));

    /// <summary>
    /// Accepts a name or a number. Names are compared as bytes against `EnumValues`, which lists
    /// aliases too, and an unknown name throws; a number only has to fit int32, so one that the
    /// enum does not declare is still encoded.
    /// </summary>
    private static int EnumNumber(nint L, int v, PbField field, PbMessage owner)
    {
        if (lua_type(L, v) == TString)
        {
            var name = ToBytes(L, v);
            foreach (var (n, number) in field.EnumValues)
            {
                if (name.SequenceEqual(n))
                {
                    return number;
                }
            }

            throw new LuaRuntimeException("pb.encode: " + Where(field, owner) + ": '" + System.Text.Encoding.UTF8.GetString(name) + "' is not a value of " + field.Descriptor.EnumType.FullName);
        }

        return (int)Integer(L, v, field, owner, int.MinValue, int.MaxValue);
    }
}

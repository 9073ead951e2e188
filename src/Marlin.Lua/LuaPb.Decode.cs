/*
 * Turns protobuf wire bytes into Lua tables. Decode finds the message type, opens a stream on the
 * input and hands it to DecodeMessage, which leaves one new table on the Lua stack and is entered
 * again for nested messages and map entries. The stream position is shared by the whole descent,
 * so each helper has to consume exactly its own field. The push helpers leave one value on the
 * stack, which the caller then stores. Input that the stream rejects, or that misses an expected
 * end, is reported as a LuaRuntimeException.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

// pb.decode: the input is copied once into a reused buffer and read by one stream; a nested
// message or packed run is read up to the end its length gives (and must end exactly there);
// strings and bytes are pushed from the buffer directly.
internal static unsafe partial class LuaPb
{
    private static int Decode(nint L, State state)
    {
        var info = Find(L, state, "pb.decode");
        if (lua_type(L, 2) != TString)
        {
            throw new LuaRuntimeException("pb.decode: a string of bytes expected for " + info.Descriptor.FullName + ", got " + TypeName(lua_type(L, 2)));
        }

        var bytes = ToBytes(L, 2);
        // Grow may swap in a new array without the old contents, so it comes before the copy, and
        // `input` is taken only after it.
        Grow(ref state.Input, bytes.Length);
        bytes.CopyTo(state.Input);
        var input = state.Input;
        lua_settop(L, 2);
        try
        {
            DecodeMessage(L, new CodedInputStream(input, 0, bytes.Length), input, bytes.Length, info, state, 1);
        }
        catch (InvalidProtocolBufferException ex)
        {
            throw new LuaRuntimeException("pb.decode: malformed " + info.Descriptor.FullName + " (" + ex.Message + ")");
        }

        return 1;
    }

    /// <summary>
    /// `end` is a stream position, not a length. The outermost message has depth 1, so with
    /// MaxDepth 64 a 65th level throws.
    /// </summary>
    private static void DecodeMessage(nint L, CodedInputStream stream, byte[] buf, long end, PbMessage info, State state, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new LuaRuntimeException("pb.decode: messages nested deeper than " + MaxDepth);
        }

        if (lua_checkstack(L, 8) == 0)
        {
            throw new LuaRuntimeException("pb.decode: out of Lua stack");
        }

        lua_createtable(L, 0, info.Fields.Length);
        var t = lua_absindex(L, -1);
        while (stream.Position < end)
        {
            var tag = stream.ReadTag();
            // Zero means the bytes ran out before `end`, as when a nested length says 10 and only
            // 4 bytes are left.
            if (tag == 0)
            {
                throw Overrun(info);
            }

            var field = info.ByNumber(WireFormat.GetTagFieldNumber(tag));
            var wt = WireFormat.GetTagWireType(tag);
            if (field == null || field.Type == FieldType.Group)
            {
                // The payload must still be consumed, or the next ReadTag would take its bytes for
                // a tag.
                stream.SkipLastField();
                continue;
            }

            if (field.IsMap)
            {
                if (wt != WireFormat.WireType.LengthDelimited)
                {
                    stream.SkipLastField();
                    continue;
                }

                var entryEnd = End(stream);
                PushList(L, t, field);
                var map = lua_absindex(L, -1);
                var entry = MessageOf(field, state);
                DecodeMessage(L, stream, buf, entryEnd, entry, state, depth + 1);
                var e = lua_absindex(L, -1);
                // The entry was decoded as a message whose first field is the key and whose second
                // is the value. Both are moved into the map, where a later entry with the same key
                // replaces the earlier one; then the entry and the map are popped.
                PushEntryPart(L, e, entry.Fields[0], state);
                PushEntryPart(L, e, entry.Fields[1], state);
                lua_rawset(L, map);
                Pop(L, 2);
                continue;
            }

            // Both encodings of a repeated scalar are accepted whatever the field declares: a
            // packed run here, single elements below, since `WireType` is that of one element.
            if (field.IsRepeated && wt == WireFormat.WireType.LengthDelimited && PbField.IsPackable(field.Type))
            {
                var runEnd = End(stream);
                PushList(L, t, field);
                var list = lua_absindex(L, -1);
                // Counting on from the present length joins several runs: [1, 2] and then [3] give
                // {1, 2, 3}.
                var n = (long)lua_rawlen(L, list);
                while (stream.Position < runEnd)
                {
                    PushScalar(L, stream, field);
                    lua_rawseti(L, list, ++n);
                }

                // A last element that straddles the end of the run leaves the position beyond it.
                if (stream.Position != runEnd)
                {
                    throw Overrun(info);
                }

                Pop(L, 1);
                continue;
            }

            if (wt != field.WireType)
            {
                // A field written with another wire type than its declaration: skipped as unknown.
                stream.SkipLastField();
                continue;
            }

            if (field.IsRepeated)
            {
                PushList(L, t, field);
                var list = lua_absindex(L, -1);
                PushValue(L, stream, buf, field, state, depth);
                lua_rawseti(L, list, (long)lua_rawlen(L, list) + 1);
                Pop(L, 1);
            }
            else
            {
                // The key goes first because lua_rawset takes key and value from the top. When a
                // singular field comes twice, the last value stays.
                PushBytes(L, field.Name);
                PushValue(L, stream, buf, field, state, depth);
                lua_rawset(L, t);
            }
        }

        // Catches a field that reads on past `end` into bytes of the enclosing message.
        if (stream.Position != end)
        {
            throw Overrun(info);
        }
    }

    private static LuaRuntimeException Overrun(PbMessage info) =>
        new("pb.decode: malformed " + info.Descriptor.FullName + " (a field runs past the end of its message)");

    // Reads the length of the length-delimited field whose tag was just read: where its body ends.
    private static long End(CodedInputStream stream)
    {
        // The position is read after the length, so it is where the body begins. The sum is a long
        // and cannot wrap; a negative length would give an end before the position, which the
        // callers' end checks report.
        var length = stream.ReadLength();
        return stream.Position + length;
    }

    // The body of the length-delimited field whose tag was just read: (offset in buf, length).
    private static (int Start, int Length) Range(CodedInputStream stream, byte[] buf)
    {
        // Position doubles as an index into `buf` because the stream was opened at offset 0.
        var p0 = (int)stream.Position;
        // Throws unless the whole body is there, so the scan below stays within bytes already
        // read. The scan counts the length's own bytes by their continuation bits: 300 is stored
        // as AC 02, so `k` is 2 and the body begins at p0 + 2.
        stream.SkipLastField();
        var end = (int)stream.Position;
        var k = 1;
        while ((buf[p0 + k - 1] & 0x80) != 0)
        {
            k++;
        }

        return (p0 + k, end - (p0 + k));
    }

    /// <summary>
    /// Leaves the field's table on top of the stack, first creating it and storing it in `t` if
    /// this is the field's first occurrence. Map fields use it too.
    /// </summary>
    private static void PushList(nint L, int t, PbField field)
    {
        PushBytes(L, field.Name);
        if (lua_rawget(L, t) != TTable)
        {
            Pop(L, 1);
            lua_createtable(L, 4, 0);
            PushBytes(L, field.Name);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
    }

    // Pushes the key or value of a decoded map entry, or the field's default when the entry left it out.
    private static void PushEntryPart(nint L, int entry, PbField part, State state)
    {
        PushBytes(L, part.Name);
        if (lua_rawget(L, entry) != TNil)
        {
            return;
        }

        Pop(L, 1);
        switch (part.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                PushBytes(L, default);
                return;
            case FieldType.Bool:
                lua_pushboolean(L, 0);
                return;
            case FieldType.Float:
            case FieldType.Double:
                lua_pushnumber(L, 0);
                return;
            case FieldType.Message:
                lua_createtable(L, 0, 0);
                return;
            // An enum without a name for 0 goes on to the default case and gives the integer 0.
            case FieldType.Enum when part.EnumNames.TryGetValue(0, out var name):
                PushBytes(L, name);
                return;
            default:
                lua_pushinteger(L, 0);
                return;
        }
    }

    /// <summary>
    /// Pushes one value. The caller has already matched the wire type, so the next bytes are known
    /// to have the form that the field's type calls for.
    /// </summary>
    private static void PushValue(nint L, CodedInputStream stream, byte[] buf, PbField field, State state, int depth)
    {
        switch (field.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
            {
                var (start, len) = Range(stream, buf);
                PushBytes(L, buf.AsSpan(start, len));
                return;
            }

            case FieldType.Message:
                DecodeMessage(L, stream, buf, End(stream), MessageOf(field, state), state, depth + 1);
                return;

            default:
                PushScalar(L, stream, field);
                return;
        }
    }

    private static void PushScalar(nint L, CodedInputStream stream, PbField field)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                lua_pushinteger(L, stream.ReadInt32());
                return;
            case FieldType.Int64:
                lua_pushinteger(L, stream.ReadInt64());
                return;
            case FieldType.UInt32:
                lua_pushinteger(L, stream.ReadUInt32());
                return;
            case FieldType.UInt64:
                // Lua integers are signed 64-bit, so 2^64 - 1 arrives as -1; ValueSize and
                // WriteValue cast it back on encode.
                lua_pushinteger(L, unchecked((long)stream.ReadUInt64()));
                return;
            case FieldType.SInt32:
                lua_pushinteger(L, stream.ReadSInt32());
                return;
            case FieldType.SInt64:
                lua_pushinteger(L, stream.ReadSInt64());
                return;
            case FieldType.Fixed32:
                lua_pushinteger(L, stream.ReadFixed32());
                return;
            case FieldType.Fixed64:
                lua_pushinteger(L, unchecked((long)stream.ReadFixed64()));
                return;
            case FieldType.SFixed32:
                lua_pushinteger(L, stream.ReadSFixed32());
                return;
            case FieldType.SFixed64:
                lua_pushinteger(L, stream.ReadSFixed64());
                return;
            case FieldType.Float:
                lua_pushnumber(L, stream.ReadFloat());
                return;
            case FieldType.Double:
                lua_pushnumber(L, stream.ReadDouble());
                return;
            case FieldType.Bool:
                lua_pushboolean(L, stream.ReadBool() ? 1 : 0);
                return;
            case FieldType.Enum:
                // A number the enum does not declare is kept as an integer, which EnumNumber takes
                // back on encode.
                var n = stream.ReadEnum();
                if (field.EnumNames.TryGetValue(n, out var name))
                {
                    PushBytes(L, name);
                }
                else
                {
                    lua_pushinteger(L, n);
                }

                return;
            default:
                throw new LuaRuntimeException("pb.decode: field '" + field.Descriptor.Name + "' has a type this codec does not read");
        }
    }
}

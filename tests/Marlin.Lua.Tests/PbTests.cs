/*
 * Tests the pb module against generated protobuf classes, so that an error made alike in its
 * encoder and decoder cannot cancel itself out. The constructor opens the module and loads the
 * descriptor set, which has to happen before any message type can be named. Encode turns a Lua
 * table literal into bytes for the generated parsers, and bytes written by generated code go the
 * other way through the global Bytes. Further tests feed in unknown fields, malformed input and
 * deep nesting, and a battle frame makes the whole trip in both directions.
 */
using Google.Protobuf;
using Marlin.Lua.Tests.Kinds;

namespace Marlin.Lua.Tests;

/// <summary>The "pb" module against Google.Protobuf's generated code for the same messages.</summary>
public sealed class PbTests : IDisposable
{
    /// <summary>
    /// Read once for the whole class from the test's output directory; if test.desc is not copied
    /// there, every test in the class fails.
    /// </summary>
    private static readonly byte[] DescriptorSet = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "test.desc"));

    private readonly LuaEnv _env = new();

    public PbTests()
    {
        _env.AddPbModule();
        _env.SetGlobal("DescriptorSet", DescriptorSet);
        // pb is set as a global on purpose, so that later chunks run by DoString can use it. load
        // must return a number above zero.
        _env.DoString("pb = require 'pb' assert(pb.load(DescriptorSet) > 0)");
    }

    public void Dispose() => _env.Dispose();

    private object? Eval(string code) => _env.DoString(code)[0];

    /// <summary>
    /// The table argument is Lua source, pasted into the script. The result travels through the
    /// global Out because GetGlobal can ask for byte[], whereas Eval gives Lua strings back as C#
    /// strings, which do not suit binary data.
    /// </summary>
    private byte[] Encode(string typeName, string table)
    {
        _env.DoString("Out = pb.encode('" + typeName + "', " + table + ")");
        return _env.GetGlobal<byte[]>("Out")!;
    }

    /// <summary>
    /// Fails the test if the code runs without an error, so callers only need to look at the
    /// message.
    /// </summary>
    private string Error(string code)
    {
        var ex = Assert.Throws<LuaException>(() => _env.DoString(code));
        return ex.Error.Message;
    }

    private const string Everything = """
        {
          i32 = -5, i64 = math.mininteger, u32 = 4294967295, u64 = -1, s32 = -2147483648, s64 = math.maxinteger,
          f32 = 4294967295, f64 = math.mininteger, sf32 = -7, sf64 = -9, fl = 1.5, db = -2.25, b = true,
          str = "h\u{e9}llo", raw = "\0\1\255", col = "BLUE", msg = { n = 1, s = "a", next = { n = 2 } },
          packed_ints = { 1, -1, 300 }, names = { "x", "", "z" }, items = { { n = 3 }, { s = "q" } },
          scores = { ann = 1, bob = math.maxinteger }, cols = { "GREEN", 7, 0 }, packed_s64 = { math.mininteger, 0, math.maxinteger },
        }
        """;

    [Fact]
    public void Lua_encoding_of_every_field_kind_parses_in_generated_code()
    {
        var m = all_kinds.Parser.ParseFrom(Encode("kinds.all_kinds", Everything));

        Assert.Equal((-5, long.MinValue, uint.MaxValue, ulong.MaxValue, int.MinValue, long.MaxValue), (m.I32, m.I64, m.U32, m.U64, m.S32, m.S64));
        // The same 64 bits read as unsigned: math.mininteger becomes 9223372036854775808, hence
        // the unchecked cast.
        Assert.Equal((uint.MaxValue, unchecked((ulong)long.MinValue), -7, -9L), (m.F32, m.F64, m.Sf32, m.Sf64));
        Assert.Equal((1.5f, -2.25, true, "h\u00e9llo"), (m.Fl, m.Db, m.B, m.Str));
        Assert.Equal(new byte[] { 0, 1, 255 }, m.Raw.ToByteArray());
        Assert.Equal(colour.Blue, m.Col);
        Assert.Equal((1, "a", 2), (m.Msg.N, m.Msg.S, m.Msg.Next.N));
        Assert.Equal([1, -1, 300], m.PackedInts);
        Assert.Equal(["x", "", "z"], m.Names);
        Assert.Equal((3, "q"), (m.Items[0].N, m.Items[1].S));
        Assert.Equal(new Dictionary<string, long> { ["ann"] = 1, ["bob"] = long.MaxValue }, m.Scores);
        Assert.Equal([colour.Green, colour.Blue, colour.Red], m.Cols);
        Assert.Equal([long.MinValue, 0, long.MaxValue], m.PackedS64);
    }

    [Fact]
    public void Generated_bytes_decode_into_lua_tables_and_encode_back_to_the_same_message()
    {
        // Parsing and writing again through generated code means that the bytes decoded below are
        // not the module's own output.
        var m = all_kinds.Parser.ParseFrom(Encode("kinds.all_kinds", Everything));
        _env.SetGlobal("Bytes", m.ToByteArray());

        // The 64-bit limits are compared inside Lua and show up as true. u64 prints as -1 because
        // the full unsigned range does not fit a signed integer, and the enum number 7 comes back
        // as its name, BLUE.
        Assert.Equal(
            "-5 true 4294967295 -1 -2147483648 true 4294967295 true 1.5 -2.25 true BLUE 3 2 x,,z 3 q 1 true GREEN,BLUE,RED true integer",
            Eval("""
                local t = pb.decode('kinds.all_kinds', Bytes)
                return table.concat({ t.i32, tostring(t.i64 == math.mininteger), t.u32, t.u64, t.s32, tostring(t.s64 == math.maxinteger),
                  t.f32, tostring(t.f64 == math.mininteger), t.fl, t.db, tostring(t.b), t.col, #t.packed_ints, t.msg.next.n,
                  table.concat(t.names, ','), t.items[1].n, t.items[2].s, t.scores.ann, tostring(t.scores.bob == math.maxinteger),
                  table.concat(t.cols, ','), tostring(t.raw == '\0\1\255'), math.type(t.u64) }, ' ')
                """));
        _env.DoString("Again = pb.encode('kinds.all_kinds', pb.decode('kinds.all_kinds', Bytes))");
        // Compares messages, not bytes, because map entries may be written in any order.
        Assert.Equal(m, all_kinds.Parser.ParseFrom(_env.GetGlobal<byte[]>("Again")!));
    }

    [Fact]
    public void Absent_fields_are_nil_unknown_enum_numbers_stay_numbers_and_unknown_fields_are_skipped()
    {
        // Field 99 (unknown) of every wire type around field 1, and colour 42 (no such value).
        var bytes = new MemoryStream();
        var o = new CodedOutputStream(bytes);
        // Fields 99 down to 96 are unknown and use one wire type each, so the decoder has to step
        // over a ten-byte varint, a counted block, four bytes and eight bytes. One wrong step
        // would garble the i32 = 11 that follows.
        o.WriteTag(99, WireFormat.WireType.Varint);
        o.WriteUInt64(ulong.MaxValue);
        o.WriteTag(98, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(1, 2, 3));
        o.WriteTag(97, WireFormat.WireType.Fixed32);
        o.WriteFixed32(1);
        o.WriteTag(96, WireFormat.WireType.Fixed64);
        o.WriteFixed64(1);
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteInt32(11);
        // Field 16 is col. With no name for 42, the decoder hands over the number itself.
        o.WriteTag(16, WireFormat.WireType.Varint);
        o.WriteEnum(42);
        o.WriteTag(14, WireFormat.WireType.Fixed32); // string field with a wrong wire type: skipped
        o.WriteFixed32(5);
        // CodedOutputStream buffers its output, so without the flush the stream could still lack
        // bytes when it is copied.
        o.Flush();
        _env.SetGlobal("Bytes", bytes.ToArray());

        Assert.Equal("11 42 nil nil", Eval("local t = pb.decode('kinds.all_kinds', Bytes) return t.i32 .. ' ' .. t.col .. ' ' .. tostring(t.str) .. ' ' .. tostring(t.msg)"));
        // An empty input is a valid message with no fields, and no defaults are filled in, so the
        // table has no keys.
        Assert.Equal("0", Eval("local n = 0 for _ in pairs(pb.decode('kinds.inner', '')) do n = n + 1 end return tostring(n)"));
    }

    /// <summary>
    /// The byte cases are built from tags of field * 8 + wire type. 114 is field 14,
    /// length-delimited: \200\1 claims 200 bytes where three follow, and \255\255\255\255\7 claims
    /// 2147483647, which would overflow a 32-bit position if simply added. \138\1 is 138, field 17,
    /// the nested msg; with length 1 it holds just the tag 8, whose value lies outside it although
    /// the buffer goes on. \8 alone lacks its value, and \0 names field 0, which is not allowed.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('kinds.nothing', {})", "unknown message type 'kinds.nothing'")]
    [InlineData("pb.decode('kinds.nothing', '')", "unknown message type 'kinds.nothing'")]
    [InlineData("pb.encode('kinds.all_kinds', { i32 = 2147483648 })", "cannot hold 2147483648")]
    [InlineData("pb.encode('kinds.all_kinds', { u32 = -1 })", "cannot hold -1")]
    [InlineData("pb.encode('kinds.all_kinds', { i32 = 1.5 })", "expects an integer")]
    [InlineData("pb.encode('kinds.all_kinds', { str = 1 })", "expects a string")]
    [InlineData("pb.encode('kinds.all_kinds', { col = 'PURPLE' })", "'PURPLE' is not a value of kinds.colour")]
    [InlineData("pb.encode('kinds.all_kinds', { msg = 3 })", "expects a table")]
    [InlineData("pb.encode('kinds.all_kinds', { b = 1 })", "expects a boolean")]
    [InlineData("local t = {} t.next = t pb.encode('kinds.inner', t)", "nested deeper than 64")]
    [InlineData("pb.decode('kinds.all_kinds', '\\8')", "pb.decode: malformed kinds.all_kinds")]
    [InlineData("pb.decode('kinds.all_kinds', '\\114\\200\\1abc')", "pb.decode: malformed kinds.all_kinds")]
    [InlineData("pb.decode('kinds.all_kinds', '\\114\\255\\255\\255\\255\\7')", "pb.decode: malformed kinds.all_kinds")]
    [InlineData("pb.decode('kinds.all_kinds', '\\0')", "pb.decode: malformed kinds.all_kinds")]
    [InlineData("pb.decode('kinds.all_kinds', '\\138\\1\\255\\255\\255\\255\\7\\8\\1')", "pb.decode: malformed kinds.inner")]
    [InlineData("pb.decode('kinds.all_kinds', '\\138\\1\\1\\8\\1\\8\\1')", "runs past the end of its message")]
    [InlineData("pb.decode('kinds.all_kinds', 5)", "a string of bytes expected")]
    [InlineData("pb.load('not a descriptor set')", "pb.load: not a usable descriptor set")]
    public void Bad_values_and_malformed_bytes_raise_lua_errors(string code, string message)
    {
        Assert.Contains(message, Error(code), StringComparison.Ordinal);
    }

    [Fact]
    public void Decoding_stops_at_the_nesting_limit_without_running_out_of_stack()
    {
        // inner.next nested 70 deep: each level is tag 26 + length around the level below.
        byte[] level = [];
        // Builds from the inside out: each pass wraps the bytes so far as the next field of a new
        // message. 70 passes go beyond the limit of 64 while the input stays small.
        for (var i = 0; i < 70; i++)
        {
            var next = new MemoryStream();
            var o = new CodedOutputStream(next);
            o.WriteTag(3, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(level));
            o.Flush();
            level = next.ToArray();
        }

        _env.SetGlobal("Deep", level);
        Assert.Contains("nested deeper than 64", Error("pb.decode('kinds.inner', Deep)"), StringComparison.Ordinal);
        Assert.Equal(64L, Eval("return pb.maxdepth"));
    }

    [Fact]
    public void A_battle_frame_round_trips_through_lua()
    {
        var frame = new Battle.ntf_battle_frame_data { Time = 40, ServerCurrFrame = 7, ServerFromSlot = 1, ServerToSlot = 2, IsCheckFrame = 1 };
        for (var s = 1; s <= 2; s++)
        {
            var slot = new Battle.ntf_battle_frame_data.Types.one_slot { Slot = s };
            for (var c = 0; c < 3; c++)
            {
                // CmdData holds the slot and command number, so a command that ends up in the
                // wrong place breaks the final comparison.
                slot.CmdList.Add(new Battle.ntf_battle_frame_data.Types.cmd_with_frame { ServerFrame = 7, Cmd = new Battle.one_cmd { CmdId = c, UID = uint.MaxValue, CmdData = ByteString.CopyFrom((byte)s, (byte)c) } });
            }

            frame.SlotList.Add(slot);
        }

        _env.SetGlobal("Bytes", frame.ToByteArray());
        _env.DoString("F = pb.decode('battle.ntf_battle_frame_data', Bytes) Again = pb.encode('battle.ntf_battle_frame_data', F)");
        // Lua lists count from 1, so this is the slot with s = 2 and the command with c = 2. A
        // 32-bit unsigned maximum fits a Lua integer and stays positive, unlike u64 = -1 above.
        Assert.Equal(4294967295L, Eval("return F.slot_list[2].cmd_list[3].cmd.UID"));
        Assert.Equal(frame, Battle.ntf_battle_frame_data.Parser.ParseFrom(_env.GetGlobal<byte[]>("Again")!));
    }
}

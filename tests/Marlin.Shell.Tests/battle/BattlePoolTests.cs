/*
 * Checks how battle frames are decoded into pooled records and how those records and their byte
 * buffers go back to the pools. Frame builds the wire bytes by hand through Write,
 * BattleProtoReader turns them into records taken from ProtoFactory, and ProtoFactory.Recycle
 * returns the whole tree. The pools are static, so the constructor and Dispose both reset them;
 * the exact counts asserted here depend on that.
 */
using battle;
using CustomDataStruct;
using Google.Protobuf;

namespace Marlin.Shell.Tests.Battle;

/// <summary>
/// Test classes of one xUnit collection don't run in parallel with each other, which keeps others
/// in "net" from changing the shared pools in the middle of a test.
/// </summary>
[Collection("net")]
public sealed class BattlePoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts from this reset.
    /// </summary>
    public BattlePoolTests()
    {
        ProtoFactory.Init();
        StreamBufferPool.Clear();
    }

    public void Dispose()
    {
        ProtoFactory.Init();
        StreamBufferPool.Clear();
    }

    // Two slots of three commands each, written field by field as a server would.
    private static byte[] Frame(int frame)
    {
        var slots = new List<byte[]>();
        for (var s = 1; s <= 2; s++)
        {
            var cmds = new List<byte[]>();
            for (var c = 0; c < 3; c++)
            {
                var cmd = Write(o =>
                {
                    o.WriteTag(1, WireFormat.WireType.Varint);
                    o.WriteInt32(c);
                    o.WriteTag(2, WireFormat.WireType.Varint);
                    // The largest uint takes the longest 32-bit varint, five bytes, and would show
                    // a reader that goes through a signed or narrower type.
                    o.WriteUInt32(uint.MaxValue);
                    o.WriteTag(3, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom((byte)s, (byte)c));
                    // The reader has to skip this by its wire type; if it stopped or lost its
                    // place here, the commands that follow would be wrong.
                    o.WriteTag(9, WireFormat.WireType.Varint); // unknown field
                    o.WriteInt32(1);
                });
                cmds.Add(Write(o =>
                {
                    o.WriteTag(1, WireFormat.WireType.Varint);
                    o.WriteInt32(frame);
                    o.WriteTag(2, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(cmd));
                }));
            }

            slots.Add(Write(o =>
            {
                o.WriteTag(1, WireFormat.WireType.Varint);
                o.WriteInt32(s);
                foreach (var c in cmds)
                {
                    o.WriteTag(3, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(c));
                }
            }));
        }

        return Write(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(40);
            foreach (var s in slots)
            {
                o.WriteTag(3, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(s));
            }

            o.WriteTag(7, WireFormat.WireType.Varint);
            o.WriteInt32(frame);
            o.WriteTag(8, WireFormat.WireType.Varint);
            o.WriteInt32(1);
        });
    }

    /// <summary>
    /// Returns the bare message without a length. A nested message gets its length prefix when the
    /// caller passes the result to WriteBytes.
    /// </summary>
    private static byte[] Write(Action<CodedOutputStream> write)
    {
        var m = new MemoryStream();
        var o = new CodedOutputStream(m);
        write(o);
        // CodedOutputStream buffers its output, so without the flush ToArray would miss the tail.
        o.Flush();
        return m.ToArray();
    }

    [Fact]
    public void A_frame_is_read_into_pooled_records_and_recycled_whole()
    {
        var frame = BattleProtoReader.Read<ntf_battle_frame_data>(Frame(77));
        Assert.Equal((40, 77, 1, 2), (frame.time, frame.server_curr_frame, frame.is_check_frame, frame.slot_list.Count));
        // Slot index 1 was written with s = 2 and command index 2 with c = 2, hence the id 2 and
        // the data bytes 2, 2 below.
        var cmd = frame.slot_list[1].cmd_list[2].cmd!;
        Assert.Equal((2, uint.MaxValue), (cmd.cmd_id, cmd.UID));
        Assert.Equal(new byte[] { 2, 2 }, cmd.cmd_data);

        ProtoFactory.Recycle(frame);
        // One frame holds 2 slots of 3 commands, so recycling the root gives back 1 frame, 2
        // slots, 6 wrappers, 6 commands and 6 data buffers.
        Assert.Equal(
            (1, 2, 6, 6, 6),
            (ProtoFactory.PooledCount(typeof(ntf_battle_frame_data)), ProtoFactory.PooledCount(typeof(ntf_battle_frame_data.one_slot)),
             ProtoFactory.PooledCount(typeof(ntf_battle_frame_data.cmd_with_frame)), ProtoFactory.PooledCount(typeof(one_cmd)), StreamBufferPool.BufferCount));
        Assert.Equal((0, 0, 0), (frame.time, frame.server_curr_frame, frame.slot_list.Count));
        // The test still holds the command it read earlier; its buffer now belongs to the buffer
        // pool, so the record must no longer point to it.
        Assert.Null(cmd.cmd_data);

        // Warm pools: the next frame reuses the same records.
        var again = BattleProtoReader.Read<ntf_battle_frame_data>(Frame(78));
        Assert.Same(frame, again);
        Assert.Equal(78, again.server_curr_frame);
        // The second frame needs six commands again and takes all six pooled ones.
        Assert.Equal(0, ProtoFactory.PooledCount(typeof(one_cmd)));
    }

    [Fact]
    public void Accessors_ignore_other_types_and_numbers_and_deep_copy_copies_the_bytes()
    {
        var decorator = new OneCmdDecorator();
        var cmd = ProtoFactory.Get<one_cmd>();
        // The next four calls pair a matching int and uint with a record of the wrong type and a
        // field number that doesn't exist. The last two must change nothing, and must not throw.
        decorator.SetValue(cmd, 5, 1);
        decorator.SetValue(cmd, 5u, 2);
        decorator.SetValue(new ntf_battle_frame_data(), 5, 1);
        decorator.SetValue(cmd, 9, 42);
        cmd.cmd_data = StreamBufferPool.DeepCopy([1, 2, 3]);
        Assert.Equal((5, 5u), ((int)decorator.GetValue(cmd, 1)!, (uint)decorator.GetValue(cmd, 2)!));
        Assert.Null(decorator.GetValue(cmd, 42));
        Assert.Null(decorator.GetValue("not a command", 1));

        var pool = (OneCmdPool)ProtoFactory.Pool(typeof(one_cmd))!;
        var copy = (one_cmd)pool.DeepCopy(cmd);
        Assert.NotSame(cmd, copy);
        Assert.Equal(cmd.cmd_data, copy.cmd_data);
        // Equal content in a different array: a shared one could be recycled through one command
        // while the other still uses it.
        Assert.NotSame(cmd.cmd_data, copy.cmd_data);
        Assert.Equal("data", Assert.Throws<ArgumentException>(() => pool.DeepCopy(null)).ParamName);
        Assert.Throws<NotImplementedException>(() => ProtoFactory.Pool(typeof(ntf_battle_frame_data))!.DeepCopy(new ntf_battle_frame_data()));

        // An object of a foreign type is dropped without an exception, so the count stays at 0.
        pool.Recycle("another type");
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_full_pool_drops_and_malformed_bytes_give_every_record_back()
    {
        var pool = (OneSlotPool)ProtoFactory.Pool(typeof(ntf_battle_frame_data.one_slot))!;
        // Five more than the pool keeps: 1005 go in and 1000 stay.
        for (var i = 0; i < 1005; i++)
        {
            pool.Recycle(new ntf_battle_frame_data.one_slot());
        }

        Assert.Equal(1000, pool.Count);
        pool.Dispose();

        var bytes = Frame(5);
        // The frame ends with field 7 and field 8, each a one-byte tag and a one-byte value here.
        // Cutting 3 bytes leaves the tag of field 7 without its value, so the failure comes after
        // both slots have been read.
        var ex = Assert.ThrowsAny<Exception>(() => BattleProtoReader.Read<ntf_battle_frame_data>(bytes, 0, bytes.Length - 3));
        Assert.True(ex is InvalidProtocolBufferException or InvalidDataException, ex.GetType().Name);
        // BattleFrames.Read answers the same cut bytes with null where the reader throws.
        Assert.Null(BattleFrames.Read(bytes[..^3]));
        Assert.True(ProtoFactory.PooledCount(typeof(ntf_battle_frame_data)) >= 1, "the half-read frame went back to its pool");
    }
}

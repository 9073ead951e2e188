/*
 * Builds and reads the bytes exchanged by the game server. The body builders write protobuf fields
 * by hand through Message, and Frame puts the header in front of the result. ReadString and
 * ReadVarint go the other way, scanning a body for one field by number. All methods are static and
 * keep no state, so field numbers and wire types here must agree with what the peer expects.
 */
using System.Buffers.Binary;
using Google.Protobuf;

namespace Marlin.DevServer.Game;

/// <summary>
/// Frame codes and the few message bodies the development game server reads and writes
/// (content/proto/game.proto and battle.proto), written field by field over Google.Protobuf's
/// coded streams. Every frame, both ways: big-endian int32 code, big-endian int32 body length, body.
/// </summary>
public static class GameWire
{
    public const int HeaderSize = 8;
    public const int LoginReq = 1001;
    public const int LoginRsp = 1002;
    public const int ChatSend = 2001;
    public const int ChatLine = 2002;
    public const int BattleJoin = 3001;
    public const int BattleFrame = 3002;
    public const int BattleLeave = 3003;

    /// <summary>A whole frame: header and body.</summary>
    public static byte[] Frame(int code, ReadOnlySpan<byte> body)
    {
        // A 3-byte body with code 2002 gives 11 bytes: 00 00 07 D2, 00 00 00 03, then the body.
        var frame = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, code);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), body.Length);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>
    /// Each WriteTag must be followed by a write of the matching wire type, or the reader
    /// misinterprets everything after it.
    /// </summary>
    public static byte[] LoginReply(ulong uid, string name, long serverTime, string room) => Message(o =>
    {
        // result LOGIN_OK (0) is the default and is left out.
        o.WriteTag(2, WireFormat.WireType.Varint);
        o.WriteUInt64(uid);
        o.WriteTag(3, WireFormat.WireType.LengthDelimited);
        o.WriteString(name);
        o.WriteTag(4, WireFormat.WireType.Varint);
        o.WriteInt64(serverTime);
        o.WriteTag(5, WireFormat.WireType.LengthDelimited);
        o.WriteString(room);
    });

    public static byte[] ChatLineBody(ulong uid, string from, string text, long time, bool system) => Message(o =>
    {
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteUInt64(uid);
        o.WriteTag(2, WireFormat.WireType.LengthDelimited);
        o.WriteString(from);
        o.WriteTag(3, WireFormat.WireType.LengthDelimited);
        o.WriteString(text);
        o.WriteTag(4, WireFormat.WireType.Varint);
        o.WriteInt64(time);
        // False is the protobuf default, so leaving the field out reads the same as sending it.
        if (system)
        {
            o.WriteTag(5, WireFormat.WireType.Varint);
            o.WriteBool(true);
        }
    });

    /// <summary>One battle frame: <paramref name="slots"/> slots with <paramref name="cmdsPerSlot"/> commands each.</summary>
    public static byte[] BattleFrameBody(int frame, int time, int slots, int cmdsPerSlot, uint uidBase)
    {
        // Built from the inside out, since an embedded message is preceded by its length: commands
        // first, then slots, then the frame.
        var slotBodies = new List<byte[]>();
        for (var s = 0; s < slots; s++)
        {
            var cmds = new List<byte[]>();
            for (var c = 0; c < cmdsPerSlot; c++)
            {
                // Message runs the lambda at once, so s and c still hold this round's values.
                var cmd = Message(o =>
                {
                    o.WriteTag(1, WireFormat.WireType.Varint);
                    // Cycles through 100 to 106: frame 1 with c = 0 gives 101, frame 6 with c = 1
                    // gives 100.
                    o.WriteInt32(100 + ((frame + c) % 7));
                    o.WriteTag(2, WireFormat.WireType.Varint);
                    o.WriteUInt32(uidBase + (uint)s);
                    o.WriteTag(3, WireFormat.WireType.LengthDelimited);
                    // The last two bytes are the low 16 bits of the frame number, low byte first:
                    // frame 300 gives 44 and 1.
                    o.WriteBytes(ByteString.CopyFrom((byte)s, (byte)c, (byte)(frame & 0xFF), (byte)(frame >> 8)));
                });
                // Wraps the command in an outer message that repeats the frame number.
                cmds.Add(Message(o =>
                {
                    o.WriteTag(1, WireFormat.WireType.Varint);
                    o.WriteInt32(frame);
                    o.WriteTag(2, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(cmd));
                }));
            }

            slotBodies.Add(Message(o =>
            {
                o.WriteTag(1, WireFormat.WireType.Varint);
                // Slot numbers start at 1 but uids at uidBase + 0, so with base 500 slot 1 carries
                // 500 and slot 2 carries 501.
                o.WriteInt32(s + 1);
                foreach (var cmd in cmds)
                {
                    o.WriteTag(3, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ByteString.CopyFrom(cmd));
                }
            }));
        }

        return Message(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(time);
            foreach (var slot in slotBodies)
            {
                o.WriteTag(3, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(ByteString.CopyFrom(slot));
            }

            o.WriteTag(5, WireFormat.WireType.Varint);
            o.WriteInt32(1);
            o.WriteTag(6, WireFormat.WireType.Varint);
            o.WriteInt32(slots);
            o.WriteTag(7, WireFormat.WireType.Varint);
            o.WriteInt32(frame);
            o.WriteTag(8, WireFormat.WireType.Varint);
            // Is 1 on every tenth frame and 0 on the others.
            o.WriteInt32(frame % 10 == 0 ? 1 : 0);
        });
    }

    /// <summary>The string field <paramref name="number"/> of a message, or "" (other fields skipped).</summary>
    public static string ReadString(byte[] body, int number)
    {
        var input = new CodedInputStream(body);
        uint tag;
        var result = string.Empty;
        // ReadTag returns 0 at the end of the data, so an empty body yields "". If the field
        // occurs more than once, the last one wins.
        while ((tag = input.ReadTag()) != 0)
        {
            // The wire type must match too; a field with the right number but another type is
            // skipped, not misread.
            if (WireFormat.GetTagFieldNumber(tag) == number && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
            {
                result = input.ReadString();
            }
            else
            {
                input.SkipLastField();
            }
        }

        return result;
    }

    /// <summary>The varint field <paramref name="number"/> of a message, or <paramref name="fallback"/>.</summary>
    public static long ReadVarint(byte[] body, int number, long fallback)
    {
        var input = new CodedInputStream(body);
        uint tag;
        var result = fallback;
        // A field sent as 0 returns 0, but writers commonly omit zero values, and then the caller
        // gets the fallback.
        while ((tag = input.ReadTag()) != 0)
        {
            if (WireFormat.GetTagFieldNumber(tag) == number && WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint)
            {
                result = input.ReadInt64();
            }
            else
            {
                input.SkipLastField();
            }
        }

        return result;
    }

    private static byte[] Message(Action<CodedOutputStream> write)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        write(output);
        // The coded stream has its own buffer; without the flush ToArray would miss bytes still
        // held there.
        output.Flush();
        return buffer.ToArray();
    }
}

using CustomDataStruct;
using Google.Protobuf;

namespace battle;

/// <summary>
/// Fills pooled records from protocol-buffer bytes, field by field through the accessors, over
/// Google.Protobuf's <see cref="CodedInputStream"/>. Unknown fields are skipped; malformed
/// input raises <see cref="InvalidProtocolBufferException"/> (too deep a nesting
/// <see cref="InvalidDataException"/>) and every record taken so far
/// goes back to its pool.
/// </summary>
public static class BattleProtoReader
{
    /// <summary>Deepest nesting accepted (the battle frame itself is level 1).</summary>
    public const int MaxDepth = 16;

    public static T Read<T>(byte[] buffer)
        where T : class, new() => Read<T>(buffer, 0, buffer.Length);

    public static T Read<T>(byte[] buffer, int offset, int length)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return (T)ReadMessage(new CodedInputStream(buffer, offset, length), buffer, offset + (long)length, typeof(T), 1);
    }

    // Reads fields up to end (where the message's length says it ends; it must end exactly there).
    private static object ReadMessage(CodedInputStream stream, byte[] buffer, long end, Type type, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidDataException("battle record nested deeper than " + MaxDepth);
        }

        var decorator = ProtoFactory.Decorator(type) ?? throw new ArgumentException("no accessor for " + type.Name, nameof(type));
        var record = ProtoFactory.Get(type);
        try
        {
            while (stream.Position < end)
            {
                var tag = stream.ReadTag();
                if (tag == 0)
                {
                    throw new InvalidDataException(type.Name + ": a field runs past the end of its message");
                }

                var number = WireFormat.GetTagFieldNumber(tag);
                var wire = WireFormat.GetTagWireType(tag);
                switch (decorator.Kind(number))
                {
                    case ProtoFieldKind.Int32 when wire == WireFormat.WireType.Varint:
                        decorator.SetValue(record, ValueCache.Box(stream.ReadInt32()), number);
                        break;
                    case ProtoFieldKind.UInt32 when wire == WireFormat.WireType.Varint:
                        decorator.SetValue(record, ValueCache.Box(stream.ReadUInt32()), number);
                        break;
                    case ProtoFieldKind.Bytes when wire == WireFormat.WireType.LengthDelimited:
                    {
                        var (start, len) = Range(stream, buffer);
                        byte[]? bytes = len == 0 ? [] : StreamBufferPool.GetBuffer(len);
                        Buffer.BlockCopy(buffer, start, bytes, 0, len);
                        decorator.SetValue(record, bytes, number);
                        break;
                    }

                    case ProtoFieldKind.Message when wire == WireFormat.WireType.LengthDelimited:
                    {
                        var length = stream.ReadLength();
                        var child = ReadMessage(stream, buffer, stream.Position + length, decorator.FieldMessageType(number)!, depth + 1);
                        decorator.SetValue(record, child, number);
                        break;
                    }

                    default:
                        stream.SkipLastField();
                        break;
                }
            }

            if (stream.Position != end)
            {
                throw new InvalidDataException(type.Name + ": a field runs past the end of its message");
            }
        }
        catch
        {
            ProtoFactory.Recycle(record);
            throw;
        }

        return record;
    }

    // The body of the length-delimited field whose tag was just read: (offset, length).
    private static (int Start, int Length) Range(CodedInputStream stream, byte[] buffer)
    {
        var p0 = (int)stream.Position;
        stream.SkipLastField();
        var end = (int)stream.Position;
        var k = 1;
        while ((buffer[p0 + k - 1] & 0x80) != 0)
        {
            k++;
        }

        return (p0 + k, end - (p0 + k));
    }
}

/// <summary>Battle frames for scripts: read a frame body into pooled records, give them back.</summary>
public static class BattleFrames
{
    /// <summary>A pooled frame read from <paramref name="payload"/>; nil (and a log line) for malformed bytes.</summary>
    public static ntf_battle_frame_data? Read(byte[] payload)
    {
        try
        {
            return BattleProtoReader.Read<ntf_battle_frame_data>(payload);
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or InvalidDataException)
        {
            MarlinEngine.Logger.LogError("BattleFrames.Read: malformed battle frame (" + payload.Length + " bytes): " + ex.Message);
            return null;
        }
    }

    /// <summary>Gives a frame and everything in it back to the pools.</summary>
    public static void Recycle(ntf_battle_frame_data? frame) => ProtoFactory.Recycle(frame);

    /// <summary>Frames pooled now.</summary>
    public static int PooledFrames => ProtoFactory.PooledCount(typeof(ntf_battle_frame_data));
}

/*
 * Maps field numbers of the battle messages to the C# fields of their pooled records.
 * BattleProtoReader gets a decorator for a record type, asks Kind how to decode each field number,
 * and passes the decoded value to SetValue as an object. For a message field it first asks
 * FieldMessageType which record to read, then hands over the finished child, so a frame fills from
 * the inside out: command, command with frame, slot, frame. Numbers travel boxed, and ValueCache
 * shares the boxes of small ones. The decorators hold no state of their own; everything they store
 * goes into the target record.
 */
using CustomDataStruct;

namespace battle;

/// <summary>How the reader reads a field of a pooled record.</summary>
public enum ProtoFieldKind
{
    /// <summary>
    /// The reader skips such a field, and also one whose wire type does not fit the kind given
    /// here.
    /// </summary>
    Unknown,
    Int32,
    UInt32,
    Bytes,
    Message,
}

/// <summary>Field accessor of one message type: sets and reads fields by number without reflection.</summary>
public interface IProtoDecorator
{
    Type MessageType { get; }

    /// <summary>How field <paramref name="fieldNumber"/> is read (Unknown: skipped).</summary>
    ProtoFieldKind Kind(int fieldNumber);

    /// <summary>The record type of a message field; null for other fields.</summary>
    Type? FieldMessageType(int fieldNumber);

    /// <summary>Stores <paramref name="value"/> in the field (a repeated field appends); nothing for another type or number.</summary>
    void SetValue(object? target, object? value, int fieldNumber);

    /// <summary>The field's value (numbers boxed through <see cref="ValueCache"/>); null for another type or number.</summary>
    object? GetValue(object? target, int fieldNumber);
}

/// <summary>Boxes of small integers made once, so setting and reading common field values allocates nothing.</summary>
public static class ValueCache
{
    private const int Min = -128;
    private const int Max = 4095;
    /// <summary>
    /// Holds 4224 boxes, index 0 being -128, so a lookup shifts by Min: value 0 sits at index 128
    /// and 4095 at index 4223.
    /// </summary>
    private static readonly object[] s_ints = Enumerable.Range(Min, Max - Min + 1).Select(i => (object)i).ToArray();
    /// <summary>
    /// The inner cast matters: a boxed int cannot be unboxed as uint, so UID needs boxes that
    /// really hold uint.
    /// </summary>
    private static readonly object[] s_uints = Enumerable.Range(0, Max + 1).Select(i => (object)(uint)i).ToArray();

    /// <summary>
    /// A value outside -128 to 4095 gets a new box on each call, so compare boxes by value and not
    /// by reference.
    /// </summary>
    public static object Box(int value) => value is >= Min and <= Max ? s_ints[value - Min] : value;

    public static object Box(uint value) => value <= Max ? s_uints[value] : value;
}

public sealed class NtfBattleFrameDataDecorator : IProtoDecorator
{
    public Type MessageType => typeof(ntf_battle_frame_data);

    /// <summary>
    /// Kind has to agree with the casts in SetValue: a number reported as Int32 arrives as a boxed
    /// int, and unboxing it as another type throws InvalidCastException.
    /// </summary>
    public ProtoFieldKind Kind(int fieldNumber) => fieldNumber switch
    {
        1 or 5 or 6 or 7 or 8 => ProtoFieldKind.Int32,
        3 => ProtoFieldKind.Message,
        _ => ProtoFieldKind.Unknown,
    };

    /// <summary>
    /// Must be non-null for each number that Kind reports as Message, since the reader uses the
    /// result unchecked as the child's record type.
    /// </summary>
    public Type? FieldMessageType(int fieldNumber) => fieldNumber == 3 ? typeof(ntf_battle_frame_data.one_slot) : null;

    public void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data t)
        {
            return;
        }

        switch (fieldNumber)
        {
            case 1: t.time = (int)value!; break;
            // Each occurrence of field 3 adds one slot, so the list keeps the order of the bytes.
            case 3: if (value is ntf_battle_frame_data.one_slot s) { t.slot_list.Add(s); } break;
            case 5: t.server_from_slot = (int)value!; break;
            case 6: t.server_to_slot = (int)value!; break;
            case 7: t.server_curr_frame = (int)value!; break;
            case 8: t.is_check_frame = (int)value!; break;
        }
    }

    /// <summary>
    /// Field 3 returns the record's own list, not a copy, so changes made through it reach the
    /// frame.
    /// </summary>
    public object? GetValue(object? target, int fieldNumber) => target is not ntf_battle_frame_data t ? null : fieldNumber switch
    {
        1 => ValueCache.Box(t.time),
        3 => t.slot_list,
        5 => ValueCache.Box(t.server_from_slot),
        6 => ValueCache.Box(t.server_to_slot),
        7 => ValueCache.Box(t.server_curr_frame),
        8 => ValueCache.Box(t.is_check_frame),
        _ => null,
    };
}

public sealed class OneSlotDecorator : IProtoDecorator
{
    public Type MessageType => typeof(ntf_battle_frame_data.one_slot);

    public ProtoFieldKind Kind(int fieldNumber) => fieldNumber switch
    {
        1 => ProtoFieldKind.Int32,
        3 => ProtoFieldKind.Message,
        _ => ProtoFieldKind.Unknown,
    };

    public Type? FieldMessageType(int fieldNumber) => fieldNumber == 3 ? typeof(ntf_battle_frame_data.cmd_with_frame) : null;

    public void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.one_slot t)
        {
            return;
        }

        switch (fieldNumber)
        {
            case 1: t.slot = (int)value!; break;
            case 3: if (value is ntf_battle_frame_data.cmd_with_frame c) { t.cmd_list.Add(c); } break;
        }
    }

    public object? GetValue(object? target, int fieldNumber) => target is not ntf_battle_frame_data.one_slot t ? null : fieldNumber switch
    {
        1 => ValueCache.Box(t.slot),
        3 => t.cmd_list,
        _ => null,
    };
}

public sealed class CmdWithFrameDecorator : IProtoDecorator
{
    public Type MessageType => typeof(ntf_battle_frame_data.cmd_with_frame);

    public ProtoFieldKind Kind(int fieldNumber) => fieldNumber switch
    {
        1 => ProtoFieldKind.Int32,
        2 => ProtoFieldKind.Message,
        _ => ProtoFieldKind.Unknown,
    };

    public Type? FieldMessageType(int fieldNumber) => fieldNumber == 2 ? typeof(one_cmd) : null;

    public void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.cmd_with_frame t)
        {
            return;
        }

        switch (fieldNumber)
        {
            case 1: t.server_frame = (int)value!; break;
            // Unlike the list fields this holds a single command; null or an object of another
            // type clears it.
            case 2: t.cmd = value as one_cmd; break;
        }
    }

    public object? GetValue(object? target, int fieldNumber) => target is not ntf_battle_frame_data.cmd_with_frame t ? null : fieldNumber switch
    {
        1 => ValueCache.Box(t.server_frame),
        2 => t.cmd,
        _ => null,
    };
}

public sealed class OneCmdDecorator : IProtoDecorator
{
    public Type MessageType => typeof(one_cmd);

    public ProtoFieldKind Kind(int fieldNumber) => fieldNumber switch
    {
        1 => ProtoFieldKind.Int32,
        2 => ProtoFieldKind.UInt32,
        3 => ProtoFieldKind.Bytes,
        _ => ProtoFieldKind.Unknown,
    };

    /// <summary>
    /// Commands hold no nested records, so reading ends here, at level 4 when the frame is level 1.
    /// </summary>
    public Type? FieldMessageType(int fieldNumber) => null;

    public void SetValue(object? target, object? value, int fieldNumber)
    {
        if (target is not one_cmd t)
        {
            return;
        }

        switch (fieldNumber)
        {
            case 1: t.cmd_id = (int)value!; break;
            case 2: t.UID = (uint)value!; break;
            case 3:
                // A repeated occurrence replaces the earlier bytes, which go back to the pool.
                if (!ReferenceEquals(t.cmd_data, value))
                {
                    StreamBufferPool.RecycleBuffer(t.cmd_data);
                }

                // Runs after the recycling because it overwrites the record's reference to the old
                // array; null or a value that is not a byte array leaves the field null.
                t.cmd_data = value as byte[];
                break;
        }
    }

    public object? GetValue(object? target, int fieldNumber) => target is not one_cmd t ? null : fieldNumber switch
    {
        1 => ValueCache.Box(t.cmd_id),
        2 => ValueCache.Box(t.UID),
        3 => t.cmd_data,
        _ => null,
    };
}

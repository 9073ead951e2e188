/*
 * Builds the module table that Lua scripts use and the type information its functions share. Open
 * creates one State and binds it to the load, encode and decode callbacks. Load parses a
 * descriptor set and Register enters its message types by full name; encode and decode begin with
 * Find, which throws for an unknown name, so a load has to come first. PbMessage and PbField hold
 * what the codec would otherwise work out from descriptors again and again, such as tags, wire
 * types, UTF-8 names and enum tables.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Marlin.Lua.Interop.LuaApi;

namespace Marlin.Lua;

/// <summary>
/// The protocol-buffer module: <c>local pb = require "pb"</c>; <c>pb.load(bytes)</c> takes a
/// serialized descriptor set, <c>pb.encode(typeName, table)</c> gives the message's bytes as a
/// string, <c>pb.decode(typeName, bytes)</c> gives a table. Descriptors and the wire format are
/// Google.Protobuf's (descriptors, <see cref="CodedInputStream"/>, <see cref="CodedOutputStream"/>).
/// </summary>
internal static unsafe partial class LuaPb
{
    public const string DefaultModuleName = "pb";

    /// <summary>Deepest nesting of messages that encode and decode accept (the outermost message is level 1).</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Belongs to one Open call and lives as long as the callbacks that capture it. The byte arrays
    /// are reused from call to call and may keep old contents beyond what the current call wrote.
    /// </summary>
    private sealed class State
    {
        public readonly Dictionary<string, PbMessage> Messages = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by descriptor object, not by name: after a second load, types of the first still
        /// resolve their message fields to the descriptors they were built with.
        /// </summary>
        public readonly Dictionary<MessageDescriptor, PbMessage> ByDescriptor = [];
        public readonly List<int> Sizes = [];
        public byte[] Input = new byte[256];
        public byte[] Output = new byte[256];
        public byte[] Bytes = new byte[256];

        // Type names asked for lately, as UTF-8, so a look-up makes no C# string.
        public readonly (byte[] Name, PbMessage Info)[] Recent = new (byte[], PbMessage)[8];
        public int RecentNext;

        public PbMessage Info(MessageDescriptor d)
        {
            if (!ByDescriptor.TryGetValue(d, out var info))
            {
                info = new PbMessage(d, this);
                ByDescriptor[d] = info;
            }

            return info;
        }
    }

    /// <summary>
    /// Leaves the module table on top of the stack for the caller.
    /// </summary>
    public static void Open(LuaEnv env, nint L)
    {
        var state = new State();
        lua_createtable(L, 0, 3);
        var module = lua_absindex(L, -1);
        PushString(L, "load");
        env.PushCallback(L, new RawCallback("pb.load", (e, l) => Load(l, state)), WrapKind.One);
        lua_rawset(L, module);
        PushString(L, "encode");
        env.PushCallback(L, new RawCallback("pb.encode", (e, l) => Encode(l, state)), WrapKind.One);
        lua_rawset(L, module);
        PushString(L, "decode");
        env.PushCallback(L, new RawCallback("pb.decode", (e, l) => Decode(l, state)), WrapKind.One);
        lua_rawset(L, module);
        PushString(L, "maxdepth");
        lua_pushinteger(L, MaxDepth);
        lua_rawset(L, module);
    }

    private static int Load(nint L, State state)
    {
        if (lua_type(L, 1) != TString)
        {
            throw new LuaRuntimeException("pb.load: a serialized descriptor set (string) expected, got " + TypeName(lua_type(L, 1)));
        }

        IReadOnlyList<FileDescriptor> files;
        try
        {
            var set = FileDescriptorSet.Parser.ParseFrom(ToBytes(L, 1));
            // Files must come after the files they import, and the imports must be in the set, or
            // the build throws and is reported below.
            files = FileDescriptor.BuildFromByteStrings(set.File.Select(f => f.ToByteString()));
        }
        catch (Exception ex) when (ex is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException or InvalidOperationException)
        {
            throw new LuaRuntimeException("pb.load: not a usable descriptor set (" + ex.Message + "); build it with protoc --include_imports --descriptor_set_out");
        }

        // A load may replace types: names asked for before are looked up again.
        Array.Clear(state.Recent);
        var count = 0;
        foreach (var file in files)
        {
            foreach (var message in file.MessageTypes)
            {
                count += Register(state, message);
            }
        }

        lua_pushinteger(L, count);
        return 1;
    }

    /// <summary>
    /// Enters a type and, recursively, its nested types, and returns how many: a message with two
    /// nested types that have none themselves gives 3. A type already known by that name is
    /// replaced.
    /// </summary>
    private static int Register(State state, MessageDescriptor message)
    {
        state.Messages[message.FullName] = state.Info(message);
        var count = 1;
        foreach (var nested in message.NestedTypes)
        {
            count += Register(state, nested);
        }

        return count;
    }

    /// <summary>
    /// Resolves argument 1. A miss in `Recent` goes to `Messages` and then overwrites the entries
    /// in turn, so a ninth name pushes out the first. An unknown name throws before anything is
    /// stored.
    /// </summary>
    private static PbMessage Find(nint L, State state, string operation)
    {
        if (lua_type(L, 1) != TString)
        {
            throw new LuaRuntimeException(operation + ": a message type name expected, got " + TypeName(lua_type(L, 1)));
        }

        var bytes = ToBytes(L, 1);
        foreach (var (recentName, recentInfo) in state.Recent)
        {
            if (recentName != null && bytes.SequenceEqual(recentName))
            {
                return recentInfo;
            }
        }

        var info = Find(state, ToStringValue(L, 1)!, operation);
        // The name is copied because the entry outlives this call and the Lua string may not.
        state.Recent[state.RecentNext] = (bytes.ToArray(), info);
        state.RecentNext = (state.RecentNext + 1) % state.Recent.Length;
        return info;
    }

    private static PbMessage Find(State state, string name, string operation)
    {
        // Protobuf writes fully qualified names with a leading dot: ".a.B" is looked up as "a.B".
        if (name.StartsWith('.'))
        {
            name = name[1..];
        }

        return state.Messages.TryGetValue(name, out var info)
            ? info
            : throw new LuaRuntimeException(operation + ": unknown message type '" + name + "' (pb.load a descriptor set that defines it)");
    }

    /// <summary>
    /// Replaces the array without copying its contents, so it has to be called before filling. From
    /// 256 bytes, a request for 300 gives 512 and one for 2000 gives 2000.
    /// </summary>
    private static void Grow(ref byte[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            buffer = new byte[Math.Max(size, buffer.Length * 2)];
        }
    }
}

/// <summary>One message type as the codec walks it: fields by number order and by number.</summary>
internal sealed class PbMessage
{
    // Field numbers up to this many are looked up in an array, larger ones in the map.
    private const int DenseLimit = 256;

    private readonly Dictionary<int, PbField> _byNumber = [];
    private readonly PbField?[] _dense;

    public PbMessage(MessageDescriptor descriptor, object state)
    {
        Descriptor = descriptor;
        var fields = new List<PbField>();
        foreach (var f in descriptor.Fields.InFieldNumberOrder())
        {
            var field = new PbField(f);
            fields.Add(field);
            _byNumber[f.FieldNumber] = field;
        }

        Fields = [.. fields];
        // One place per number from 0 to the highest, 256 at most. Fields 1, 2 and 5 give length 6
        // with the gaps left null; with a field 1000 added the length is 256, and 1000 is found
        // through `_byNumber`.
        _dense = new PbField?[Math.Min(DenseLimit, fields.Count == 0 ? 0 : fields.Max(f => f.Descriptor.FieldNumber) + 1)];
        foreach (var f in fields)
        {
            if (f.Descriptor.FieldNumber < _dense.Length)
            {
                _dense[f.Descriptor.FieldNumber] = f;
            }
        }
    }

    public MessageDescriptor Descriptor { get; }

    /// <summary>
    /// Kept in field number order; the codec relies on it to find a map entry's key at index 0 and
    /// its value at 1.
    /// </summary>
    public PbField[] Fields { get; }

    /// <summary>
    /// The unsigned comparison also sends negative numbers to the map. Null means the message has
    /// no such field.
    /// </summary>
    public PbField? ByNumber(int number) => (uint)number < (uint)_dense.Length ? _dense[number] : _byNumber.GetValueOrDefault(number);
}

/// <summary>One field: its descriptor, its name as UTF-8 (for table look-ups), its wire tags, enum names.</summary>
internal sealed class PbField
{
    public PbField(FieldDescriptor f)
    {
        Descriptor = f;
        Name = System.Text.Encoding.UTF8.GetBytes(f.Name);
        Type = f.FieldType;
        IsRepeated = f.IsRepeated;
        IsMap = f.IsMap;
        WireType = WireTypeOf(Type);
        Packed = f.IsRepeated && !f.IsMap && IsPackable(Type) && f.IsPacked;
        // The tag is the field number times 8 plus the wire type: field 4 gives 34 for a packed
        // int32 list and 32 for an unpacked one. `WireType` stays that of a single element in both
        // cases.
        Tag = WireFormat.MakeTag(f.FieldNumber, Packed ? WireFormat.WireType.LengthDelimited : WireType);
        if (Type == FieldType.Enum)
        {
            foreach (var v in f.EnumType.Values)
            {
                // With aliases, the first name declared for a number is the one decode shows;
                // `EnumValues` keeps them all for encode.
                EnumNames.TryAdd(v.Number, System.Text.Encoding.UTF8.GetBytes(v.Name));
                EnumValues.Add((System.Text.Encoding.UTF8.GetBytes(v.Name), v.Number));
            }
        }
    }

    public FieldDescriptor Descriptor { get; }

    public byte[] Name { get; }

    public FieldType Type { get; }

    public bool IsRepeated { get; }

    public bool IsMap { get; }

    public bool Packed { get; }

    public WireFormat.WireType WireType { get; }

    public uint Tag { get; }

    /// <summary>The codec's view of a message field's type, once looked up.</summary>
    public PbMessage? Message { get; set; }

    public Dictionary<int, byte[]> EnumNames { get; } = [];

    public List<(byte[] Name, int Number)> EnumValues { get; } = [];

    /// <summary>
    /// What remains are the numeric types, bool and enum, whose values can be read one after
    /// another without a length for each.
    /// </summary>
    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}

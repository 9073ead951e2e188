/*
 * Setup builds one message with the generated classes and serialises it, and those bytes feed all
 * three decoders. The Lua side loads the schema and decodes the bytes once into a global table,
 * which its encoder then reuses. All rows share a single baseline, the generated encoder, so the
 * decode ratios are also relative to encoding. The decode rows each return the frame number, 345,
 * as a value that shows the message was read.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Marlin.Lua;

namespace Marlin.Bench.Net;

/// <summary>
/// A battle frame (2 slots x 3 commands) encoded and decoded by the Lua "pb" module, called
/// from C# as a script would, against Google.Protobuf's generated code for the same message,
/// and read into the pooled battle records.
/// </summary>
[MemoryDiagnoser]
public class PbBenchmarks
{
    private LuaEnv _env = null!;
    private LuaFunction _encode = null!;
    private LuaFunction _decode = null!;
    private Battle.ntf_battle_frame_data _message = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _message = new Battle.ntf_battle_frame_data { Time = 1200, ServerFromSlot = 1, ServerToSlot = 2, ServerCurrFrame = 345, IsCheckFrame = 0 };
        for (var s = 1; s <= 2; s++)
        {
            // The slots are 1 and 2, each with commands 100, 101 and 102; the user ids come out as
            // 501 and 502.
            var slot = new Battle.ntf_battle_frame_data.Types.one_slot { Slot = s };
            for (var c = 0; c < 3; c++)
            {
                slot.CmdList.Add(new Battle.ntf_battle_frame_data.Types.cmd_with_frame
                {
                    ServerFrame = 345,
                    Cmd = new Battle.one_cmd { CmdId = 100 + c, UID = 500 + (uint)s, CmdData = ByteString.CopyFrom(1, 2, 3, 4) },
                });
            }

            _message.SlotList.Add(slot);
        }

        // Taken once the message is complete, since slots added later would be missing from the
        // bytes.
        _bytes = _message.ToByteArray();
        _env = new LuaEnv();
        _env.AddPbModule();
        // The globals must be set before the script runs: it loads the schema from DescriptorSet,
        // and pb can decode by message name only after that.
        _env.SetGlobal("DescriptorSet", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "bench.desc")));
        _env.SetGlobal("Bytes", _bytes);
        _env.DoString("""
            local pb = require 'pb'
            pb.load(DescriptorSet)
            Frame = pb.decode('battle.ntf_battle_frame_data', Bytes)
            function Encode() return #pb.encode('battle.ntf_battle_frame_data', Frame) end
            function Decode(bytes) return pb.decode('battle.ntf_battle_frame_data', bytes).server_curr_frame end
            """);
        _encode = _env.GetFunction("Encode")!;
        _decode = _env.GetFunction("Decode")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    /// <summary>
    /// Encodes the table left by Setup, so no decoding is timed. The Lua function returns the
    /// encoded length, which spares copying the string into C#.
    /// </summary>
    [Benchmark(Description = "pb.encode (Lua)")]
    public long LuaEncode() => _encode.Invoke<long>();

    [Benchmark(Baseline = true, Description = "generated: ToByteArray")]
    public int GeneratedEncode() => _message.ToByteArray().Length;

    // Lua's own collector runs as the decoded tables pile up (no explicit step per call).
    [Benchmark(Description = "pb.decode (Lua)")]
    public long LuaDecode() => _decode.Invoke<byte[], long>(_bytes);

    [Benchmark(Description = "generated: ParseFrom")]
    public int GeneratedDecode() => Battle.ntf_battle_frame_data.Parser.ParseFrom(_bytes).ServerCurrFrame;

    [Benchmark(Description = "pooled records: read + recycle")]
    public int PooledRead()
    {
        // The field is read before Recycle, because a record given back to the pool may be reused
        // and no longer belongs to this method.
        var frame = battle.BattleProtoReader.Read<battle.ntf_battle_frame_data>(_bytes);
        var n = frame.server_curr_frame;
        battle.ProtoFactory.Recycle(frame);
        return n;
    }
}

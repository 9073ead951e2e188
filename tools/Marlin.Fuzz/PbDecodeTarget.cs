using Marlin.Lua;

namespace Marlin.Fuzz;

/// <summary>
/// pb.decode of mutated messages of every type in the test descriptor set: it gives a table or
/// raises an error starting with "pb.decode:"; any other error (a fault inside the codec
/// surfacing as a Lua error) or a crash is a failure. Decoded tables are encoded again; battle
/// frames also go through the pooled battle reader.
/// </summary>
public sealed class PbDecodeTarget : IFuzzTarget, IDisposable
{
    private static readonly string[] Types = ["kinds.all_kinds", "kinds.inner", "battle.ntf_battle_frame_data", "game.chat_line", "game.login_rsp"];

    private readonly LuaEnv _env = new();
    private readonly LuaFunction _run;
    private int _next;

    public PbDecodeTarget()
    {
        _env.AddPbModule();
        _env.SetGlobal("DescriptorSet", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fuzz.desc")));
        _run = (LuaFunction)_env.DoString("""
            pb = require 'pb'
            pb.load(DescriptorSet)
            return function(typeName, bytes)
              local ok, t = pcall(pb.decode, typeName, bytes)
              if not ok then
                if string.sub(t, 1, 10) ~= 'pb.decode:' then error('unexpected error: ' .. t, 0) end
                return false
              end
              pb.encode(typeName, t)
              return true
            end
            """)[0]!;
    }

    public IEnumerable<byte[]> Seeds()
    {
        _env.DoString("""
            Seeds = {
              pb.encode('kinds.all_kinds', { i32 = -1, i64 = math.mininteger, u64 = -1, str = 'x', raw = '\0', col = 'BLUE',
                msg = { n = 1, next = { s = 'deep' } }, packed_ints = { 1, 2, 300 }, names = { 'a' }, items = { { n = 2 } },
                scores = { k = 5 }, cols = { 1, 7 }, packed_s64 = { -1 }, fl = 1.5, db = 2.5, b = true, f32 = 1, f64 = 2, sf32 = -3, sf64 = -4, s32 = -5, s64 = -6 }),
              pb.encode('battle.ntf_battle_frame_data', { time = 1, server_curr_frame = 9, slot_list = { { slot = 1, cmd_list = { { server_frame = 9, cmd = { cmd_id = 3, UID = 4, cmd_data = 'xy' } } } } } }),
              pb.encode('game.chat_line', { uid = 1, from = 'a', text = 'hello', time = 5, system = true }),
            }
            """);
        var seeds = _env.GetTable("Seeds")!;
        for (var i = 1; i <= 3; i++)
        {
            yield return seeds.Get<byte[]>(i)!;
        }
    }

    public bool Run(byte[] input)
    {
        var typeName = Types[_next++ % Types.Length];
        if (typeName.StartsWith("battle.", StringComparison.Ordinal))
        {
            // The same bytes through the pooled battle reader: a frame or null, never another failure.
            battle.ProtoFactory.Recycle(battle.BattleFrames.Read(input));
        }

        try
        {
            return _run.Invoke<string, byte[], bool>(typeName, input);
        }
        finally
        {
            _env.Tick();
        }
    }

    public byte[]? MutateStructured(byte[] input, Random random) => null;

    public void Dispose() => _env.Dispose();
}

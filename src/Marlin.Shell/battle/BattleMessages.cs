namespace battle;

/// <summary>One command of a player (field numbers: cmd_id 1, UID 2, cmd_data 3).</summary>
public sealed class one_cmd
{
    public int cmd_id;
    public uint UID;

    /// <summary>The command's bytes, lent by the byte-array pool; given back when the command is recycled.</summary>
    public byte[]? cmd_data;
}

/// <summary>One battle frame (time 1, slot_list 3, server_from_slot 5, server_to_slot 6, server_curr_frame 7, is_check_frame 8).</summary>
public sealed class ntf_battle_frame_data
{
    public int time;
    public readonly List<one_slot> slot_list = [];
    public int server_from_slot;
    public int server_to_slot;
    public int server_curr_frame;
    public int is_check_frame;

    /// <summary>The commands of one slot (slot 1, cmd_list 3).</summary>
    public sealed class one_slot
    {
        public int slot;
        public readonly List<cmd_with_frame> cmd_list = [];
    }

    /// <summary>A command with the server frame it belongs to (server_frame 1, cmd 2).</summary>
    public sealed class cmd_with_frame
    {
        public int server_frame;
        public one_cmd? cmd;
    }
}

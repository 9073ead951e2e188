-- The sample game's game-server client: connects at start, a chat window with the room's
-- lines and a box to type into, a battle view of the decoded frames, and a reconnect prompt
-- when the connection is lost. Frames both ways: big-endian int32 code, big-endian int32 body
-- length, the body (a protocol-buffer message of content/proto).
local pb = require "pb"

local NetDemo = {}

local CODE = {
    LOGIN_REQ = 1001, LOGIN_RSP = 1002,
    CHAT_SEND = 2001, CHAT_LINE = 2002,
    BATTLE_JOIN = 3001, BATTLE_FRAME = 3002,
}
local MAX_CHAT_LINES = 16
local MAX_FRAME_LINES = 14

local ui, net
local chatLines, frameLines = {}, {}
local stats = { frames = 0, commands = 0, lastFrame = 0, pooled = 0 }

local function label(path)
    return ui:Find(path):GetComponent(Marlin.Label)
end

-- One whole frame: header written with the big-endian byte buffer, then the body.
local function frame(code, body)
    local buffer = Marlin.ByteBuffer()
    buffer:WriteInt(code)
    buffer:WriteInt(#body)
    buffer:WriteBytes(body)
    local bytes = buffer:ToBytes()
    buffer:Close()
    return bytes
end

local function send(code, typeName, message)
    if net ~= nil and net:IsConnect() then
        net:SendMessage(frame(code, pb.encode(typeName, message)))
    end
end

local function push(list, line, max)
    list[#list + 1] = line
    while #list > max do
        table.remove(list, 1)
    end
end

local function showChat()
    NetDemo.chat.Text = table.concat(chatLines, "\n")
end

local function showPrompt(text)
    NetDemo.prompt:SetActive(text ~= nil)
    if text ~= nil then
        NetDemo.promptText.Text = text
        print("NetDemo: prompt: " .. text)
    end
end

local function onMessage(code, body)
    if code == CODE.LOGIN_RSP then
        local reply = pb.decode("game.login_rsp", body)
        NetDemo.me = reply.name
        print("NetDemo: logged in as " .. tostring(reply.name))
        NetDemo.status.Text = string.format("connected to %s:%d as %s (uid %d), room %s",
            Marlin.GameServerSettings.Host, Marlin.GameServerSettings.Port, reply.name, reply.uid or 0, reply.room or "?")
        send(CODE.BATTLE_JOIN, "game.battle_join", { frames_per_second = 10 })
        NetDemo.Say("Hello from the Lua sample")
    elseif code == CODE.CHAT_LINE then
        local line = pb.decode("game.chat_line", body)
        local seconds = (line.time or 0) // 1000
        local stamp = string.format("%02d:%02d:%02d", seconds // 3600 % 24, seconds // 60 % 60, seconds % 60)
        if line.system then
            push(chatLines, string.format("[%s] * %s", stamp, line.text or ""), MAX_CHAT_LINES)
        else
            push(chatLines, string.format("[%s] %s: %s", stamp, line.from or "?", line.text or ""), MAX_CHAT_LINES)
        end
        showChat()
        print("NetDemo: chat line: " .. chatLines[#chatLines])
    elseif code == CODE.BATTLE_FRAME then
        local f = pb.decode("battle.ntf_battle_frame_data", body)
        local parts, commands = {}, 0
        for _, slot in ipairs(f.slot_list or {}) do
            local cmds = {}
            for _, c in ipairs(slot.cmd_list or {}) do
                local cmd = c.cmd or {}
                cmds[#cmds + 1] = string.format("%d/%d", cmd.cmd_id or 0, cmd.UID or 0)
                commands = commands + 1
            end
            parts[#parts + 1] = string.format("slot %d [%s]", slot.slot or 0, table.concat(cmds, " "))
        end
        -- The same bytes through the pooled battle records, given straight back.
        local pooled = Marlin.BattleFrames.Read(body)
        if pooled ~= nil then
            stats.pooled = pooled.server_curr_frame
            Marlin.BattleFrames.Recycle(pooled)
        end
        stats.frames = stats.frames + 1
        if stats.frames == 1 then
            print("NetDemo: battle frames arriving, first #" .. tostring(f.server_curr_frame))
        end
        stats.commands = stats.commands + commands
        stats.lastFrame = f.server_curr_frame or 0
        push(frameLines, string.format("#%d t=%dms %s%s", stats.lastFrame, f.time or 0,
            table.concat(parts, "  "), (f.is_check_frame or 0) ~= 0 and "  (check)" or ""), MAX_FRAME_LINES)
        NetDemo.frames.Text = table.concat(frameLines, "\n")
        NetDemo.summary.Text = string.format("%d frames, %d commands received; last frame %d (pooled read %d)",
            stats.frames, stats.commands, stats.lastFrame, stats.pooled)
    end
end

local function onConnect(sender, result, msg)
    showPrompt(nil)
    NetDemo.status.Text = "connected, logging in..."
    -- Login hook: once the SDK login runs before this, pass its account and token here.
    send(CODE.LOGIN_REQ, "game.login_req", { account = NetDemo.account, token = "" })
end

local function onClosed(sender, result, msg)
    print(string.format("NetDemo: connection closed (%d, %s)", result, tostring(msg)))
    if result == -5 then
        -- Our own Close (a reconnect starts with one): nothing was lost.
        return
    end
    NetDemo.status.Text = "not connected"
    showPrompt(string.format("The connection to the game server was lost (%d: %s).", result, tostring(msg)))
end

function NetDemo.Connect()
    if not Marlin.GameServerSettings.IsKnown then
        NetDemo.status.Text = "no game server is set (gameServer.host / gameServer.port)"
        showPrompt("No game server is set.")
        return
    end
    NetDemo.status.Text = string.format("connecting to %s:%d...", Marlin.GameServerSettings.Host, Marlin.GameServerSettings.Port)
    net:SetHostPort(Marlin.GameServerSettings.Host, Marlin.GameServerSettings.Port)
    net:Connect()
end

function NetDemo.Say(text)
    if text ~= nil and #text > 0 then
        send(CODE.CHAT_SEND, "game.chat_send", { text = text })
    end
end

function NetDemo.Start(account)
    pb.load(require "ProtoSet")
    NetDemo.account = account or "captain"
    ui = Marlin.Template.LoadFromPackage("ui/net.json"):Instantiate(nil, nil)
    NetDemo.root = ui
    NetDemo.status = label("status")
    NetDemo.chat = label("chat/lines")
    NetDemo.frames = label("battle/frames")
    NetDemo.summary = label("battle/summary")
    NetDemo.prompt = ui:Find("reconnect")
    NetDemo.promptText = label("reconnect/panel/message")
    NetDemo.stats = stats

    local input = ui:Find("chat/input"):GetComponent(Marlin.InputField)
    NetDemo.input = input
    local function submit()
        NetDemo.Say(input.Text)
        input.Text = ""
    end
    input.OnSubmit:AddListener(function(_) submit() end)
    ui:Find("chat/send"):GetComponent(Marlin.Button).OnClick:AddListener(submit)
    ui:Find("reconnect/panel/retry"):GetComponent(Marlin.Button).OnClick:AddListener(function() NetDemo.Connect() end)

    net = Marlin.TovaTcpNetwork()
    net.OnConnect = onConnect
    net.OnClosed = onClosed
    net.ReceivePkgHandle = onMessage
    NetDemo.net = net
    Marlin.LuaHost.Instance:SetNetWork(net)
    NetDemo.Connect()
end

function NetDemo.Stop()
    if net ~= nil then
        net:Dispose()
    end
end

return NetDemo

-- The sample's download panel: the server-stop notice from the notice service, a large optional
-- pack downloaded in the background (progress bar, pause and resume; the download record keeps
-- it across restarts), the background queue of resource files fetched later (the web download
-- manager, started once it is attached) and a remote avatar image cached in the data folder.
local Downloads = {}

local PACK_ID = "sample-optional-pack"
-- Size of the generated pack (setting script.optionalPackMiB; the server makes 1 to 1024 MiB).
local PACK_MIB = math.max(1, math.min(1024, Marlin.ScriptSettings.GetInt("optionalPackMiB", 256)))

local ui, bar, progress, queue

local function label(path)
    return ui:Find(path):GetComponent(Marlin.Label)
end

-- The development server's address: the notice endpoint's, without "/notice/get".
local function serverBase(notice)
    return (string.gsub(notice.url or "", "/notice/get$", ""))
end

local function startPack(base)
    Marlin.BackgroundDownload.Start(PACK_ID, base .. "/optional/big-" .. PACK_MIB .. ".bin", "optional/pack.bin")
end

function Downloads.Start()
    ui = Marlin.Template.LoadFromPackage("ui/downloads.json"):Instantiate(nil, nil)
    bar = ui:Find("panel/bar/fill"):GetComponent(Marlin.RectNode)
    progress = label("panel/progress")
    queue = label("panel/queue")

    local notice = ui:AddComponent(Marlin.UIServerStopNotice)
    notice.text = label("panel/notice")
    notice.lang = "en"
    notice.NoticeShown:Add(function(content) print("Downloads: notice: " .. content) end)
    notice:GetNotice(1)

    local base = serverBase(notice)
    if base == "" then
        progress.Text = "no server address (setting notice.url)"
        return
    end

    Downloads.base = base

    ui:Find("panel/pause"):GetComponent(Marlin.Button).OnClick:AddListener(function() Marlin.BackgroundDownload.Pause(PACK_ID) end)
    ui:Find("panel/resume"):GetComponent(Marlin.Button).OnClick:AddListener(function() startPack(base) end)
    startPack(base)
end

-- Once a frame: the bar and the text follow the download record.
function Downloads.Update()
    if progress == nil then
        return
    end

    -- The image cache comes up a few frames after the game starts.
    local images = not Downloads.avatarAsked and Marlin.ImageDownLoadManager.Get()
    if images then
        Downloads.avatarAsked = true
        images:LoadImage("cache/avatar.png", Downloads.base .. "/avatar.png", function(texture)
            ui:Find("panel/avatar"):GetComponent(Marlin.RawImage).Texture = texture
            print("Downloads: avatar shown")
        end)
    end

    -- The background queue of resource files fetched later, started once the manager is attached.
    local web = Marlin.WebDownLoadManager.Get()
    if web ~= nil then
        if not Downloads.queueStarted then
            Downloads.queueStarted = true
            web:Init()
            print("Downloads: background queue started, " .. web.MissingCount .. " file(s) to fetch")
        end

        Downloads.ShowQueue(web)
    end

    local d = Marlin.BackgroundDownload.Get(PACK_ID)
    if d == nil then
        return
    end

    local share = Marlin.BackgroundDownload.Progress(PACK_ID)
    local r = d.sDownloadFileResult
    bar.AnchorMax = Marlin.Vector2(share, 1)
    progress.Text = string.format("optional pack: %s of %s (%s), %s", r.downloadedLengthStr, r.contentLengthStr, r.precentStr, tostring(d.currentDownloadState))
end

function Downloads.ShowQueue(web)
    local missing = web.MissingCount
    local text
    if web.BackgroundFile ~= "" then
        text = string.format("resource files: fetching %s (%d%%), %d left", web.BackgroundFile, math.floor(web.BackgroundProgress * 100), missing)
    elseif missing == 0 then
        -- The file the queue fetched (it is not in the package): its first line.
        local credits = Marlin.GameUtility.SafeReadAllText("assets/extras/credits.txt")
        text = "resource files: all present" .. (credits and (" - " .. string.match(credits, "^[^\n]*")) or "")
    elseif web.BackgroundRunning then
        text = string.format("resource files: %d left", missing)
    else
        text = string.format("resource files: %d left, waiting for a local network", missing)
    end

    if text ~= Downloads.queueText then
        if Downloads.queueText ~= nil and missing == 0 then
            print("Downloads: background queue done")
        end
        Downloads.queueText = text
        -- Cut with "..." to the label's width.
        Marlin.Extensions.SetFixText(queue, text)
    end
end

return Downloads

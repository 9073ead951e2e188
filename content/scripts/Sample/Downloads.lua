-- The sample's download panel: the server-stop notice from the notice service, a large optional
-- pack downloaded in the background (progress bar, pause and resume; the download record keeps
-- it across restarts) and a remote avatar image cached in the data folder.
local Downloads = {}

local PACK_ID = "sample-optional-pack"
local PACK_MIB = 256

local ui, bar, progress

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

    local d = Marlin.BackgroundDownload.Get(PACK_ID)
    if d == nil then
        return
    end

    local share = Marlin.BackgroundDownload.Progress(PACK_ID)
    local r = d.sDownloadFileResult
    bar.AnchorMax = Marlin.Vector2(share, 1)
    progress.Text = string.format("optional pack: %s of %s (%s), %s", r.downloadedLengthStr, r.contentLengthStr, r.precentStr, tostring(d.currentDownloadState))
end

return Downloads

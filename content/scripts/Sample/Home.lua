-- The sample's home: a row of tabs at the bottom shows one group of sample screens at a time
-- (the chat and battle demo, the touchable hero, the two camera scenes, the download panel), so
-- the screens do not pile up on each other. Pages with a button of their own (Heroes, Parallax,
-- Camera, Screenshot) open over whichever tab is shown.
local Home = {}

local TABS = { "home", "hero", "scenes", "downloads" }
local IDLE = Marlin.Color(0.17, 0.23, 0.31, 1)
local CHOSEN = Marlin.Color(0.16, 0.45, 0.55, 1)

local function find(name)
    return Marlin.SceneObject.FindByName(name)
end

local function rect(node)
    return node:GetComponent(Marlin.RectNode)
end

-- Shows or hides the named nodes under a root (a missing root or node is skipped).
local function show(root, paths, visible)
    if root == nil then
        return
    end

    if paths == nil then
        root:SetActive(visible)
        return
    end

    for _, path in ipairs(paths) do
        local node = root:Find(path)
        if node ~= nil then
            node:SetActive(visible)
        end
    end
end

-- Room for the tab row: the chat and battle panels start above it, and the connection line
-- moves into the row (under the top bar it sat behind the "Heroes" button).
local function layoutNetScreen(net)
    for _, path in ipairs({ "chat", "battle" }) do
        local r = rect(net:Find(path))
        r.AnchorMin = Marlin.Vector2(r.AnchorMin.X, 0.1)
    end

    local status = rect(net:Find("status"))
    status.AnchorMin = Marlin.Vector2(0, 0)
    status.AnchorMax = Marlin.Vector2(0, 0)
    status.Pivot = Marlin.Vector2(0, 0)
    status.SizeDelta = Marlin.Vector2(330, 44)
    status.AnchoredPosition = Marlin.Vector2(736, 12)
    net:Find("status"):GetComponent(Marlin.Label).FontSize = 13
end

-- The camera scenes sit above the tab row, side by side.
local function layoutScenes(portrait, heat)
    if portrait ~= nil then
        rect(portrait:Find("frame")).AnchoredPosition = Marlin.Vector2(16, 72)
    end

    if heat ~= nil then
        rect(heat:Find("frame")).AnchoredPosition = Marlin.Vector2(236, 72)
    end
end

function Home.Start()
    local ui = Marlin.Template.LoadFromPackage("ui/home-tabs.json"):Instantiate(nil, nil)
    Home.ui = ui
    local net = find("NetScreen")
    if net ~= nil then
        layoutNetScreen(net)
    end

    layoutScenes(find("SamplePortrait"), find("SampleHeat"))
    Home.pages = {
        home = function(v) show(net, { "backdrop", "chat", "battle" }, v) end,
        hero = function(v) show(find("Hero"), nil, v) end,
        scenes = function(v)
            show(find("SamplePortrait"), nil, v)
            show(find("SampleHeat"), nil, v)
        end,
        downloads = function(v) show(find("DownloadsPanel"), nil, v) end,
    }
    for _, name in ipairs(TABS) do
        ui:Find(name):GetComponent(Marlin.Button).OnClick:AddListener(function() Home.Show(name) end)
    end

    Home.gardenTries = 600
    -- The first tab: setting script.homeTab (e.g. for screenshots of one page).
    local first = Marlin.ScriptSettings.GetString("homeTab", "home")
    Home.Show(Home.pages[first] ~= nil and first or "home")
end

-- The garden scene arrives from its bundle a few frames after the start; its strip moves from
-- the top-right corner (behind the camera buttons) to just under the top bar.
function Home.Update()
    if Home.gardenTries == nil or Home.gardenTries <= 0 then
        return
    end

    Home.gardenTries = Home.gardenTries - 1
    local garden = find("GardenCanvas")
    local strip = garden ~= nil and garden:Find("strip")
    if strip then
        rect(strip).AnchoredPosition = Marlin.Vector2(-24, -84)
        Home.gardenTries = 0
    end
end

-- Shows one tab's screens and hides the others'.
function Home.Show(name)
    for _, tab in ipairs(TABS) do
        local chosen = tab == name
        Home.pages[tab](chosen)
        Home.ui:Find(tab):GetComponent(Marlin.Image).Color = chosen and CHOSEN or IDLE
    end

    Home.current = name
    print("Home: showing " .. name)
end

return Home

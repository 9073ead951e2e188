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

-- Places a node by its corner anchor: (ax, ay) is the corner (0 or 1), (x, y) the offset from it.
local function place(node, ax, ay, w, h, x, y)
    if node == nil then
        return
    end

    local r = rect(node)
    r.AnchorMin = Marlin.Vector2(ax, ay)
    r.AnchorMax = Marlin.Vector2(ax, ay)
    r.Pivot = Marlin.Vector2(ax, ay)
    r.SizeDelta = Marlin.Vector2(w, h)
    r.AnchoredPosition = Marlin.Vector2(x, y)
end

-- Room for the tab row: the chat and battle panels start above it, and the connection line
-- moves to the top-right corner (under the top bar it sat behind the "Heroes" button).
local function layoutNetScreen(net)
    for _, path in ipairs({ "chat", "battle" }) do
        local r = rect(net:Find(path))
        r.AnchorMin = Marlin.Vector2(r.AnchorMin.X, 0.1)
    end

    local status = net:Find("status")
    place(status, 1, 1, 292, 52, -16, -16)
    local text = status:GetComponent(Marlin.Label)
    text.FontSize = 13
    text.Wrap = true
end

-- The camera scenes sit above the tab row, side by side; the photo buttons join the tab row
-- beside "Parallax", and the photo toast shows above the row.
local function layoutScenes(portrait, heat, photo)
    if portrait ~= nil then
        rect(portrait:Find("frame")).AnchoredPosition = Marlin.Vector2(16, 72)
    end

    if heat ~= nil then
        rect(heat:Find("frame")).AnchoredPosition = Marlin.Vector2(236, 72)
    end

    if photo ~= nil then
        place(photo:Find("camera"), 1, 0, 180, 48, -404, 16)
        place(photo:Find("shot"), 1, 0, 180, 48, -214, 16)
        rect(photo:Find("toast")).AnchoredPosition = Marlin.Vector2(0, 80)
    end
end

function Home.Start()
    local ui = Marlin.Template.LoadFromPackage("ui/home-tabs.json"):Instantiate(nil, nil)
    Home.ui = ui
    local net = find("NetScreen")
    if net ~= nil then
        layoutNetScreen(net)
    end

    layoutScenes(find("SamplePortrait"), find("SampleHeat"), find("SamplePhoto"))
    Home.pages = {
        home = function(v) show(net, { "backdrop", "chat", "battle" }, v) end,
        hero = function(v) show(find("Hero"), nil, v) end,
        scenes = function(v)
            show(find("SamplePortrait"), nil, v)
            show(find("SampleHeat"), nil, v)
            show(Home.garden, nil, v)
        end,
        downloads = function(v) show(find("DownloadsPanel"), nil, v) end,
    }
    for _, name in ipairs(TABS) do
        ui:Find(name):GetComponent(Marlin.Button).OnClick:AddListener(function() Home.Show(name) end)
    end

    require("Sample.Resources").OnSceneAdded = Home.PlaceGarden
    -- The first tab: setting script.homeTab (e.g. for screenshots of one page).
    local first = Marlin.ScriptSettings.GetString("homeTab", "home")
    Home.Show(Home.pages[first] ~= nil and first or "home")
end

-- The garden scene arrives from its bundle a few frames after the start (the resources sample
-- calls this when it is added); it joins the camera scenes' tab, its strip beside the heat haze.
function Home.PlaceGarden()
    local garden = find("GardenCanvas")
    local strip = garden ~= nil and garden:Find("strip")
    if not strip then
        return
    end

    place(strip, 0, 0, 260, 56, 624, 72)
    Home.garden = garden
    show(garden, nil, Home.current == "scenes")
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

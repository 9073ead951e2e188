-- Sample page: a recycling list of 500 heroes filled by data index, a grid of items, a snapping
-- carousel of banners, a tip beside the tapped hero, animated buttons and sounds on clicks.
Heroes = Heroes or {}

local TEMPLATE = "ui/heroes.json"
local HERO_COUNT = 500
local ITEM_COUNT = 120
local BANNERS = { "Spring festival", "New hero: Ondine", "Double drops", "Guild war", "Harbour market" }

-- Item objects of the recycling views are made through this global (one per pooled node).
AddComponent = AddComponent or function(parent, cls, node)
    local o = setmetatable({ node = node, parent = parent }, { __index = cls })
    if o.Init ~= nil then
        o:Init()
    end
    return o
end

local function comp(root, path, type)
    return root:Find(path):GetComponent(type)
end

function Heroes.HeroName(index)
    return string.format("Hero %03d", index)
end

function Heroes.HeroPower(index)
    return (index * 7919) % 9000 + 1000
end

function Heroes.BannerTitle(index)
    return BANNERS[index] or ("Banner " .. index)
end

-- Makes the page (closed) and its opener button in the top-left corner.
function Heroes.Start()
    local canvas = Marlin.Template.LoadFromPackage(TEMPLATE):Instantiate(nil, nil)
    Heroes.canvas = canvas
    -- The views' items reach the page through this table (not Heroes itself: the bridge would
    -- call its Start again).
    canvas:GetComponent(Marlin.LuaCommonBridgeBehaviour).luaInstance = Heroes.View
    Heroes.root = canvas:Find("page")
    Heroes.root:SetActive(false)
    comp(canvas, "open", Marlin.MarlinButtonAnim2S).OnClick:AddListener(Heroes.Open)
    return canvas
end

function Heroes.Open()
    local root = Heroes.root
    root:SetActive(true)
    if Heroes.list ~= nil then
        return root
    end
    Heroes.tip = root:Find("tip")
    Heroes.tipAnchor = Heroes.tip:GetComponent(Marlin.TipsAnchor)
    Heroes.tipText = comp(root, "tip/text", Marlin.Label)
    Heroes.tip:SetActive(false)
    Heroes.dots = comp(root, "dots", Marlin.Label)

    Heroes.list = comp(root, "heroes", Marlin.RecycleListLua)
    Heroes.list:InitView(HERO_COUNT)
    Heroes.grid = comp(root, "items", Marlin.RecycleGridLua)
    Heroes.grid:InitView(ITEM_COUNT)

    Heroes.carousel = comp(root, "carousel", Marlin.SnapScrollViewLua)
    Heroes.carousel:InitView(#BANNERS, 0)
    Heroes.carousel:OnSelectionChanged(function(index)
        Heroes.selected = index
        Heroes.dots.Text = (index + 1) .. " / " .. #BANNERS
    end)
    comp(root, "prev", Marlin.MarlinButtonAnim2S).OnClick:AddListener(function() Heroes.carousel:SelectPrevCell() end)
    comp(root, "next", Marlin.MarlinButtonAnim2S).OnClick:AddListener(function() Heroes.carousel:SelectNextCell() end)
    comp(root, "close", Marlin.MarlinButtonAnim2S).OnClick:AddListener(Heroes.Close)
    print("Heroes: " .. HERO_COUNT .. " heroes, " .. ITEM_COUNT .. " items, " .. #BANNERS .. " banners")
    return root
end

function Heroes.Close()
    if Heroes.root ~= nil then
        Heroes.tipAnchor:CloseTipsAnchor()
        Heroes.tip:SetActive(false)
        Heroes.root:SetActive(false)
    end
end

Heroes.View = Heroes.View or {}

-- A tapped hero: the tip goes beside its row, left or right, and stays on screen.
function Heroes.View:OnHeroTapped(item)
    Heroes.tapped = item.index
    Heroes.tipText.Text = Heroes.HeroName(item.index) .. "\npower " .. Heroes.HeroPower(item.index)
    Heroes.tip:SetActive(true)
    Heroes.tipAnchor:AnchorTo(Marlin.AnchorSide.Left_Or_Right, item.rect)
    print("Heroes: tapped " .. Heroes.HeroName(item.index))
end

function Heroes.View:OnItemTapped(cell)
    Heroes.tappedItem = cell.index
    print("Heroes: item " .. cell.index)
end

return Heroes

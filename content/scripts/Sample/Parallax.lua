-- Sample page: a scroll strip whose layers move at different speeds (MovementFake3D), a shake
-- reaction (CellphoneVibrate: Alt+Space twice on the desktop), a layered lantern that reports the
-- clicked part (LiveClick through a UI camera) and a bird whose clips call back (AnimCtrl).
Parallax = Parallax or {}

local TEMPLATE = "ui/parallax.json"
local LANTERN = "characters/lantern.json"

-- The page's bridge table: only the functions the page's components call.
local Screen = {}
Parallax.Screen = Screen

local function comp(root, path, type)
    return root:Find(path):GetComponent(type)
end

local function say(text)
    Parallax.status.Text = text
    print("Parallax: " .. text)
end

-- Makes the page (closed) and its opener button in the bottom-right corner.
function Parallax.Start()
    local canvas = Marlin.Template.LoadFromPackage(TEMPLATE):Instantiate(nil, nil)
    Parallax.canvas = canvas
    Parallax.root = canvas:Find("page")
    Parallax.root:SetActive(false)
    comp(canvas, "open", Marlin.Button).OnClick:AddListener(Parallax.Open)
    return canvas
end

local function slot(node, amplitude)
    local s = Marlin.NodeAndAmplitude()
    s.node = node
    s.amplitude = amplitude
    return s
end

-- A camera only for rays: orthographic over the screen, one unit a pixel, drawing nothing.
local function uiCamera()
    local object = Marlin.SceneObject("ParallaxUICamera")
    local camera = object:AddComponent(Marlin.Camera)
    camera.Orthographic = true
    camera.CullingMask = 0
    camera.Enabled = false
    return camera
end

function Parallax.PlaceCamera()
    local canvas = Parallax.canvas:GetComponent(Marlin.Canvas)
    local size = canvas.Rect.Size * canvas.ScaleFactor
    Parallax.camera.SceneObject.LocalPosition = Marlin.Vector3(size.X / 2, size.Y / 2, -10)
    Parallax.camera.OrthographicSize = size.Y / 2
end

function Parallax.Open()
    local root = Parallax.root
    root:SetActive(true)
    if Parallax.status ~= nil then
        return root
    end

    Parallax.status = comp(root, "panel/status", Marlin.Label)
    root:GetComponent(Marlin.LuaCommonBridgeBehaviour).luaInstance = Screen

    -- Layers inside the scrolled content: the sky stays, the trees travel with the strip.
    local content = root:Find("panel/scroll/content")
    local movement = root:Find("panel/scroll"):AddComponent(Marlin.MovementFake3D)
    movement.m_Nodes = {
        slot(content:Find("sky"), 0),
        slot(content:Find("mountains"), 0.3),
        slot(content:Find("hills"), 0.65),
        slot(content:Find("trees"), 1),
    }

    -- Two jerks within a second: the bird shakes.
    local shake = root:AddComponent(Marlin.CellphoneVibrate)
    shake.lua = root:GetComponent(Marlin.LuaCommonBridgeBehaviour)
    shake.isStart = true

    -- The lantern is a layered model: a released click reports the front part under the pointer.
    local lantern = comp(root, "panel/lantern", Marlin.SkeletonAnimManager)
    if lantern:LoadSkeleton(LANTERN) then
        lantern:PlayAnim(0, "flicker", true)
    end
    local raycaster = Marlin.LayeredMeshRaycaster()
    raycaster:AddTarget(lantern.skeleton)
    Parallax.camera = uiCamera()
    Parallax.PlaceCamera()
    local live = root:AddComponent(Marlin.LiveClick)
    live.Raycaster = raycaster
    live.uicamera = Parallax.camera
    live.lua = shake.lua

    Parallax.bird = Marlin.AnimCtrl.Get(root:Find("panel/bird"))
    comp(root, "panel/hop", Marlin.Button).OnClick:AddListener(function()
        say("The bird hops...")
        Parallax.bird:PlayAnim("hop", function() say("AnimCtrl: the hop is over") end)
    end)
    comp(root, "panel/close", Marlin.Button).OnClick:AddListener(Parallax.Close)
    say("Drag the strip, click the lantern, shake")
    return root
end

function Parallax.Close()
    if Parallax.root ~= nil then
        Parallax.root:SetActive(false)
    end
end

function Screen.Vibrate()
    say("Vibrate: shaken!")
    Parallax.bird:PlayAnim("shake", function() say("The bird has calmed down") end)
end

function Screen.TouchLive(screen, part)
    say("TouchLive: " .. tostring(part))
end

return Parallax

-- Sample portrait: a small world scene on layer 8 drawn by its own camera into a render texture,
-- shown in a raw image on a canvas: sprites, the hero's skeleton (from its bundle, through a
-- world skeleton renderer) and a world-text name plate, sorted by order; its background layers
-- shift with the tilt (Alt+arrows or Alt+mouse on the desktop).
Portrait = Portrait or {}

local TEMPLATE = "ui/sample-portrait.json"
local LAYER = 8

local function sprite(name, parent, x, y, w, h, r, g, b, order)
    local o = Marlin.SceneObject(name, parent)
    o.Layer = LAYER
    o.LocalPosition = Marlin.Vector3(x, y, 0)
    local s = o:AddComponent(Marlin.SpriteRenderer)
    s.Size = Marlin.Vector2(w, h)
    s.Color = Marlin.Color(r, g, b, 1)
    s.SortingOrder = order
    return o
end

function Portrait.Start()
    local ui = Marlin.Template.LoadFromPackage(TEMPLATE):Instantiate(nil, nil)
    Portrait.ui = ui
    local image = ui:Find("frame/image"):GetComponent(Marlin.RawImage)

    -- The world the camera sees, far from everything else.
    local world = Marlin.SceneObject("PortraitWorld")
    world.LocalPosition = Marlin.Vector3(100, 0, 0)
    local far = sprite("far hills", world, 0, -0.6, 6, 1.4, 0.16, 0.36, 0.42, 0)
    local near = sprite("near grass", world, 0, -1.2, 6, 0.9, 0.22, 0.55, 0.3, 1)
    local hero = Marlin.SceneObject("hero", world)
    hero.Layer = LAYER
    hero.LocalPosition = Marlin.Vector3(0, -0.25, 0)
    local skeleton = hero:AddComponent(Marlin.SkeletonRenderer)
    skeleton.SkeletonScale = 0.004
    skeleton.SortingOrder = 2
    local anim = hero:AddComponent(Marlin.SkeletonAnimManager)
    anim.skeletonRenderer = skeleton
    anim:LoadSkeletonFromBundle("character/hero.asset", "hero", function(loaded)
        if loaded then
            anim:PlayAnim(0, "idle", true)
        end
    end)

    -- A name plate in world units, in front of everything (order 3).
    local plate = Marlin.SceneObject("name plate", world)
    plate.Layer = LAYER
    plate.LocalPosition = Marlin.Vector3(0, 1.15, 0)
    local name = plate:AddComponent(Marlin.SdfWorldText)
    name.Text = "Hero"
    name.FontSize = 0.4
    name.OutlineWidth = 0.3
    name.SortingOrder = 3

    local camObject = Marlin.SceneObject("PortraitCamera", world)
    camObject.LocalPosition = Marlin.Vector3(0, 0, -10)
    local camera = camObject:AddComponent(Marlin.Camera)
    camera.Orthographic = true
    camera.OrthographicSize = 1.5
    camera.CullingMask = 1 << LAYER
    camera.BackgroundColor = Marlin.Color(0.55, 0.78, 0.92, 1)
    -- A camera with a target of its own draws only when rendered by hand: the provider does that.
    camera.TargetTexture = Marlin.RenderTexture(8, 8, 0, Marlin.RenderTextureFormat.Argb32, "portrait parked")

    -- The provider renders the camera into its texture every frame and shows it in the raw image.
    local provider = ui:AddComponent(Marlin.R2TRawImage)
    provider.m_RawImage = image
    provider.m_StandardWidth = 200
    provider.m_StandardHeight = 150
    provider.m_RealtimeRender = true
    provider:AddSampleCamera(camera)
    provider:SetDirty()
    Portrait.provider = provider

    -- Tilt parallax: the far layer moves least, the near one most.
    local gyro = world:AddComponent(Marlin.GyroscopeFake3D)
    local farSlot = Marlin.NodeAndAmplitude()
    farSlot.node = far
    farSlot.amplitude = 0.15
    local nearSlot = Marlin.NodeAndAmplitude()
    nearSlot.node = near
    nearSlot.amplitude = 0.4
    gyro.m_Nodes = { farSlot, nearSlot }
    gyro.m_Target = hero
    gyro.m_AxisAmplitude = Marlin.Vector2(12, 6)
end

-- The skeleton animates itself; nothing to do each frame.
function Portrait.Update(deltaTime)
end

return Portrait

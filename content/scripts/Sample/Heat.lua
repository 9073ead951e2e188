-- Sample heat haze: a small world scene (ruins by a campfire at night) drawn by its own camera
-- into a render texture shown in a raw image. The camera carries the heat-distortion effect; the
-- objects on HEAT_LAYER write the distortion: a shimmer kept over the fire by an effect binder,
-- and a quad mesh that follows a rectangle sweeping through the columns. H turns the effect on
-- and off.
Heat = Heat or {}

local TEMPLATE = "ui/sample-heat.json"
local LAYER = 10
local HEAT_LAYER = 11

local function sprite(name, parent, x, y, w, h, r, g, b, order)
    local o = Marlin.SceneObject(name, parent)
    o.Layer = LAYER
    o.LocalPosition = Marlin.Vector3(x, y, 0)
    local s = o:AddComponent(Marlin.SpriteRenderer)
    s.Size = Marlin.Vector2(w, h)
    s.Color = Marlin.Color(r, g, b, 1)
    s.SortingOrder = order
    return o, s
end

function Heat.Start()
    local ui = Marlin.Template.LoadFromPackage(TEMPLATE):Instantiate(nil, nil)
    Heat.ui = ui
    Heat.image = ui:Find("frame/image"):GetComponent(Marlin.RawImage)

    -- The world, far from everything else: 16 : 9 at 3 units high.
    local world = Marlin.SceneObject("HeatWorld")
    world.LocalPosition = Marlin.Vector3(-100, 0, 0)
    Heat.world = world
    sprite("moon", world, 2.1, 1.0, 0.3, 0.3, 0.95, 0.93, 0.8, 1)
    sprite("hills", world, 0, -0.75, 5.4, 0.6, 0.12, 0.14, 0.2, 2)
    for i = 0, 8 do
        local x = -2.4 + i * 0.6
        sprite("column " .. i, world, x, 0, 0.14, 2.2, 0.62, 0.6, 0.56, 3)
        sprite("capital " .. i, world, x, 1.12, 0.26, 0.08, 0.7, 0.68, 0.62, 3)
    end
    sprite("ground", world, 0, -1.3, 5.4, 0.5, 0.2, 0.15, 0.1, 4)
    sprite("log a", world, -0.12, -1.05, 0.5, 0.1, 0.4, 0.24, 0.12, 5)
    sprite("log b", world, 0.12, -1.08, 0.5, 0.1, 0.35, 0.2, 0.1, 5)
    local fire
    fire, Heat.outer = sprite("flame", world, 0, -0.85, 0.36, 0.42, 1, 0.45, 0.08, 6)
    local _, inner = sprite("flame core", fire, 0, -0.05, 0.18, 0.24, 1, 0.85, 0.3, 7)
    Heat.fire = fire
    Heat.inner = inner

    -- The camera: made inactive so the effect's fields are set before it is enabled.
    local camObject = Marlin.SceneObject("HeatCamera", world)
    camObject:SetActive(false)
    camObject.LocalPosition = Marlin.Vector3(0, 0, -10)
    local camera = camObject:AddComponent(Marlin.Camera)
    camera.Orthographic = true
    camera.OrthographicSize = 1.5
    camera.CullingMask = 1 << LAYER
    camera.BackgroundColor = Marlin.Color(0.05, 0.07, 0.16, 1)
    Heat.texture = Marlin.RenderTexture(480, 270, 24, Marlin.RenderTextureFormat.Argb32, "heat picture")
    camera.TargetTexture = Heat.texture
    local effect = camObject:AddComponent(Marlin.EffectHeatwave)
    effect.mcamera = camera
    effect.normalMask = 1 << HEAT_LAYER
    effect.strength = 0.04
    camObject:SetActive(true)
    Heat.camera = camera
    Heat.effect = effect
    Heat.image.RenderTexture = Heat.texture

    -- Distortion writers: a shimmer pinned over the fire...
    local shimmer = Marlin.SceneObject("fire shimmer", world)
    shimmer.Layer = HEAT_LAYER
    local s = shimmer:AddComponent(Marlin.SpriteRenderer)
    s.Size = Marlin.Vector2(1.1, 1.8)
    s.SharedMaterial = Marlin.Material("Effects/HeatShimmer")
    local bind = shimmer:AddComponent(Marlin.EffectBind)
    bind.target = fire
    bind.offset = Marlin.Vector3(0, 0.7, 0)

    -- ...and a quad mesh over a rectangle that sweeps through the columns.
    local sweep = Marlin.SceneObject("heat window", world)
    local rect = sweep:AddComponent(Marlin.RectNode)
    rect.SizeDelta = Marlin.Vector2(0.7, 1.4)
    Heat.sweep = sweep
    local corners = sweep:AddComponent(Marlin.GetUIRectWPos)
    local quad = Marlin.SceneObject("heat window quad", world)
    quad.Layer = HEAT_LAYER
    quad:AddComponent(Marlin.MeshFilter)
    local mesh = quad:AddComponent(Marlin.MeshRenderer)
    mesh.SharedMaterial = Marlin.Material("Effects/HeatShimmer")
    local follow = quad:AddComponent(Marlin.CustomQuadMesh)
    follow.wposCom = corners
    Heat.time = 0
end

function Heat.Update(deltaTime)
    if Heat.camera == nil then
        return
    end

    Heat.time = Heat.time + deltaTime
    local t = Heat.time
    -- The fire flickers; the heat window drifts to and fro above the hills.
    local flicker = 1 + 0.08 * math.sin(t * 13) + 0.05 * math.sin(t * 7.3)
    Heat.fire.LocalScale = Marlin.Vector3(1, flicker, 1)
    Heat.sweep.LocalPosition = Marlin.Vector3(1.6 * math.sin(t * 0.5), 0.35, 0)
    if Marlin.Input.GetKeyDown(Marlin.KeyCode.H) then
        Heat.effect.Enabled = not Heat.effect.Enabled
    end

    Heat.camera:Render()
end

return Heat

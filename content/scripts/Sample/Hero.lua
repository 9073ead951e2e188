-- Sample hero screen: a skeletal character that answers taps on its regions, waves on a double
-- tap, zooms with a pinch (Ctrl+wheel on the desktop) and moves when its legs are dragged.
Hero = Hero or {}

local TEMPLATE = "ui/hero.json"
-- The skeleton and its atlas are packed into one bundle by the content build (bundles.json).
local SKELETON_BUNDLE = "character/hero.asset"
local SKELETON = "hero"

-- The character's bridge table: only the functions the character calls (a bridge also calls
-- life-cycle functions such as "Start" on its table, so this is not the module table).
local Character = {}
Hero.Character = Character

function Hero.Open()
    local root = Marlin.Template.LoadFromPackage(TEMPLATE):Instantiate(nil, nil)
    Hero.root = root
    local node = root:Find("hero")
    node:GetComponent(Marlin.LuaCommonBridgeBehaviour).luaInstance = Character
    Hero.status = root:Find("hero/status"):GetComponent(Marlin.Label)
    Hero.anim = root:Find("hero/model"):GetComponent(Marlin.SkeletonAnimManager)
    Hero.touches = 0
    Hero.anim:LoadSkeletonFromBundle(SKELETON_BUNDLE, SKELETON, function(loaded)
        if loaded then
            Hero.anim:PlayAnim(0, "idle", true)
        end
    end)

    -- The screen is ready: the character starts answering gestures.
    node:GetComponent(Marlin.SkeletonPinch).isStart = true
end

local function say(text)
    Hero.touches = Hero.touches + 1
    Hero.status.Text = text
    print("Hero: " .. text)
end

-- One-shot animations play on track 1 over the idle loop and blend out when they complete.
local function play(name)
    Hero.anim:PlayAnimLua(1, name, false, function() Hero.anim:StopAnim(1, 0.2) end)
end

function Character.TouchSpine(name)
    say("TouchSpine " .. tostring(name))
    if name == "head" then
        play("nod")
    end
end

function Character.TouchSpineNoAction(name)
    say("TouchSpineNoAction " .. tostring(name) .. ": a treasure chest")
end

function Character.DoubleTapSpine()
    say("DoubleTapSpine: hello!")
    play("wave")
end

return Hero

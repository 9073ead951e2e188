-- Game module: the shell runs GameMain.Start() once the common main module is loaded.
GameMain = GameMain or {}

local NetDemo = require "Sample.NetDemo"
local Resources = require "Sample.Resources"
local Downloads = require "Sample.Downloads"

function GameMain.Start()
    print("GameMain.Start: the sample game is running")
    local launch = Marlin.GameLaunch.Get()
    if launch ~= nil then
        launch:SetDesc("")
        -- The game takes the loading screen over: the first screen replaces it.
        if launch.loadingRoot ~= nil then
            launch.loadingRoot:SetActive(false)
        end
    end

    -- The title screen comes from its bundle (a few frames later); GameMain.OnTitle fills it in.
    Resources.ShowTitle(GameMain.OnTitle)
    local release = require("Release")
    print("GameMain.Start: resources " .. tostring(release.version))
    GameMain.shown = -1
    GameMain.elapsed = 0
    -- The game-server client connects at start (after the SDK login, once there is one).
    NetDemo.Start()

    -- The SDK sample: sign-in on the first screen, a shop that buys through the payment flow.
    require("Sample.Shop").Start()

    -- Notice panel, background download with pause and resume, cached avatar.
    Downloads.Start()

    -- The UI toolkit sample: heroes, items and banners behind the "Heroes" button; music on.
    require("Sample.Heroes").Start()
    -- The boot scene's loader loads the sample bank after this; load it now for the music.
    Marlin.SoundBankLoader.LoadBank("Sample")
    Marlin.SoundUtility.Instance:PostBGM("bgm_main")

    -- A portrait drawn through a camera into a render texture, with tilt parallax.
    require("Sample.Portrait").Start()

    -- The hero screen: a touchable skeletal character.
    require("Sample.Hero").Open()

    -- Scroll parallax, a shake reaction, a layered lantern and clip callbacks behind "Parallax".
    require("Sample.Parallax").Start()

    -- Screenshots into the gallery folder, and the camera preview.
    require("Sample.Photo").Start()

    -- Heat haze over a campfire: a camera effect with distortion writers.
    require("Sample.Heat").Start()

    -- Tabs at the bottom show one group of the screens above at a time.
    require("Sample.Home").Start()
end

function GameMain.OnTitle(screen)
    GameMain.screen = screen
    GameMain.clock = screen:Find("panel/clock"):GetComponent(Marlin.Label)
    local release = require("Release")
    if release.subtitle ~= nil then
        screen:Find("panel/subtitle"):GetComponent(Marlin.Label).Text = release.subtitle
    end
end

function GameMain.Update(deltaTime)
    Downloads.Update()
    require("Sample.Portrait").Update(deltaTime)
    require("Sample.Photo").Update(deltaTime)
    require("Sample.Heat").Update(deltaTime)
    if GameMain.clock == nil then
        return
    end

    GameMain.elapsed = GameMain.elapsed + deltaTime
    local tenths = math.floor(GameMain.elapsed * 10)
    if tenths ~= GameMain.shown then
        GameMain.shown = tenths
        GameMain.clock.Text = string.format("Lua has run for %.1f s", tenths / 10)
    end
end

function GameMain.OnLevelWasLoaded()
end

function GameMain.OnApplicationFocus(isFocus)
end

function GameMain.OnApplicationQuit()
    print("GameMain.OnApplicationQuit")
    Resources.Release()
    NetDemo.Stop()
end

return GameMain

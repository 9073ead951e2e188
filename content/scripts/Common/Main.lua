-- Common main module: run once by the host before the game starts.
-- Defines the frame functions and the Config table the shell reads.

Config = {
    LoadSdfNormal = false,
    LoadSdfFallback = false,
    LoadSdfCurrency = true,
    LoadSdfSheet = true,
}

FrameStats = { updates = 0, lateUpdates = 0, fixedUpdates = 0, time = 0 }

function Update(deltaTime, unscaledDeltaTime)
    FrameStats.updates = FrameStats.updates + 1
    FrameStats.time = FrameStats.time + deltaTime
    if GameMain and GameMain.Update then
        GameMain.Update(deltaTime, unscaledDeltaTime)
    end
end

function LateUpdate()
    FrameStats.lateUpdates = FrameStats.lateUpdates + 1
end

function FixedUpdate(fixedDeltaTime)
    FrameStats.fixedUpdates = FrameStats.fixedUpdates + 1
end

print("Common.Main loaded, platform " .. tostring(Macro and Macro.platform))

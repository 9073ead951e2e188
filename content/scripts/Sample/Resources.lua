-- The resource layer in the sample: the title screen is a UI template from its bundle, loaded
-- through the resources manager; its icons come from the atlas bundle (a dependency); a scene
-- bundle is added on top. Everything loaded is given back in Release.
local Resources = {}

local TITLE_BUNDLE = "ui/title.asset"
local SCENE = "garden"

-- Loads the title screen and calls onShown(screen) once it is there.
function Resources.ShowTitle(onShown)
    local manager = Marlin.ResourcesManager.Instance
    manager:GetUISceneObjectFromBundle(TITLE_BUNDLE, "title", function(name, screen, args)
        if screen == nil then
            print("Sample.Resources: the title screen " .. name .. " did not load")
            return
        end

        -- The screen holds the bundle reference: destroying it gives the reference back.
        manager:AddAssetHoldRefItem(TITLE_BUNDLE, screen, nil)
        Resources.screen = screen
        -- One icon swapped by name from the atlas registry (the atlas bundle registered it).
        local last = screen:Find("panel/icons/shell")
        if last ~= nil then
            last:GetComponent(Marlin.Image).Sprite = manager:GetSprite("coin")
        end
        print("Sample.Resources: title screen from " .. TITLE_BUNDLE .. ", icons from atalas/icons.asset")
        onShown(screen)
    end)

    Marlin.SceneManager.Instance:LoadSceneCallback(SCENE, false, function()
        Resources.sceneLoaded = true
        print("Sample.Resources: scene " .. SCENE .. " added from scene/" .. SCENE .. ".asset")
        if Resources.OnSceneAdded ~= nil then
            Resources.OnSceneAdded(SCENE)
        end
    end)
end

-- Gives back what ShowTitle took: the scene and its bundle, the title screen (its holder reference).
function Resources.Release()
    if Resources.sceneLoaded then
        Marlin.SceneManager.Instance:UnLoadScene(SCENE)
        Resources.sceneLoaded = false
    end

    if Resources.screen ~= nil then
        Marlin.SceneObject.Destroy(Resources.screen)
        Resources.screen = nil
    end
end

return Resources

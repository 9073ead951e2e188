-- Sample photo page (bottom right): a "Screenshot" button that saves the screen into the gallery folder and
-- shows the file in a toast, and a "Camera" button that opens a live preview of the device
-- camera (the desktop's virtual cameras come from the setting camera.devices).
Photo = Photo or {}

local TEMPLATE = "ui/sample-photo.json"
local TOAST_SECONDS = 4

local function button(root, path, action)
    root:Find(path):GetComponent(Marlin.Button).OnClick:AddListener(action)
end

function Photo.Start()
    local ui = Marlin.Template.LoadFromPackage(TEMPLATE):Instantiate(nil, nil)
    Photo.ui = ui
    Photo.page = ui:Find("page")
    Photo.page:SetActive(false)
    Photo.toast = ui:Find("toast")
    Photo.toastText = ui:Find("toast/text"):GetComponent(Marlin.Label)
    Photo.toast:SetActive(false)
    Photo.toastLeft = 0

    local photo = ui:AddComponent(Marlin.TakePhoto)
    photo.image = ui:Find("page/view/preview"):GetComponent(Marlin.RawImage)
    Photo.photo = photo

    button(ui, "shot", Photo.Shoot)
    button(ui, "camera", Photo.OpenCamera)
    button(ui, "page/switch", function() photo:ChangeCamera() end)
    button(ui, "page/close", Photo.CloseCamera)
    -- Other shell code (the resource recorder) shows its messages through this global.
    ShowToast = ShowToast or Photo.Toast
end

function Photo.Toast(text)
    Photo.toastText.Text = text
    Photo.toast:SetActive(true)
    Photo.toastLeft = TOAST_SECONDS
    print("Photo: " .. text)
end

-- Saves the screen as drawn at the end of this frame; the toast names the file.
function Photo.Shoot()
    Photo.photo:GetPhoto(function(ok)
        if ok then
            Photo.Toast("Saved " .. Photo.photo.lastPhotoPath)
        else
            Photo.Toast("The screenshot was not saved")
        end
    end)
end

function Photo.OpenCamera()
    Photo.page:SetActive(true)
    Photo.photo:StartCamera(function(granted)
        if not granted then
            Photo.Toast("Camera access was refused")
            Photo.CloseCamera()
        elseif Photo.photo.activeCameraTexture == nil then
            Photo.Toast("No camera: name one in the setting camera.devices")
            Photo.CloseCamera()
        end
    end)
end

function Photo.CloseCamera()
    Photo.photo:StopCamera()
    Photo.page:SetActive(false)
end

function Photo.Update(deltaTime)
    if Photo.toastLeft == nil or Photo.toastLeft <= 0 then
        return
    end
    Photo.toastLeft = Photo.toastLeft - deltaTime
    if Photo.toastLeft <= 0 then
        Photo.toast:SetActive(false)
    end
end

return Photo

-- The UI gallery's script. The gallery hands it the button and the label as `gallery`;
-- each click on the button rewrites the label.
local clicks = 0

gallery.button.OnClick:AddListener(function()
    clicks = clicks + 1
    gallery.label.Text = "Clicked " .. clicks .. (clicks == 1 and " time" or " times")
    print("gallery: the button was clicked " .. clicks .. (clicks == 1 and " time" or " times"))
end)

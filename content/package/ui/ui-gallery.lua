-- The UI gallery's script. The gallery hands it the button, the label and the swiper's caption
-- as `gallery`; each click on the button rewrites the label, a swipe names its direction.
local clicks = 0

gallery.button.OnClick:AddListener(function()
    clicks = clicks + 1
    gallery.label.Text = "Clicked " .. clicks .. (clicks == 1 and " time" or " times")
    print("gallery: the button was clicked " .. clicks .. (clicks == 1 and " time" or " times"))
end)

-- The swiper's bridge table: dx is the travel as a share of the screen width, positive leftwards.
gallery.swipe = {
    OnSwipe = function(self, dx)
        local side = dx > 0 and "left" or "right"
        gallery.swipeLabel.Text = string.format("Swiped %s (%d%% of the width)", side, math.floor(math.abs(dx) * 100 + 0.5))
    end,
}

-- A trivial game for the start-up yardstick: one 1280x720 window, no sound.
function love.conf(t)
  t.window.title = "yardstick"
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.modules.audio = false
  t.modules.sound = false
end

-- Draws one frame with a line of text, then quits at the start of the next one.
local frames = 0

function love.update()
  frames = frames + 1
  if frames > 1 then
    love.event.quit()
  end
end

function love.draw()
  love.graphics.print("Loading...", 20, 20)
end

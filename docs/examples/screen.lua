-- A screen from its template: a picture, a label and a button that counts its presses.
local screen = Engine.UI.Instantiate("Assets/Examples/HelloScreen")
local root = screen.node
local label = root:FindEx("Label")
local presses = 0

label:SetText("Press the button")
root:FindEx("Button"):AddClick(function()
  presses = presses + 1
  label:SetText("Pressed " .. presses .. " times")
end)

return screen

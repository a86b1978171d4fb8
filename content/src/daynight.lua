-- The world's day and night: N on the keyboard, or DayNight.Toggle() from a script, blends the world to
-- the other look over a few seconds through the scene's day-and-night tool.
local DayNight = { seconds = 3, value = 0, target = 0 }

local function Tool()
    if DayNight.tool == nil then
        local go = Engine.GameObject.Find("Lighting")
        DayNight.tool = go and go:GetComponent("DayAndNightLightChangeTool")
    end
    return DayNight.tool
end

-- Heads for night (true) or day (false); the blend runs from wherever it is now.
function DayNight.SetNight(night)
    DayNight.target = night and 1 or 0
end

function DayNight.Toggle()
    DayNight.SetNight(DayNight.target < 0.5)
end

function DayNight.Update(deltaTime)
    if Engine.Input.GetKeyDown(Engine.KeyCode.N) then
        DayNight.Toggle()
    end
    if DayNight.value == DayNight.target then
        return
    end
    local tool = Tool()
    if tool == nil then
        return
    end
    local step = (deltaTime or 0) / DayNight.seconds
    if DayNight.value < DayNight.target then
        DayNight.value = math.min(DayNight.target, DayNight.value + step)
    else
        DayNight.value = math.max(DayNight.target, DayNight.value - step)
    end
    tool:setLerpValue(DayNight.value)
end

return DayNight

-- The hatching eggs: one on the demo screen and one in the nest beside the dinosaur, each played frame by
-- frame from the egg's sprite sheet by its sprite-sheet animator. Their named frame events come back
-- through the animators' event forwarders and are printed here.
local DemoHatching = { pending = {}, heard = {} }

-- Where each egg is: the screen's under the demo screen, the nest's in the world scene.
local Eggs = {
    { label = "the egg on the demo screen", find = function()
        local screen = Engine.GameObject.Find("DemoScreen")
        local egg = screen and screen.transform:Find("Egg")
        return egg and egg.gameObject
    end },
    { label = "the egg in the nest", find = function() return Engine.GameObject.Find("Nest Egg") end },
}

local function Listen(egg, label)
    local animator = egg:GetComponent("Sprite2DAnimator")
    local forwarder = animator and animator.luaAnimeEvent
    if forwarder == nil then
        print("demo hatching: " .. label .. " has no event forwarder")
        return
    end
    forwarder.callback = function(name)
        local count = (DemoHatching.heard[label] or 0) + 1
        DemoHatching.heard[label] = count
        print(string.format("demo hatching: %s, frame event \"%s\" (%d)", label, name, count))
    end
end

-- The eggs come with the screen and the world scene: each is taken up once it is there.
function DemoHatching.Update(self)
    for i = #self.pending, 1, -1 do
        local entry = self.pending[i]
        local egg = entry.find()
        if egg ~= nil then
            Listen(egg, entry.label)
            table.remove(self.pending, i)
        end
    end
    if #self.pending == 0 then
        UpdateBeat:Remove(DemoHatching.Update, DemoHatching)
    end
end

function DemoHatching.Start()
    for _, entry in ipairs(Eggs) do
        DemoHatching.pending[#DemoHatching.pending + 1] = entry
    end
    UpdateBeat:Add(DemoHatching.Update, DemoHatching)
end

return DemoHatching

-- The demo world's glider: a small pterosaur circles above the dinosaur, banking into the turn, with a
-- ribbon trailing behind it and its shadow projected onto the ground under it.
local Glider = { elapsed = 0, radius = 2.3, height = 2.5, centre = { x = 0.2, z = 1.2 }, secondsPerTurn = 9 }

function Glider.Update(self, deltaTime)
    self.elapsed = self.elapsed + (deltaTime or 0)
    local go = Engine.GameObject.Find("Glider")
    if go == nil then
        return
    end
    local angle = self.elapsed / self.secondsPerTurn * 2 * math.pi
    local bob = 0.15 * math.sin(self.elapsed * 1.7)
    go.transform.position = Vector3.New(self.centre.x + self.radius * math.cos(angle), self.height + bob,
        self.centre.z + self.radius * math.sin(angle))
    -- flying anticlockwise seen from above: heading along the tangent, rolled into the circle
    local heading = -math.deg(angle)
    go.transform.rotation = Quaternion.Euler(0, heading, 18)
end

return Glider

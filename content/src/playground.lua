-- The playground: a scene of its own beside the valley where a dinosaur walks on a navigation mesh to the
-- point tapped on the floor, its path drawn as debug lines. The world's camera looks at it while it is open.
local Playground = { open = false }

local Nav = Engine.Navigation

-- Where the camera stands to see the playground, above its front edge and looking down on it; the
-- dinosaur is scaled to the small floor.
local ViewOffset, ViewPitch, WalkerScale = Vector3.New(0, 6, -6.5), 42, 0.45

local function Corners(self)
    local path = self.agent.path
    if path == nil or path.cornerCount == 0 then
        return false
    end
    self.debug:ClearNextFrame()
    for i = 0, path.cornerCount - 1 do
        local corner = path:GetCorner(i)
        self.debug:AddNextFrame(corner.x, corner.z)
    end
    return true
end

-- Sends the dinosaur to the point of the mesh nearest (x, z) in playground space; false when none is near.
function Playground.WalkTo(x, z)
    local self = Playground
    if self.agent == nil then
        return false
    end
    local target = self.root.transform.position + Vector3.New(x, 0, z)
    local ok, hit = Nav.NavMesh.SamplePosition(target, nil, 1.5, -1)
    if not ok then
        print(string.format("demo playground: no ground near %.1f, %.1f", x, z))
        return false
    end
    self.agent:SetDestination(hit.position)
    -- the listener watches from here: arrival or failure is heard once per walk
    self.listener:SetCallback(nil, function()
        print("demo playground: the dinosaur has arrived")
    end, function()
        print("demo playground: the dinosaur cannot get there")
    end)
    self.drawn = Corners(self)
    print(string.format("demo playground: the dinosaur walks to %.1f, %.1f", x, z))
    return true
end

-- A tap on the floor (not on a button) is a destination.
function Playground.Update(self)
    if not self.open or self.agent == nil then
        return
    end
    local input = Engine.Input
    if input.GetMouseButtonDown(0) and (UICamera == nil or UICamera.hoveredObject == nil) then
        local camera = Engine.Camera.main
        if camera ~= nil then
            local ox, oy, oz, dx, dy, dz = camera:ScreenPointToRay(input.mousePosition, nil, nil, nil, nil, nil, nil)
            if dy ~= nil and dy < -1e-4 then
                local t = -oy / dy
                local at = self.root.transform.position
                Playground.WalkTo(ox + dx * t - at.x, oz + dz * t - at.z)
            end
        end
    end
    if not self.drawn then
        self.drawn = Corners(self)
    end
    local p = self.agent.transform.position
    self.debug:AddHistory(p.x, p.z)
end

local function PlaceWalker(self)
    local start = self.root.transform:Find("Start")
    ResCache.AddGameObjectAsync(self.root.transform:Find("Walkers").gameObject, "Prefabs/Dino", function(ok, dino, loader)
        if not ok or not self.open then
            return
        end
        self.dino, self.dinoLoader = dino, loader
        dino.name = "Walker"
        local turntable = dino:GetComponent("Turntable")
        if turntable ~= nil then
            turntable.enabled = false
        end
        dino.transform.position = start.position
        dino.transform.localScale = Vector3.New(WalkerScale, WalkerScale, WalkerScale)
        local agent = dino.transform:AddComponent(Nav.NavMeshAgent)
        agent.speed, agent.stoppingDistance = 1.5, 0.2
        self.listener = dino.transform:AddComponent(NavMeshListener)
        self.debug = dino.transform:AddComponent(RpgPveAgentData)
        self.debug.deepAnalyze = true
        self.agent = agent
        print("demo playground: the dinosaur stands in the playground")
    end)
end

function Playground.Open()
    local self = Playground
    if self.open then
        return
    end
    self.open = true
    SceneUtils.LoadScene("Playground", "Scenes/Playground", Engine.SceneManagement.LoadSceneMode.Additive, function(scene)
        if scene.name ~= "Playground" or not self.open then
            return
        end
        self.root = Engine.GameObject.Find("Playground")
        local floor = self.root.transform:Find("Floor").gameObject
        self.surface = floor.transform:AddComponent(Nav.NavMeshSurface)
        self.surface:BuildNavMesh()
        local camera = Engine.Camera.main
        if camera ~= nil then
            self.camera = { camera.transform.position, camera.transform.rotation }
            camera.transform.position = self.root.transform.position + ViewOffset
            camera.transform.rotation = Quaternion.Euler(ViewPitch, 0, 0)
        end
        if UpdateBeat ~= nil and not self.beating then
            self.beating = true
            UpdateBeat:Add(Playground.Update, Playground)
        end
        -- the path is shown in the developer's view of the lines while the playground is open
        Engine.Debug.drawLines = true
        print("demo playground: opened")
        PlaceWalker(self)
    end)
end

function Playground.Close()
    local self = Playground
    if not self.open then
        return
    end
    self.open = false
    Engine.Debug.drawLines = false
    local camera = Engine.Camera.main
    if camera ~= nil and self.camera ~= nil then
        camera.transform.position, camera.transform.rotation = self.camera[1], self.camera[2]
    end
    self.agent, self.listener, self.debug, self.dino, self.root, self.surface, self.camera = nil, nil, nil, nil, nil, nil
    SceneUtils.UnloadScene("Playground", function()
        print("demo playground: closed")
    end)
end

function Playground.Toggle()
    if Playground.open then
        Playground.Close()
    else
        Playground.Open()
    end
end

return Playground

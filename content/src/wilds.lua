-- The wilds of the demo: the dinosaur runs a behaviour tree (content/res/Data/graze.asset.json) that asks
-- these scripts what to do: it grazes while hungry, else rests a while; hunger grows every few seconds. A
-- pebble rolls to and fro through a nest area in the 2D physics, and the trigger forwarder tells each
-- crossing. The demo screen's picture plays the hatching clip, made from generated frames at set-up.
local Wilds = { elapsed = 0, hungerEvery = 6, nextHunger = 6, nextQuery = 4 }

local Status = BehaviorTree.Runtime.Tasks.BehaviorStatus

local function AttachTree(self, dino)
    local events = dino.transform:AddComponent(LuaBehaviorTreeEvent)
    local tree = dino.transform:AddComponent(BehaviorTree.Runtime.BehaviorTree)
    tree.RestartWhenComplete = true
    local grazeUntil = 0
    events.callback = function(name, p1, p2)
        if name == "doBehavior" then
            print(string.format("demo tree: the dinosaur %s on %s", p1, p2))
            grazeUntil = self.elapsed + 2
            return Status.Running
        elseif name == "behaviorUpdate" then
            return self.elapsed < grazeUntil and Status.Running or Status.Success
        elseif name == "rest" then
            print(string.format("demo tree: the dinosaur rests beside the %s", p1))
        end
        return Status.Success
    end
    ResCache.SetExternalBehavior(dino, "Data/graze")
    self.tree, self.treeDino = tree, dino
end

local function PlaceNest(self, stage)
    ResCache.AddGameObjectAsync(stage, "Prefabs/NestArea", function(ok, nest)
        if not ok then
            print("demo 2D: the nest area is not placed")
            return
        end
        nest.transform.localPosition = Vector3.New(0, -40, 0)
        self.nest = nest
        self.pebble = nest.transform:Find("Pebble").gameObject
        local forwarder = self.pebble.transform:AddComponent(LuaCollisionTriggerEvent)
        forwarder.callback = function(other, eventName)
            print(string.format("demo 2D: the pebble and %s: %s", other.name, eventName))
        end
    end)
end

local function ShowVideo(self, screen)
    local picture = screen.transform:Find("Picture")
    if picture == nil then
        return
    end
    ResCache.AddGameObjectAsync(screen, "Video/HatchingVideo", function(ok, go)
        local player = ok and go:GetComponent("VideoPlayer")
        if not player then
            print("demo video: the clip is not in the package (scripts/make-video.sh makes it)")
            return
        end
        player.errorReceived = function(p, message)
            print("demo video: " .. message)
        end
        player.loopPointReached = function(p)
            print(string.format("demo video: the egg hatched after %.1f s; again", p.length))
        end
        player:Prepare()
        if player.isPrepared then
            local texture = picture.gameObject:GetComponent("UITexture")
            texture.mainTexture = player.texture
            texture.width, texture.height = 140, 79
            player:Play()
            print(string.format("demo video: playing %dx%d, %d frames", player.width, player.height, player.frameCount))
        end
    end)
end

function Wilds.Start(facade)
    Wilds.facade = facade
end

function Wilds.Update(self, deltaTime)
    local facade = self.facade
    self.elapsed = self.elapsed + (deltaTime or 0)
    if facade.dino ~= nil and facade.dino ~= self.treeDino then
        AttachTree(self, facade.dino)
    end
    if facade.stage ~= nil and self.nest == nil and not self.nestAsked then
        self.nestAsked = true
        PlaceNest(self, facade.stage)
    end
    if facade.screen ~= nil and not self.videoAsked then
        self.videoAsked = true
        ShowVideo(self, facade.screen)
    end
    if self.tree ~= nil and facade.dino == self.treeDino and self.elapsed >= self.nextHunger then
        self.nextHunger = self.nextHunger + self.hungerEvery
        local hunger = self.tree:GetVariable("Hunger")
        self.tree:SetVariableValue("Hunger", (hunger and hunger:GetValue() or 0) + 1)
    end
    if self.pebble ~= nil then
        local p = self.nest.transform.position
        self.pebble.transform.position = Vector3.New(p.x + 3 * math.sin(self.elapsed * 0.8), p.y, p.z)
        if self.elapsed >= self.nextQuery then
            self.nextQuery = self.nextQuery + 8
            local found = SceneUtils.OverlapCircle(Vector2.New(p.x, p.y), 1.5)
            print("demo 2D: near the nest " .. (found and found.gameObject.name or "nothing"))
        end
    end
end

return Wilds

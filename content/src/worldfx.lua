-- The world's baked light and its two dissolves. When the world scene is in, its ground takes the baked
-- lightmap and the scene's probes ("Scenes/DemoData", made by tools/Vorn.LightBaker). E on the keyboard,
-- or WorldFx.ChangeEra(), dissolves the old hut into the new tower and back; T, or WorldFx.Teleport(),
-- takes the dinosaur away in a teleport dissolve and brings it back at the other spot of the stage.
local WorldFx = { speed = 1.2, spots = { Vector3.New(0, 0, 0), Vector3.New(-1.4, 0, 1.2) }, spot = 1, newEra = false }

function WorldFx.Start(facade)
    WorldFx.facade = facade
end

local function Find(name)
    return Engine.GameObject.Find(name)
end

function WorldFx.ChangeEra()
    local era = Find("Era Change")
    -- the building of the other era waits inactive, out of reach of a search by name
    local hut, tower = era and era.transform:Find("Old Hut"), era and era.transform:Find("New Tower")
    if hut == nil or tower == nil then
        return false
    end
    WorldFx.newEra = not WorldFx.newEra
    -- both stand while the edge runs; the one left behind goes when it has passed
    hut.gameObject:SetActive(true)
    tower.gameObject:SetActive(true)
    WorldFx.leaving = WorldFx.newEra and hut.gameObject or tower.gameObject
    WorldFx.eraClip = WorldFx.newEra and "era_forward" or "era_back"
    era:GetComponent("LegacyAnimation"):Play(WorldFx.eraClip)
    print("demo world: the era changes to the " .. (WorldFx.newEra and "new tower" or "old hut"))
    return true
end

-- The dinosaur's skin dissolves from the top down, it moves to the other spot and rises there again.
function WorldFx.Teleport()
    local dino = WorldFx.facade and WorldFx.facade.dino
    if dino == nil or WorldFx.teleport ~= nil then
        return false
    end
    local effect = dino:GetComponent("ControlEffectTime") or dino.transform:AddComponent(ControlEffectTime)
    effect.CharacterHeight, effect.CharacterPlane = 2.6, 0.7
    effect.TeleportColor = Vector4.New(0.45, 0.9, 1, 1)
    WorldFx.teleport = effect
    effect.onDisappearFinished = ControlEffectTime.OnFinished(function()
        WorldFx.spot = WorldFx.spot % #WorldFx.spots + 1
        dino.transform.localPosition = WorldFx.spots[WorldFx.spot]
        effect.onAppearFinished = ControlEffectTime.OnFinished(function()
            effect:ResetSkin()
            WorldFx.teleport = nil
        end)
        effect:StartTransmitAppear(WorldFx.speed)
    end)
    effect:StartTransmitDisappear(WorldFx.speed)
    print("demo world: the dinosaur teleports")
    return true
end

function WorldFx.Update(self)
    if not self.lit then
        local ground = Find("Ground")
        if ground ~= nil then
            self.lit = true
            ResCache.SetSceneData(ground, "Scenes/DemoData")
        end
    end
    if self.teleport ~= nil and (self.facade.dino == nil or self.teleport.gameObject ~= self.facade.dino) then
        -- the dinosaur went with the reload cycle
        self.teleport = nil
    end
    if self.leaving ~= nil then
        local era = Find("Era Change")
        if era == nil or not era:GetComponent("LegacyAnimation"):IsPlaying(self.eraClip) then
            self.leaving:SetActive(false)
            self.leaving = nil
        end
    end
    if Engine.Input.GetKeyDown(Engine.KeyCode.E) then
        WorldFx.ChangeEra()
    end
    if Engine.Input.GetKeyDown(Engine.KeyCode.T) then
        WorldFx.Teleport()
    end
end

return WorldFx

-- The water and grass by the dinosaur: the pond reflects the main camera's view of the world (layer 0,
-- where the dinosaur stands), and the meadow behind it is grass cluster 0, loaded from its data when enabled.
local Waterside = { meadowCluster = 0, meadowData = "Data/meadow", reflectedLayer = 0 }

function Waterside.Start()
    local camera = Engine.Camera.main
    local pond = Engine.GameObject.Find("Pond")
    local water = Engine.GameObject.Find("Water Reflection")
    local reflection = water and water:GetComponent("WaterReflectionConfigurator")
    if camera ~= nil and pond ~= nil and reflection ~= nil then
        reflection:AddCameraPlane(camera, pond, Waterside.reflectedLayer)
        print("demo water: the pond reflects " .. camera.name)
    else
        print("demo water: no pond to reflect in")
    end
    local meadow = Engine.GameObject.Find("Meadow")
    local grass = meadow and meadow:GetComponent("GrassManager")
    if grass ~= nil then
        grass:SetClusterEnabled(Waterside.meadowCluster, true, Waterside.meadowData)
        print("demo grass: the meadow grows from " .. Waterside.meadowData)
    end
end

return Waterside

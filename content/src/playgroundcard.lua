-- The playground's card: while the playground is open, a mini map of its floor in the corner of the world
-- view, whose fog clears where the dinosaur walks, and a card of two panels with sparks between them (in
-- front of the back board, behind the front banner) and a streamer wandering over the banner.
local Playground = require("playground")

local PlaygroundCard = { every = 6, frame = 0 }

-- The floor is 7.2 units wide and the map 128 pixels: the map's pixels per unit of the floor.
local MapPixelsPerUnit = 128 / 7.2

local function Open(self)
    local uiRoot = Engine.GameObject.FindWithTag("LUI")
    local card = uiRoot and ResCache.AddGameObject(uiRoot, "UI/PlaygroundCard")
    if card == nil then
        print("demo playground card: the card is not in the package")
        return
    end
    self.card = card
    local map = card.transform:Find("MiniMap")
    self.fog = map.gameObject:GetComponent("MiniMapFog")
    self.marker = map:Find("minimap_texture/Marker")
    print("demo playground card: the mini map is open")
end

local function Close(self)
    if self.card ~= nil then
        Engine.GameObject.Destroy(self.card)
    end
    self.card, self.fog, self.marker = nil, nil, nil
end

-- The marker follows the walker over the map; every few frames it is handed to the fog again, which then
-- clears round it once.
function PlaygroundCard.Update(self)
    local open = Playground.open and Playground.root ~= nil
    if open and self.card == nil then
        Open(self)
    elseif not open and self.card ~= nil then
        Close(self)
    end
    local walker = Playground.dino
    if self.fog == nil or walker == nil or walker.transform == nil then
        return
    end
    local at = walker.transform.position - Playground.root.transform.position
    self.marker.localPosition = Vector3.New(at.x * MapPixelsPerUnit, at.z * MapPixelsPerUnit, 0)
    self.frame = self.frame + 1
    if self.frame % self.every == 0 then
        self.fog.detectObject = self.marker
    end
end

function PlaygroundCard.Start()
    UpdateBeat:Add(PlaygroundCard.Update, PlaygroundCard)
end

return PlaygroundCard

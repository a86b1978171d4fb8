-- The main camera's effects on the keyboard: A steps the anti-aliasing from none to SMAA to FXAA and back,
-- B rests the valley (a window over a blurred still of the world, the world's camera stopped meanwhile),
-- F plays the cut-scene that racks the focus from near to far.
local CameraEffects = { aa = 0 }

local AANames = { [0] = "none", "SMAA", "FXAA" }
local Texts = {
    en_us = { REST_TITLE = "The valley rests", REST_MESSAGE = "The herd sleeps until you wake it.", WAKE = "Wake" },
    de_de = { REST_TITLE = "Das Tal ruht", REST_MESSAGE = "Die Herde schläft, bis du sie weckst.", WAKE = "Wecken" },
}

local function Text(key)
    local lang = StreamPrefs.GetString("Tolk.Lang", "en_us", true) or "en_us"
    return (Texts[lang] or Texts.en_us)[key]
end

local function Find(name, component)
    local go = Engine.GameObject.Find(name)
    return go and go:GetComponent(component)
end

function CameraEffects.StepAntialiasing()
    local smaa = Find("Main Camera", "SubpixelMorphologicalAntialiasing")
    local fxaa = Find("Main Camera", "FastApproximateAntiAliasing")
    if smaa == nil or fxaa == nil then
        return
    end
    CameraEffects.aa = (CameraEffects.aa + 1) % 3
    smaa.enabled = CameraEffects.aa == 1
    fxaa.enabled = CameraEffects.aa == 2
    print("demo effects: anti-aliasing " .. AANames[CameraEffects.aa])
end

-- the still shows behind the window; waking takes both down and lets the world's camera run again
function CameraEffects.Rest()
    local gather = Find("UI Camera", "RenderResultGather")
    local camera = Find("Main Camera", "Camera")
    if gather == nil or camera == nil or CameraEffects.backdrop ~= nil then
        return
    end
    gather:AddCamera(camera)
    gather.enabled = true
    local backdrop = UITools.AddChild(Engine.GameObject.FindWithTag("LUI"))
    backdrop.name = "Rest Backdrop"
    local still = backdrop.transform:AddComponent(UITexture)
    still.mainTexture = gather:GetTexture()
    still.width, still.height, still.depth = 1600, 900, -100
    CameraEffects.backdrop = backdrop
    print("demo effects: the valley rests behind a blurred still")
    UIManager.ShowConfirmAlert(Text("REST_TITLE"), Text("REST_MESSAGE"), Text("WAKE"), false, function()
        gather.enabled = false
        Engine.GameObject.Destroy(CameraEffects.backdrop)
        CameraEffects.backdrop = nil
        print("demo effects: the valley wakes")
    end)
end

function CameraEffects.RackFocus()
    local director = Find("Lighting", "SequenceDirector")
    if director == nil then
        return
    end
    director:Stop()
    director:Play()
    print("demo effects: the focus racks from near to far")
end

function CameraEffects.Update()
    local input = Engine.Input
    if input.GetKeyDown(Engine.KeyCode.A) then
        CameraEffects.StepAntialiasing()
    end
    if input.GetKeyDown(Engine.KeyCode.B) then
        CameraEffects.Rest()
    end
    if input.GetKeyDown(Engine.KeyCode.F) then
        CameraEffects.RackFocus()
    end
end

return CameraEffects

-- Package updates: at every start the core compares the stored "__version__" with the installed
-- package's version and, when the package is newer, deletes the data copies whose MD5 changed, removes
-- "src" and "sdkchat" under the data bundle folder, marks the deferred bundles and replaces the data
-- folder's "version.json". The core never stores the version on a first start; the game's updater does,
-- and this demo does it in its least form (RecordPackageVersion). To see it reconcile: run the client
-- once, raise "version" in content/config.json, rebuild the package and run again on the same --data folder.
-- Demo entry: logs its start, then reports every few seconds that frames keep coming. The music fades in
-- over four seconds under the wind, and every click (a tap on the phone) plays the UI click sound.
local Demo = { frames = 0, elapsed = 0, nextReport = 0 }
local DemoWindows = require("windows")
local ScreenTexts = require("screentexts")
local SettingsHistory = require("settingshistory")
local Login = require("login")
local Extras = require("extras")
local Wilds = require("wilds")
local DemoHatching = require("hatching")
local DayNight = require("daynight")
local Glider = require("glider")
local PlaygroundCard = require("playgroundcard")
local WorldFx = require("worldfx")
local Waterside = require("waterside")
local CameraEffects = require("cameraeffects")

local MusicFadeIn = 4
local UIClickPriority = 100

local function StartSound()
    local audio = AudioManager.Instance
    -- the first track crossfades from silence, which is its fade-in
    audio:SetCrossFadeTime(MusicFadeIn)
    audio:SetAmbCrossFadeTime(MusicFadeIn)
    audio:PlayBGM("Sounds/Music/theme")
    audio:PlayAmbient("Sounds/Ambience/wind", true, false, false, 0.35)
end

local function ClickSound()
    local played = AudioManager.Instance:PlaySFX("Sounds/UI/click", 0, 0, 0.8, UIClickPriority)
    return played
end

function Demo.Update(self, deltaTime, unscaledDeltaTime)
    self.frames = self.frames + 1
    -- a tap on the controls plays their own sound
    if Engine.Input.GetMouseButtonDown(0) and not VORNUtils.IsMouseOverUI() then
        ClickSound()
    end
    DayNight.Update(deltaTime)
    CameraEffects.Update()
    self.elapsed = self.elapsed + (deltaTime or 0)
    if self.elapsed >= self.nextReport then
        print(string.format("demo running: frame %d, %.1f s, music %s", self.frames, self.elapsed,
            tostring(AudioManager.Instance:IsBGMPlaying())))
        self.nextReport = self.nextReport + 5
    end
end

-- An older stored version means the core's last reconciliation left files behind: it stays, so the
-- next start tries again.
local function RecordPackageVersion()
    local installed = Engine.Application.version
    local stored = StreamPrefs.GetString("__version__", "", true) or ""
    if stored == installed then
        return
    end
    if stored ~= "" and VORNUtils.CompVersion(stored, installed) < 0 then
        print(string.format("demo: package version %s not stored, the update from %s is unfinished", installed, stored))
        return
    end
    StreamPrefs.SetString("__version__", installed, true)
    StreamPrefs.Save(true)
    print(string.format("demo: stored package version %s (was \"%s\")", installed, stored))
end

-- The phone's native side (on the desktop its stand-in): device facts, and a login whose answer comes back
-- as a broadcast with op code 1 a frame later.
local function GreetNativeSide()
    local sdk = VORNSDK.Instance
    if sdk == nil then
        return
    end
    print(string.format("demo: device %s (%s, system %d)", sdk:GetDeviceID(), sdk:GetDeviceType(), sdk:AndroidOSVersion()))
    sdk:AddSdkCallBack(function(text)
        if text:find('"opCode":1', 1, true) then
            print("demo: login answer " .. text)
        end
    end)
    sdk:Login(0)
end

-- The first screen comes in as one window list: each part's start pose is put back first, then the parts
-- play with their delays, and the callback comes once the longest of them has ended.
local function OpenDemoScreen(screen)
    local manager = screen and screen:GetComponent("VornAnimationManager")
    if manager == nil then
        print("demo: no demo screen to bring in")
        return
    end
    manager:RePlayAllOnWindowOpen(VornAnimation.CommonTriggerType.CustomEvent1, function()
        print("demo: the first screen is in")
    end)
end

-- The world and the screens come through the asset facade (ResCache): every object it places holds the
-- reference of its template's load, and gives it back when it is destroyed. The world scene brings the
-- cameras, lights, ground and the stage; the dinosaur is placed on the stage, the two screens under the
-- loading UI root; a crest on the demo screen's header is set asynchronously from the bundle that only the
-- content host has, and shows the loading indicator until its atlas is in. Every cycle the dinosaur and the crest are taken away (their loaders then hold no
-- reference and wait for the clean-up) and placed again (the waiting loaders are taken up again).
local Facade = { cycle = 10, away = 8, back = 9.5, elapsed = 0, worldReady = {} }

-- Runs a function once the world scene and the dinosaur are in (at once when they are).
function Demo.WhenWorldReady(fn)
    if Facade.dino ~= nil then
        fn()
    else
        Facade.worldReady[#Facade.worldReady + 1] = fn
    end
end

local function PlaceDinosaur()
    ResCache.AddGameObjectAsync(Facade.stage, "Prefabs/Dino", function(ok, dino, loader)
        DemoWindows.Loaded("dinosaur", ok)
        if not ok then
            print("demo facade: the dinosaur is not placed, its template failed")
            return
        end
        Facade.dino, Facade.dinoLoader = dino, loader
        print("demo facade: the dinosaur stands on the stage; " .. tostring(loader))
        local waiting = Facade.worldReady
        Facade.worldReady = {}
        for _, fn in ipairs(waiting) do
            fn()
        end
    end)
end

local function ShowCrest()
    local header = Facade.screen.transform:Find("Header")
    local crest = UITools.AddSprite(header.gameObject, nil, nil, 5)
    crest.gameObject.name = "Crest"
    crest:SetDimensions(34, 34)
    crest.transform.localPosition = Vector3.New(148, 0, 0)
    Facade.crest = crest
    local ended = false
    ResCache.SetUISpriteAsync(crest, "Extras_web/Crest", "crest", function(ok, atlas, loader)
        ended = true
        Facade.crestLoader = loader
        if ok then
            print("demo facade: the crest is set and its loading indicator taken down; " .. tostring(loader))
        elseif loader ~= nil then
            Facade.crestLoader = nil
            print("demo facade: the crest went before its atlas came, which was given back; " .. tostring(loader))
        else
            -- a failed load leaves the indicator up: the game takes it down
            ResCache.RemoveLoadingSprite(crest)
            print("demo facade: the crest's atlas did not come (the content host has it); its loading indicator is taken down")
        end
    end, true, 0, 0, 0, 0.7) -- the indicator at the crest's size, just above it
    if not ended then
        print("demo facade: the crest waits for its atlas under the loading indicator")
    end
end

-- The controls under the world, handed their taps by the kit's event camera: a button that plays the UI
-- click, one that opens and closes a scrolling list of 200 places (eight rows recycled as it moves), a
-- group of three toggles of which one is on, a slider and a name field.
local Controls = { places = 200, icons = { "icon_egg", "icon_leaf", "icon_bone" }, fillWidth = 146 }

local function Child(root, path)
    local t = root.transform:Find(path)
    return t and t.gameObject
end

-- The wrap content numbers its places 0, -1, ... downwards: place n shows its number, the n-th icon in turn
-- and a bar filled to n of 200.
function Controls.ShowPlace(go, wrapIndex, realIndex)
    local place = 1 - realIndex
    local label = Child(go, "Label"):GetComponent("UILabel")
    label.text = ScreenTexts.Get("PLACE", place)
    ScreenTexts.AlignStart(label)
    Child(go, "Icon"):GetComponent("UISprite").spriteName = Controls.icons[(place - 1) % #Controls.icons + 1]
    Child(go, "Fill"):GetComponent("UISprite").width = math.max(2, math.floor(Controls.fillWidth * place / Controls.places))
    Controls.shown = place
end

function Controls.ToggleList()
    local window = Controls.window
    window:SetActive(not window.activeSelf)
    print("demo controls: the list of " .. Controls.places .. " places is " .. (window.activeSelf and "open" or "closed"))
end

function Controls.Setup(screen)
    Controls.screen = screen
    Controls.window = Child(screen, "List Window")
    for _, name in ipairs({ "Sound Button", "List Button", "Toggle Egg", "Toggle Leaf", "Toggle Bone", "Slider", "Input" }) do
        UITools.AddWidgetCollider(Child(screen, name))
    end

    local sound = Child(screen, "Sound Button"):GetComponent("UIButton")
    VORNUtils.AddEventDelegate(sound.onClick, function()
        print("demo controls: the sound button plays the UI click")
    end)
    UIEventListener.Get(Child(screen, "List Button")).onClick = function()
        Controls.ToggleList()
    end

    for _, name in ipairs({ "Toggle Egg", "Toggle Leaf", "Toggle Bone" }) do
        local toggle = Child(screen, name):GetComponent("UIToggle")
        VORNUtils.AddEventDelegate(toggle.onChange, function()
            if UIToggle.current.value then
                print("demo controls: " .. UIToggle.current.gameObject.name .. " is on")
            end
        end)
    end

    local slider = Child(screen, "Slider"):GetComponent("UISlider")
    VORNUtils.AddUISliderDragFinish(slider, function()
        print(string.format("demo controls: the slider rests at %.2f", slider.value))
    end)

    local input = Child(screen, "Input"):GetComponent("UIInput")
    VORNUtils.AddEventDelegate(input.onSubmit, function()
        print("demo controls: the dinosaur is named " .. UIInput.current.value)
    end)

    local content = Child(Controls.window, "List/Content")
    for i = 0, content.transform.childCount - 1 do
        UITools.AddWidgetCollider(content.transform:GetChild(i).gameObject)
    end
    content:GetComponent("UIWrapContent").onInitializeItem = Controls.ShowPlace
end

-- A screen template placed under the loading UI root: the facade puts it at the root's origin, the demo
-- then puts it where it stands.
local function PlaceScreen(root, path, x, y)
    local screen = ResCache.AddGameObject(root, path)
    if screen == nil then
        print("demo facade: the screen " .. path .. " is not in the package")
        return nil
    end
    screen.transform.localPosition = Vector3.New(ScreenTexts.Side(x), y, 0)
    return screen
end

local function PlaceWorldAndScreens()
    local uiRoot = Engine.GameObject.FindWithTag("LUI")
    Facade.screen = PlaceScreen(uiRoot, "UI/DemoScreen", -430, -10)
    local text = PlaceScreen(uiRoot, "UI/TextScreen", 420, 60)
    local controls = PlaceScreen(uiRoot, "UI/ControlsScreen", 0, -262)
    if controls ~= nil then
        Controls.Setup(controls)
        Extras.Place(controls, Controls.window)
    end
    Facade.screens = { Facade.screen, text, controls, DemoWindows.PlaceMenu(uiRoot, ScreenTexts.Side(420), -252) }
    ScreenTexts.Apply(Facade.screen, text, controls)
    if Facade.screen ~= nil then
        Facade.ShowCycle(uiRoot)
        OpenDemoScreen(Facade.screen)
        ShowCrest()
    end
    DemoWindows.Loaded("screens", Facade.screen ~= nil)
    SceneUtils.LoadScene("DinoWorld", "Scenes/DinoWorld", Engine.SceneManagement.LoadSceneMode.Additive, function(scene)
        if scene.name ~= "DinoWorld" or Facade.stage ~= nil then
            return
        end
        print(string.format("demo loads: scene %s with %d objects", scene.name, scene.rootCount))
        DemoWindows.Loaded("world", true)
        Facade.stage = Engine.GameObject.Find("Stage")
        PlaceDinosaur()
    end)
end

-- A soft restart starts the scripts again, which place everything anew: what this start placed goes
-- first, the world scene with it.
function DemoWindows.beforeRestart(restart)
    -- at once: their references go back to this start's loaders, before the restart makes new ones
    for _, screen in pairs(Facade.screens or {}) do
        Engine.GameObject.DestroyImmediate(screen)
    end
    Facade.screens, Facade.screen, Facade.stage, Facade.dino, Facade.crest, Facade.note = nil, nil, nil, nil, nil, nil
    SceneUtils.UnloadScene("DinoWorld", function()
        restart()
    end)
end

-- What the cycle does is said on screen while the dinosaur is away, and the screen's button starts it at once.
function Facade.ShowCycle(uiRoot)
    local title = Child(Facade.screen, "Header/Title")
    local note = UITools.AddChild(uiRoot).transform:AddComponent(UILabel)
    note.ambigiousFont = title and title:GetComponent("UILabel").ambigiousFont
    note.fontSize, note.width, note.height, note.depth = 18, 640, 28, 20
    note.transform.localPosition = Vector3.New(0, 300, 0)
    note.gameObject.name = "Cycle Note"
    Facade.note = note
    Facade.screens[#Facade.screens + 1] = note.gameObject
    local button = Child(Facade.screen, "Hatch Button")
    UITools.AddWidgetCollider(button)
    UIEventListener.Get(button).onClick = function()
        Facade:ReloadNow()
    end
end

-- the dinosaur goes at the next frame, as if the cycle had reached its point
function Facade.ReloadNow(self)
    if self.dino ~= nil then
        self.elapsed = self.elapsed - (self.elapsed % self.cycle) + self.away - 1e-6
        print("demo facade: the reload starts at the button")
    end
end

local function SayCycle(away)
    if Facade.note ~= nil and Facade.note.gameObject ~= nil then
        Facade.note.text = away and ScreenTexts.Get("AWAY") or ""
    end
end

function Facade.Update(self, deltaTime)
    if self.stage == nil then
        return
    end
    local before = self.elapsed % self.cycle
    self.elapsed = self.elapsed + (deltaTime or 0)
    local now = self.elapsed % self.cycle
    if before < self.away and now >= self.away and self.dino ~= nil then
        print("demo facade: the dinosaur and the crest are taken away")
        Engine.GameObject.Destroy(self.dino)
        if self.crest ~= nil then
            Engine.GameObject.Destroy(self.crest.gameObject)
        end
        self.dino, self.crest, self.reportGone = nil, nil, true
        SayCycle(true)
    elseif self.reportGone then
        -- destroyed objects go at the end of the frame: their references are back by the next one
        self.reportGone = false
        print("demo facade: references given back; " .. tostring(self.dinoLoader) .. "; " .. (self.crestLoader and tostring(self.crestLoader) or "the crest had no atlas"))
    elseif before < self.back and now >= self.back and self.dino == nil then
        SayCycle(false)
        PlaceDinosaur()
        if self.screen ~= nil then
            ShowCrest()
        end
    end
end

-- The self-loading sprite and texture components of the templates hand their work to these functions. A
-- sprite's component names its atlas only by the last part of its path: the game's atlases live in
-- "Atlases/NAME/NAME", apart from those only the content host has.
local AtlasPaths = { Crest = "Extras_web/Crest" }

local function AtlasPath(atlasName)
    return AtlasPaths[atlasName] or string.format("Atlases/%s/%s", atlasName, atlasName)
end

function vorn.setUISprite(sprite, atlasName, spriteName)
    ResCache.SetUISprite(sprite, AtlasPath(atlasName), spriteName)
end

function vorn.setUISpriteAsync(sprite, atlasName, spriteName, callback, showLoading)
    ResCache.SetUISpriteAsync(sprite, AtlasPath(atlasName), spriteName, callback, showLoading == true)
end

function vorn.setUITexture(texture, path)
    ResCache.SetUITexture(texture, path)
end

function vorn.setUITextureAsync(texture, path, callback, showLoading)
    ResCache.SetUITextureAsync(texture, path, callback, showLoading == true)
end

-- Resources from bundles: a texture's bundle, and the facts of a bundle that only the content host has:
-- marked for lazy download, it is fetched on first use (the first start) and read from the data folder
-- afterwards.
local function LoadDemoResources()
    local function report(what)
        return function(ok)
            print(string.format("demo loads: %s %s", what, ok and "ready" or "failed"))
        end
    end
    print(string.format("demo loads: facts bundle local before the load %s", tostring(ResManager.IsLocalAsset("Extras_web/facts"))))
    ResManager.TryLoadAsset("Textures/Common/dino", function(ok)
        report("texture bundle")(ok)
        DemoWindows.Loaded("textures", ok)
    end)
    ResManager.TryLoadAsset("Extras_web/facts", report("facts bundle"))
end

function main()
    print(string.format("demo main start: language %s, target frame rate %d, first start %s",
        VORNUtils.GetGameLang(), VORNApp.FrameRate, tostring(VORNUtils.IsFirstStart)))
    RecordPackageVersion()
    GreetNativeSide()
    SettingsHistory.Record()
    Login.Start("dino-demo")
    -- the loading window the start opened shows these loads; the lazily downloaded bundles come in later
    DemoWindows.StartLoading({ "screens", "world", "dinosaur", "textures" })
    PlaceWorldAndScreens()
    LoadDemoResources()
    StartSound()
    if UpdateBeat ~= nil and UpdateBeat.Add ~= nil then
        UpdateBeat:Add(Demo.Update, Demo)
        UpdateBeat:Add(Facade.Update, Facade)
        UpdateBeat:Add(DemoWindows.Update, DemoWindows)
        UpdateBeat:Add(Extras.Update, Extras)
        Wilds.Start(Facade)
        UpdateBeat:Add(Wilds.Update, Wilds)
        UpdateBeat:Add(Glider.Update, Glider)
        DemoHatching.Start()
        PlaygroundCard.Start()
        WorldFx.Start(Facade)
        UpdateBeat:Add(WorldFx.Update, WorldFx)
        Demo.WhenWorldReady(Waterside.Start)
    else
        print("demo: no UpdateBeat table")
    end
end

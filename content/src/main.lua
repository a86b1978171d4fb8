-- Package updates: at every start the core compares the stored "__version__" with the installed
-- package's version and, when the package is newer, deletes the data copies whose MD5 changed, removes
-- "src" and "sdkchat" under the data bundle folder, marks the deferred bundles and replaces the data
-- folder's "version.json". The core never stores the version on a first start; the game's updater does,
-- and this demo does it in its least form (RecordPackageVersion). To see it reconcile: run the client
-- once, raise "version" in content/config.json, rebuild the package and run again on the same --data folder.
-- Demo entry: logs its start, then reports every few seconds that frames keep coming. The music fades in
-- over four seconds under the wind, and every click (a tap on the phone) plays the UI click sound.
local Demo = { frames = 0, elapsed = 0, nextReport = 0 }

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
    if Engine.Input.GetMouseButtonDown(0) then
        ClickSound()
    end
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
local function OpenDemoScreen()
    local screen = Engine.GameObject.Find("DemoScreen")
    local manager = screen and screen:GetComponent("VornAnimationManager")
    if manager == nil then
        print("demo: no demo screen to bring in")
        return
    end
    manager:RePlayAllOnWindowOpen(VornAnimation.CommonTriggerType.CustomEvent1, function()
        print("demo: the first screen is in")
    end)
end

-- Resources from bundles: a texture's and a template's bundle, the demo scene (opened beside the first one),
-- and the facts of a bundle that only the content host has: marked for lazy download, it is fetched on
-- first use (the first start) and read from the data folder afterwards.
local function LoadDemoResources()
    local function report(what)
        return function(ok)
            print(string.format("demo loads: %s %s", what, ok and "ready" or "failed"))
        end
    end
    print(string.format("demo loads: facts bundle local before the load %s", tostring(ResManager.IsLocalAsset("Extras_web/facts"))))
    ResManager.TryLoadAsset("Textures/Common/dino", report("texture bundle"))
    ResManager.TryLoadAsset("Prefabs/Dino", report("template bundle"))
    ResManager.TryLoadAsset("Extras_web/facts", report("facts bundle"))
    SceneUtils.LoadScene("Demo", "Scenes/Demo", Engine.SceneManagement.LoadSceneMode.Additive, function(scene)
        print(string.format("demo loads: scene %s with %d objects", scene.name, scene.rootCount))
    end)
end

function main()
    print(string.format("demo main start: language %s, target frame rate %d, first start %s",
        VORNUtils.GetGameLang(), VORNApp.FrameRate, tostring(VORNUtils.IsFirstStart)))
    RecordPackageVersion()
    GreetNativeSide()
    OpenDemoScreen()
    LoadDemoResources()
    StartSound()
    if UpdateBeat ~= nil and UpdateBeat.Add ~= nil then
        UpdateBeat:Add(Demo.Update, Demo)
    else
        print("demo: no UpdateBeat table")
    end
end

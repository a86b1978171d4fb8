-- The playground: a scene of its own beside the valley. A dinosaur walks on a navigation mesh to the point
-- tapped on the floor, its path drawn as debug lines, and wears a hat and a saddle at the panel's buttons; a
-- buggy drives round the track (arrow keys or WASD, Space brakes, R reverses, C switches to the chase view)
-- and counts its laps through trigger volumes; B sends the pinball ball at the bumper through two gates; the
-- panel's canvas is painted with the mouse and kept in the data folder. The world's camera looks at it
-- while it is open.
local Playground = { open = false }

local Nav = Engine.Navigation
local Input = Engine.Input
local Key = Engine.KeyCode

-- Where the camera stands to see the playground, above its front edge and looking down on it; the
-- dinosaur is scaled to the small floor.
local ViewOffset, ViewPitch, WalkerScale = Vector3.New(0, 7, -3.7), 54, 0.45
-- The chase view: behind and above the buggy, looking down on it.
local ChaseBack, ChaseUp, ChasePitch = 1.4, 0.9, 28
-- The dinosaur's upper-left hang point sits on its head.
local HatHangPoint = 3
local SteerDegrees, ReverseFrames, BallSpeed, BumperKick = 30, 30, 2.4, 2.4
local CanvasWidth, CanvasHeight, CoverageLimit = 160, 104, 0.6
-- The panel stands over the sky at the top of the screen, between the demo's screens.
local PanelAt = Vector3.New(0, 268, 0)

local Texts = {
    en_us = { Painted = "Painted %d%%", Score = "Laps %d   Bumper %d", Hat = "Hat", Saddle = "Saddle", Clear = "Clear",
        Keys = "Arrows drive, Space brakes, R reverses, C chase view, B ball" },
    ar_ae = { Painted = "المطلي %d%%", Score = "اللفات %d   المصد %d", Hat = "قبعة", Saddle = "سرج", Clear = "مسح",
        Keys = "الأسهم للقيادة، المسافة للفرملة، R للرجوع، C للمطاردة، B للكرة" },
    ko_kr = { Painted = "칠한 곳 %d%%", Score = "바퀴 %d   범퍼 %d", Hat = "모자", Saddle = "안장", Clear = "지우기",
        Keys = "화살표 운전, Space 브레이크, R 후진, C 추격 시점, B 공" },
}

local function Text(key, ...)
    local texts = Texts[VORNUtils.GetGameLang()] or Texts.en_us
    return string.format(texts[key] or Texts.en_us[key], ...)
end

local function Child(root, path)
    local t = root.transform:Find(path)
    return t and t.gameObject
end

local function SetLabel(root, path, text)
    Child(root, path):GetComponent("UILabel").text = text
end

-- The buggy's script table: the track's trigger volumes call these by name. A lap counts when the buggy
-- crosses the finish line after the far straight's halfway mark.
local Buggy = { laps = 0, halfway = false }

function Buggy:OnHalfway()
    self.halfway = true
end

function Buggy:OnFinishLine()
    if not self.halfway then
        return
    end
    self.halfway = false
    self.laps = self.laps + 1
    print("demo playground: lap " .. self.laps)
    Playground.ShowScore()
end

Playground.Buggy = Buggy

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

function Playground.ShowScore()
    local self = Playground
    if self.panel ~= nil then
        SetLabel(self.panel, "Score", Text("Score", Buggy.laps, self.bumps or 0))
    end
end

-- Puts the hat on the dinosaur's head, or takes it off.
function Playground.ToggleHat()
    local self = Playground
    if self.dress == nil then
        return
    end
    if self.hat ~= nil then
        self.dress:RemoveItem(HatHangPoint)
        self.hat = nil
        print("demo playground: the hat is off")
        return
    end
    ResCache.AddGameObjectAsync(self.dino, "Prefabs/Hat", function(ok, hat)
        if not ok or self.dress == nil then
            return
        end
        self.dress:HangItem(hat, HatHangPoint)
        self.hat = hat
        print("demo playground: the dinosaur wears the hat")
    end)
end

-- Merges the saddle into the dinosaur's skeleton, or takes it off.
function Playground.ToggleSaddle()
    local self = Playground
    if self.tolk == nil then
        return
    end
    if self.saddled then
        self.tolk:RemoveSaddle()
        self.saddled = false
        print("demo playground: the saddle is off")
        return
    end
    self.saddled = true
    ResCache.AddGameObjectAsync(self.dino, "Prefabs/Saddle", function(ok, saddle)
        if not ok then
            return
        end
        -- taken off again while it loaded
        if self.tolk == nil or not self.saddled then
            Engine.GameObject.Destroy(saddle)
            return
        end
        self.tolk:EquipSaddle(saddle)
        print("demo playground: the dinosaur wears the saddle")
    end)
end

-- Rolls the ball from its start towards the bumper.
function Playground.LaunchBall()
    local self = Playground
    if self.ball == nil then
        return
    end
    self.ball.transform.localPosition = self.ballStart
    self.ballBody.velocity = self.root.transform:TransformDirection(Vector3.New(BallSpeed, 0, 0))
    print("demo playground: the ball is away")
end

local function OnGate(go, idx)
    if go.name == "Ball" then
        print(string.format("demo playground: the ball passes gate %d", idx))
    end
end

local function OnBumper(go, idx)
    local self = Playground
    if go.name ~= "Ball" then
        return
    end
    local away = go.transform.position - self.bumper.transform.position
    away.y = 0
    local length = math.sqrt(away.x * away.x + away.z * away.z)
    if length > 1e-4 then
        self.ballBody.velocity = Vector3.New(away.x / length * BumperKick, 0, away.z / length * BumperKick)
    end
    self.bumps = (self.bumps or 0) + 1
    print(string.format("demo playground: the ball hits bumper %d", idx))
    Playground.ShowScore()
end

local function SetUpTrack(self)
    local buggy = Child(self.root, "Buggy")
    self.buggy = buggy
    self.wheels = buggy:GetComponent("WheelController")
    Buggy.laps, Buggy.halfway = 0, false
    self.wheels.luaTable = Buggy
    local chase = Child(self.root, "Chase")
    self.chase, self.pivot = chase, Child(chase, "Pivot")
    self.racing = chase:GetComponent("RacingCarCameraController")
    self.yaw, self.lastYaw = buggy.transform.eulerAngles.y, buggy.transform.eulerAngles.y
    self.chasing = false

    local pinball = Child(self.root, "Pinball")
    for i, name in ipairs({ "Gate 1", "Gate 2" }) do
        Child(pinball, name):GetComponent("PinballGameTrigger").onBallEnter = OnGate
    end
    self.bumper = Child(pinball, "Bumper")
    self.bumper:GetComponent("PinballGameCollision").onBallCollision = OnBumper
    self.ball = Child(pinball, "Ball")
    self.ballBody = self.ball:GetComponent("RigidBody")
    self.ballStart = self.ball.transform.localPosition
    self.bumps = 0
end

-- The brush maps screen pixels through a 1080-wide reference layout: the canvas picture's size and place in it.
local function FitBrush(self)
    local w, h = Engine.Screen.width, Engine.Screen.height
    if w <= 0 or (w == self.fitW and h == self.fitH) then
        return
    end
    self.fitW, self.fitH = w, h
    local at = self.uiRoot.transform:InverseTransformPoint(self.canvas.transform.position)
    local k = 1080 / w
    local texture = self.canvas:GetComponent("UITexture")
    self.brush.texSize = Vector2.New(texture.width * k, texture.height * k)
    self.brush.offset = Vector2.New(at.x * k, at.y * k)
    -- taps on the panel are not walks
    local panel = self.uiRoot.transform:InverseTransformPoint(self.panel.transform.position)
    self.panelRect = { w / 2 + panel.x - 270, h / 2 + panel.y - 84, w / 2 + panel.x + 270, h / 2 + panel.y + 84 }
end

local function ShowCoverage(self)
    local percent = math.floor(self.brush:GetPercent() * 100 + 0.5)
    if percent ~= self.shownPercent then
        self.shownPercent = percent
        SetLabel(self.panel, "Painted", Text("Painted", percent))
    end
end

local function PlacePanel(self)
    local uiRoot = Engine.GameObject.FindWithTag("LUI")
    local panel = uiRoot and ResCache.AddGameObject(uiRoot, "UI/PlaygroundPanel")
    if panel == nil then
        print("demo playground: the panel is not in the package")
        return
    end
    self.uiRoot, self.panel = uiRoot, panel
    panel.transform.localPosition = PanelAt
    if VORNUtils.GetGameLang() == "ar_ae" then
        for i = 0, panel.transform.childCount - 1 do
            local child = panel.transform:GetChild(i)
            local p = child.localPosition
            child.localPosition = Vector3.New(-p.x, p.y, p.z)
        end
    end
    for _, name in ipairs({ "Hat", "Saddle", "Clear" }) do
        SetLabel(panel, name .. "/Label", Text(name))
    end
    SetLabel(panel, "Keys", Text("Keys"))
    self.canvas = Child(panel, "Canvas")
    local brush = self.canvas.transform:AddComponent(Brush)
    brush.tex = Engine.Texture2D.New(CanvasWidth, CanvasHeight)
    brush.standardSize = Vector2.New(CanvasWidth * 2, CanvasHeight * 2)
    brush.rapid = 5
    brush.maxPercent = CoverageLimit
    brush:Init()
    self.canvas:GetComponent("UITexture").mainTexture = brush.tex
    self.brush = brush
    FitBrush(self)
    ShowCoverage(self)
    Playground.ShowScore()
    local listen = UIEventListener ~= nil and UIEventListener.Get
    if listen then
        listen(Child(panel, "Hat")).onClick = Playground.ToggleHat
        listen(Child(panel, "Saddle")).onClick = Playground.ToggleSaddle
        listen(Child(panel, "Clear")).onClick = function()
            self.brush:Clear()
            self.brush:Save()
            print("demo playground: the canvas is clear")
        end
    end
end

local function OnPanel(self, p)
    local r = self.panelRect
    return r ~= nil and p.x >= r[1] and p.x <= r[3] and p.y >= r[2] and p.y <= r[4]
end

local function DeltaAngle(from, to)
    return (to - from + 540) % 360 - 180
end

local function Drive(self)
    local forward = (Input.GetKey(Key.UpArrow) or Input.GetKey(Key.W)) and 1 or 0
    local back = (Input.GetKey(Key.DownArrow) or Input.GetKey(Key.S)) and 1 or 0
    local left = (Input.GetKey(Key.LeftArrow) or Input.GetKey(Key.A)) and 1 or 0
    local right = (Input.GetKey(Key.RightArrow) or Input.GetKey(Key.D)) and 1 or 0
    self.wheels:SetVerticalAxis(forward - back)
    self.wheels:SetTargetAngle((right - left) * SteerDegrees)
    self.wheels:SetBrake(Input.GetKey(Key.Space))
    if Input.GetKeyDown(Key.R) then
        self.wheels:SetDriveBack(true, ReverseFrames)
    end
    if Input.GetKeyDown(Key.C) then
        self.chasing = not self.chasing
        if not self.chasing then
            local camera = Engine.Camera.main
            camera.transform.position = self.root.transform.position + ViewOffset
            camera.transform.rotation = Quaternion.Euler(ViewPitch, 0, 0)
        end
    end
    if Input.GetKeyDown(Key.B) then
        Playground.LaunchBall()
    end

    -- the chase camera turns after the buggy's heading, counted on past a whole turn
    local at = self.buggy.transform.position
    local yaw = self.buggy.transform.eulerAngles.y
    self.yaw = self.yaw + DeltaAngle(self.lastYaw, yaw)
    self.lastYaw = yaw
    self.chase.transform.position = at
    self.racing:SetTargetRotation(self.yaw)
    local camera = Engine.Camera.main
    if self.chasing and camera ~= nil then
        local heading = math.rad(self.pivot.transform.eulerAngles.y)
        camera.transform.position = Vector3.New(at.x - math.sin(heading) * ChaseBack, at.y + ChaseUp, at.z - math.cos(heading) * ChaseBack)
        camera.transform.rotation = Quaternion.Euler(ChasePitch, math.deg(heading), 0)
    end
end

-- A tap on the floor (not on the panel) is a destination; painting ends with the mouse button.
function Playground.Update(self)
    if not self.open or self.root == nil then
        return
    end
    if self.wheels ~= nil then
        Drive(self)
    end
    if self.brush ~= nil then
        FitBrush(self)
        ShowCoverage(self)
        if Input.GetMouseButtonUp(0) and self.brush:GetPercent() ~= self.savedPercent then
            self.savedPercent = self.brush:GetPercent()
            self.brush:Save()
        end
    end
    if self.agent == nil then
        return
    end
    if Input.GetMouseButtonDown(0) and not OnPanel(self, Input.mousePosition) then
        local camera = Engine.Camera.main
        if camera ~= nil then
            local ox, oy, oz, dx, dy, dz = camera:ScreenPointToRay(Input.mousePosition, nil, nil, nil, nil, nil, nil)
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
        self.dress = dino.transform:AddComponent(DressUpAvatar)
        self.tolk = dino.transform:AddComponent(TolkDressUp)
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
        SetUpTrack(self)
        PlacePanel(self)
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
    if self.brush ~= nil then
        self.brush:Save()
    end
    if self.panel ~= nil then
        Engine.GameObject.Destroy(self.panel)
    end
    for _, key in ipairs({ "agent", "listener", "debug", "dino", "root", "surface", "camera", "dress", "tolk", "hat", "saddled",
        "buggy", "wheels", "chase", "pivot", "racing", "ball", "ballBody", "bumper", "panel", "canvas", "brush", "uiRoot",
        "panelRect", "fitW", "fitH", "shownPercent", "savedPercent" }) do
        self[key] = nil
    end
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

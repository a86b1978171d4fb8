-- The demo's system windows: the texts of the game language behind the global "__" (which the framework's
-- windows ask for their own texts too), the loading window's progress while the demo's resources load, and
-- the menu under the text screen whose buttons open every other window.
local DemoWindows = { loads = {}, done = 0, total = 0, closeIn = nil, elapsed = 0, shown = 0, target = 0, speed = 0 }

-- How the bar moves: towards each step's share at this speed (shares a second), and over the last stretch
-- faster; its text always says where the bar stands. The window closes once the bar has had time to fill,
-- or when the loads take longer than the limit.
local StepSpeed, EndSpeed, CloseDelay, LoadLimit = 1.2, 2.5, 0.6, 20

local Texts = {
    en_us = {
        ACCOUNT_SWITCH = "Switch account",
        PC_SWITCH_ACCOUNT_TIPS = "Sign in with another account to play on this device.",
        LOADING = "Waking the dinosaurs...",
        LOADING_DONE = "The valley is ready",
        LOADING_FAILED = "Some of the valley could not be loaded",
        ALERT_TITLE = "Leave the nest?",
        ALERT_MESSAGE = "The eggs are still warm. Do you really want to leave the nest now?",
        YES = "Yes", NO = "No", OK = "OK",
        CONFIRM_TITLE = "A new egg",
        CONFIRM_MESSAGE = "An egg has hatched in the valley.",
        TIP = "The dinosaur is hungry",
        UPDATE_TITLE = "New version",
        UPDATE_MESSAGE = "Version 1.1 brings a second valley and faster loading.",
        UPDATE = "Update",
        BAN_TITLE = "Account suspended",
        BAN_MESSAGE = "This account was suspended for breaking the valley's rules.",
        BAN_APPEAL = "Tap here to appeal",
        BAN_UNTIL = "Suspended for {1}{0}",
        BAN_SUPPORT = "Support",
        PLAYER_NAME = "Name", PLAYER_ID = "Player ID", KINGDOM_ID = "Valley", PLAYER_LEVEL = "Level", BAN_REASON = "Reason",
        REASON = "Egg theft", CASTLE_LEVEL = "Nest level",
        KO_INFORM = "This game is for players aged 12 and over.",
        PC_PLAY = "Play as a guest",
        PC_MAIL = "Mail", PC_PHONE = "Phone",
        CHECKING = "Network check", CHECKING_MESSAGE = "Checking the way to the game's servers...",
        RESULT_TITLE = "Check result",
        RESULT_MESSAGE = "The servers answer. If the game still stops, send this to support.",
        RESULT_LINK = "Copy the support link",
        COPY = "Copy", AGAIN = "Again",
        CHAT_ERROR = "The game stopped (e:1042)",
    },
    ar_ae = {
        ACCOUNT_SWITCH = "تبديل الحساب",
        PC_SWITCH_ACCOUNT_TIPS = "سجّل الدخول بحساب آخر للعب على هذا الجهاز.",
        LOADING = "نوقظ الديناصورات...",
        LOADING_DONE = "الوادي جاهز",
        LOADING_FAILED = "تعذّر تحميل جزء من الوادي",
        ALERT_TITLE = "مغادرة العش؟",
        ALERT_MESSAGE = "البيض ما زال دافئًا. هل تريد حقًا مغادرة العش الآن؟",
        YES = "نعم", NO = "لا", OK = "حسنًا",
        CONFIRM_TITLE = "بيضة جديدة",
        CONFIRM_MESSAGE = "فقست بيضة في الوادي.",
        TIP = "الديناصور جائع",
        UPDATE_TITLE = "إصدار جديد",
        UPDATE_MESSAGE = "يجلب الإصدار 1.1 واديًا ثانيًا وتحميلًا أسرع.",
        UPDATE = "تحديث",
        BAN_TITLE = "الحساب موقوف",
        BAN_MESSAGE = "أوقف هذا الحساب لمخالفته قواعد الوادي.",
        BAN_APPEAL = "اضغط هنا للاعتراض",
        BAN_UNTIL = "موقوف لمدة {1}{0}",
        BAN_SUPPORT = "الدعم",
        PLAYER_NAME = "الاسم", PLAYER_ID = "رقم اللاعب", KINGDOM_ID = "الوادي", PLAYER_LEVEL = "المستوى", BAN_REASON = "السبب",
        REASON = "سرقة البيض", CASTLE_LEVEL = "مستوى العش",
        KO_INFORM = "هذه اللعبة للاعبين من عمر 12 عامًا فما فوق.",
        PC_PLAY = "العب كضيف",
        PC_MAIL = "البريد", PC_PHONE = "الهاتف",
        CHECKING = "فحص الشبكة", CHECKING_MESSAGE = "نفحص الطريق إلى خوادم اللعبة...",
        RESULT_TITLE = "نتيجة الفحص",
        RESULT_MESSAGE = "الخوادم تجيب. إن توقفت اللعبة مجددًا فأرسل هذا إلى الدعم.",
        RESULT_LINK = "انسخ رابط الدعم",
        COPY = "نسخ", AGAIN = "مرة أخرى",
        CHAT_ERROR = "توقفت اللعبة (e:1042)",
    },
    ko_kr = {
        ACCOUNT_SWITCH = "계정 전환",
        PC_SWITCH_ACCOUNT_TIPS = "이 기기에서 플레이하려면 다른 계정으로 로그인하세요.",
        LOADING = "공룡을 깨우는 중...",
        LOADING_DONE = "계곡이 준비되었습니다",
        LOADING_FAILED = "계곡의 일부를 불러오지 못했습니다",
        ALERT_TITLE = "둥지를 떠날까요?",
        ALERT_MESSAGE = "알이 아직 따뜻합니다. 정말 지금 둥지를 떠나시겠습니까?",
        YES = "예", NO = "아니요", OK = "확인",
        CONFIRM_TITLE = "새 알",
        CONFIRM_MESSAGE = "계곡에서 알이 부화했습니다.",
        TIP = "공룡이 배고파합니다",
        UPDATE_TITLE = "새 버전",
        UPDATE_MESSAGE = "버전 1.1에서는 두 번째 계곡과 더 빠른 로딩을 제공합니다.",
        UPDATE = "업데이트",
        BAN_TITLE = "계정 정지",
        BAN_MESSAGE = "이 계정은 계곡의 규칙을 위반하여 정지되었습니다.",
        BAN_APPEAL = "이의 신청하려면 여기를 누르세요",
        BAN_UNTIL = "정지 남은 시간 {1}{0}",
        BAN_SUPPORT = "고객 지원",
        PLAYER_NAME = "이름", PLAYER_ID = "플레이어 ID", KINGDOM_ID = "계곡", PLAYER_LEVEL = "레벨", BAN_REASON = "사유",
        REASON = "알 도둑질", CASTLE_LEVEL = "둥지 레벨",
        KO_INFORM = "이 게임은 12세 이상 이용가입니다.",
        PC_PLAY = "게스트로 플레이",
        PC_MAIL = "메일", PC_PHONE = "전화",
        CHECKING = "네트워크 점검", CHECKING_MESSAGE = "게임 서버까지의 연결을 점검하는 중...",
        RESULT_TITLE = "점검 결과",
        RESULT_MESSAGE = "서버가 응답합니다. 게임이 계속 멈추면 이 내용을 고객 지원에 보내 주세요.",
        RESULT_LINK = "고객 지원 링크 복사",
        COPY = "복사", AGAIN = "다시",
        CHAT_ERROR = "게임이 멈췄습니다 (e:1042)",
    },
}

-- The menu's button names, their text keys and the language each language button switches to.
local MenuTexts = {
    Alert = { en_us = "Alert", ar_ae = "تنبيه", ko_kr = "알림" },
    Confirm = { en_us = "Confirm", ar_ae = "تأكيد", ko_kr = "확인창" },
    Tip = { en_us = "Tip", ar_ae = "تلميح", ko_kr = "팁" },
    Update = { en_us = "Update", ar_ae = "تحديث", ko_kr = "업데이트" },
    Ban = { en_us = "Ban", ar_ae = "إيقاف", ko_kr = "정지" },
    Notice = { en_us = "Notice", ar_ae = "إشعار", ko_kr = "안내" },
    Login = { en_us = "Login", ar_ae = "الدخول", ko_kr = "로그인" },
    ["PC Login"] = { en_us = "PC login", ar_ae = "دخول الحاسوب", ko_kr = "PC 로그인" },
    Chat = { en_us = "Support", ar_ae = "الدعم", ko_kr = "고객 지원" },
    Diagnosis = { en_us = "Network", ar_ae = "الشبكة", ko_kr = "네트워크" },
    Result = { en_us = "Result", ar_ae = "النتيجة", ko_kr = "결과" },
    ["Close All"] = { en_us = "Close all", ar_ae = "إغلاق الكل", ko_kr = "모두 닫기" },
    News = { en_us = "News", ar_ae = "الأخبار", ko_kr = "소식" },
    Playground = { en_us = "Playground", ar_ae = "ساحة اللعب", ko_kr = "놀이터" },
}
local LanguageButtons = { English = { "en_us", "English" }, Arabic = { "ar_ae", "العربية" }, Korean = { "ko_kr", "한국어" } }

-- The framework's translation path: "__(key, ...)" gives the text of the game language (English when that
-- language lacks it, the key when no language has it), with "{1}", "{2}", ... replaced by the arguments.
function __(key, ...)
    local lang = VORNUtils.GetGameLang()
    local text = (Texts[lang] and Texts[lang][key]) or Texts.en_us[key] or key
    for i = 1, select("#", ...) do
        text = text:gsub("{" .. i .. "}", (tostring((select(i, ...))):gsub("%%", "%%%%")))
    end
    return text
end

local function Lang()
    local lang = VORNUtils.GetGameLang()
    return Texts[lang] and lang or "en_us"
end

-- Loading: the loading window the start has opened shows the version, a message, and a bar that moves
-- towards the share of the named loads that have ended.
function DemoWindows.StartLoading(names)
    DemoWindows.total = #names
    for _, name in ipairs(names) do
        DemoWindows.loads[name] = false
    end
    UIManager.SetLoadingVersion("v" .. Engine.Application.version)
    UIManager.SetLoadingMessage(__("LOADING"))
    UIManager.SetLoadingProgress(0, true)
    UIManager.SetLoadingProgress("0%")
end

-- One load has ended (ok false when it failed); a name reported twice, or not asked for, counts once or not at all.
function DemoWindows.Loaded(name, ok)
    if DemoWindows.loads[name] ~= false then
        return
    end
    DemoWindows.loads[name] = true
    DemoWindows.done = DemoWindows.done + 1
    if ok == false then
        DemoWindows.failed = true
    end
    local share = DemoWindows.done / DemoWindows.total
    print(string.format("demo loading: %s %s, %d of %d", name, ok == false and "failed" or "ready", DemoWindows.done, DemoWindows.total))
    if DemoWindows.done == DemoWindows.total then
        DemoWindows.Finish()
    else
        DemoWindows.target, DemoWindows.speed = share, StepSpeed
    end
end

function DemoWindows.Finish()
    if DemoWindows.closeIn ~= nil then
        return
    end
    UIManager.SetLoadingMessage(__(DemoWindows.failed and "LOADING_FAILED" or "LOADING_DONE"))
    DemoWindows.target, DemoWindows.speed = 1, EndSpeed
    DemoWindows.closeIn = CloseDelay
end

local function CloseLoading()
    UIManager.Close("ui_loading")
    print("demo loading: the loading window is closed, the first screen shows")
    if Lang() == "ko_kr" then
        UIManager.ShowKoInform(function()
            print("demo windows: the Korean notice has been shown")
        end)
    end
end

-- the bar and its text move together, from the same number
local function MoveBar(self, deltaTime)
    if self.shown >= self.target or self.closed then
        return
    end
    self.shown = math.min(self.target, self.shown + self.speed * deltaTime)
    UIManager.SetLoadingProgress(self.shown, false)
    UIManager.SetLoadingProgress(string.format("%d%%", math.floor(self.shown * 100)))
end

function DemoWindows.Update(self, deltaTime)
    self.elapsed = self.elapsed + (deltaTime or 0)
    MoveBar(self, deltaTime or 0)
    if self.closeIn == nil and self.total > 0 and self.elapsed >= LoadLimit then
        print("demo loading: the loads took too long; the first screen shows without them")
        self.failed = true
        self.Finish()
    end
    if self.closeIn ~= nil and self.closeIn >= 0 then
        self.closeIn = self.closeIn - (deltaTime or 0)
        if self.closeIn < 0 then
            self.closed = true
            CloseLoading()
        end
    end
end

-- The menu's buttons, each opening one window with the texts of the game language; what the windows answer
-- is printed.
local function Say(what)
    return function(...)
        local parts = {}
        for i = 1, select("#", ...) do
            parts[#parts + 1] = tostring((select(i, ...)))
        end
        print("demo windows: " .. what .. (#parts > 0 and " " .. table.concat(parts, " ") or ""))
    end
end

-- What the copy buttons of the ban notice and the check result put on the clipboard, by the key the window gives.
local Copies = {
    line_id = "vorn-valley-support",
    player_id = "4711",
    link = "https://support.vorn.test/appeal?player=4711",
    copy = "a.vorn.test 18 ms, b.vorn.test 22 ms (player 4711, valley 7)",
}

local function Copy(what)
    return function(key)
        local text = Copies[key] or tostring(key)
        EngineClipBoard.SetText(text)
        print("demo windows: " .. what .. " " .. tostring(key) .. ": \"" .. text .. "\" is on the clipboard")
    end
end

local function BanRecord()
    return string.format([[{"message": %q, "message2": %q, "player_name": %q, "player_name_v": "Rex", "player_id": %q,
        "player_id_v": "4711", "kingdom_id": %q, "kingdom_id_v": "7", "player_level": %q, "player_level_v": "23",
        "ban_reason": %q, "ban_reason_v": %q, "ban_until_time": 1893456000, "ban_time": 93784, "ban_until": %q,
        "yes_text": %q, "no_text": %q}]], __("BAN_MESSAGE"), __("BAN_APPEAL"), __("PLAYER_NAME"), __("PLAYER_ID"),
        __("KINGDOM_ID"), __("PLAYER_LEVEL"), __("BAN_REASON"), __("REASON"), __("BAN_UNTIL"), __("OK"), __("BAN_SUPPORT"))
end

local function ResultRecord()
    return string.format([[{"message": %q, "message2": "a.vorn.test 18 ms, b.vorn.test 22 ms", "message3": %q,
        "player_name": %q, "player_name_v": "Rex", "player_id": %q, "player_id_v": "4711", "kingdom_id": %q,
        "kingdom_id_v": "7", "player_level": %q, "player_level_v": "23", "castle_level": %q, "castle_level_v": "5",
        "yes_text": %q, "no_text": %q}]], __("RESULT_MESSAGE"), __("RESULT_LINK"), __("PLAYER_NAME"), __("PLAYER_ID"),
        __("KINGDOM_ID"), __("PLAYER_LEVEL"), __("CASTLE_LEVEL"), __("OK"), __("AGAIN"))
end

local Open = {
    -- "Open.NAME()" opens the window of the menu's button NAME
    Alert = function()
        UIManager.ShowAlert(__("ALERT_TITLE"), __("ALERT_MESSAGE"), __("YES"), __("NO"), true, Say("the alert answers"), Say("the alert is closed"))
    end,
    Confirm = function()
        UIManager.ShowConfirmAlert(__("CONFIRM_TITLE"), __("CONFIRM_MESSAGE"), __("OK"), false, Say("the confirmation answers"))
    end,
    Tip = function()
        UIManager.ShowTip(__("TIP"))
    end,
    Update = function()
        UIManager.ShowUpdateAnnounce(__("UPDATE_TITLE"), __("UPDATE_MESSAGE"), "Textures/UI/update_banner", __("UPDATE"), Say("the update notice is answered"))
    end,
    Ban = function()
        UIManager.ShowBanned(__("BAN_TITLE"), BanRecord(), Say("the ban notice answers"), Copy("the ban notice copies"))
    end,
    Notice = function()
        UIManager.ShowKoInform(Say("the Korean notice has been shown"))
    end,
    Login = function()
        UIManager.SetLogin()
    end,
    ["PC Login"] = function()
        local config = string.format([[{"mail": {"icon": "mail", "name": %q}, "phone": {"icon": "phone", "name": %q}}]], __("PC_MAIL"), __("PC_PHONE"))
        UIManager.SetPcLogin(__("PC_PLAY"), config, function(name)
            print("demo windows: the PC login chose " .. name)
            UIManager.Close("ui_pc_login_window")
        end)
    end,
    Chat = function()
        UIManager.SetGmChat(__("CHAT_ERROR"), "4711", "Rex", "#4711")
    end,
    Diagnosis = function()
        UIManager.ShowAutoRepair(__("CHECKING"), __("CHECKING_MESSAGE"), "a.vorn.test|b.vorn.test", false, true, Say("the network check reports"), Say("the network check is closed"))
    end,
    Result = function()
        UIManager.ShowAutoRepairRes(__("RESULT_TITLE"), ResultRecord(), Say("the check result is taken"), Say("the check runs again"), Copy("the check result copies"))
    end,
    ["Close All"] = function()
        UIManager.CloseAll()
    end,
    News = function()
        require("news").Open()
    end,
    Playground = function()
        require("playground").Toggle()
    end,
}

DemoWindows.Open = Open

-- The game language is stored where the start reads it, and a soft restart starts the game in it once
-- the demo has taken down what it placed ("beforeRestart", given the function that asks for the restart).
function DemoWindows.SwitchLanguage(code)
    if code == Lang() then
        return
    end
    print("demo windows: the game restarts in " .. code)
    StreamPrefs.SetString("Tolk.Lang", code, true)
    StreamPrefs.Save(true)
    local function restart()
        VORNApp.NeedRestart = true
    end
    if DemoWindows.beforeRestart ~= nil then
        DemoWindows.beforeRestart(restart)
    else
        restart()
    end
end

local function Child(root, path)
    local t = root.transform:Find(path)
    return t and t.gameObject
end

local function SetLabel(button, text)
    Child(button, "button_label"):GetComponent("UILabel").text = text
end

local function OnTap(go, fn)
    if UIEventListener == nil then
        return false
    end
    UIEventListener.Get(go).onClick = function()
        fn()
    end
    return true
end

-- Places the menu under the loading UI root at (x, y) and wires its buttons.
function DemoWindows.PlaceMenu(root, x, y)
    local menu = ResCache.AddGameObject(root, "UI/WindowsMenu")
    if menu == nil then
        print("demo windows: the menu is not in the package")
        return nil
    end
    menu.transform.localPosition = Vector3.New(x, y, 0)
    local lang = Lang()
    local wired = true
    for name, open in pairs(Open) do
        local button = Child(menu, name)
        SetLabel(button, MenuTexts[name][lang])
        wired = OnTap(button, open) and wired
    end
    for name, choice in pairs(LanguageButtons) do
        local button = Child(menu, name)
        SetLabel(button, choice[2])
        wired = OnTap(button, function() DemoWindows.SwitchLanguage(choice[1]) end) and wired
    end
    if not wired then
        print("demo windows: the kit has no script event listener; the menu's buttons do nothing")
    end
    DemoWindows.menu = menu
    return menu
end

return DemoWindows

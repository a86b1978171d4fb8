-- The controls screen's second page and its language chooser: a drop-down of the three game languages,
-- and a window (opened by "More", where the list window opens) with a glowing title, a grid of 60 cells
-- recycled over six lines, a list of 40 notes of different heights recycled over seven, and a chat line
-- that keeps its focus and sends on Enter.
local DemoWindows = require("windows")

local Extras = { cells = 60, notes = 40, icons = { "icon_egg", "icon_leaf", "icon_bone" } }

local Languages = {
    { code = "en_us", name = "English" },
    { code = "ar_ae", name = "العربية" },
    { code = "ko_kr", name = "한국어" },
}

local Texts = {
    en_us = { title = "Dinosaur Valley", more = "More", send = "Send", say = "Say something", cell = "Nest %d",
        note = "Note %d", sent = "You said: %s" },
    ar_ae = { title = "وادي الديناصورات", more = "المزيد", send = "إرسال", say = "قل شيئا", cell = "عش %d",
        note = "ملاحظة %d", sent = "قلت: %s" },
    ko_kr = { title = "공룡 계곡", more = "더 보기", send = "보내기", say = "한마디 하기", cell = "둥지 %d",
        note = "메모 %d", sent = "보낸 말: %s" },
}

local function Text(key)
    local lang = VORNUtils.GetGameLang()
    return (Texts[lang] or Texts.en_us)[key]
end

local function Child(root, path)
    local t = root.transform:Find(path)
    return t and t.gameObject
end

local function Label(root, path)
    return Child(root, path):GetComponent("UILabel")
end

local function LanguageName()
    local lang = VORNUtils.GetGameLang()
    for _, l in ipairs(Languages) do
        if l.code == lang then
            return l.name
        end
    end
    return Languages[1].name
end

-- The grid numbers its cells line by line from 0 at the top left.
function Extras.ShowCell(go, wrapIndex, realIndex)
    local n = realIndex + 1
    Label(go, "Label").text = string.format(Text("cell"), n)
    Child(go, "Icon"):GetComponent("UISprite").spriteName = Extras.icons[realIndex % #Extras.icons + 1]
end

-- The notes count down from -1 at the top: note n shows its number.
function Extras.ShowNote(go, wrapIndex, realIndex)
    Label(go, "Label").text = string.format(Text("note"), -realIndex)
end

-- The notes keep their own heights: after sorting they are stacked from the top of their view.
local function StackNotes(content, top)
    local y = top
    for i = 0, content.transform.childCount - 1 do
        local item = content.transform:GetChild(i)
        local h = item.gameObject:GetComponent("UISprite").height
        item.localPosition = Vector3.New(0, y - h / 2, 0)
        y = y - h
    end
end

function Extras.ToggleWindow()
    local window = Extras.window
    local open = not window.activeSelf
    if open and Extras.listWindow ~= nil then
        Extras.listWindow:SetActive(false)
    end
    window:SetActive(open)
    print("demo extras: the window is " .. (open and "open" or "closed"))
end

function Extras.Send()
    local chat = Extras.chat
    local said = chat.value
    if said == "" then
        return
    end
    Extras.log.text = string.format(Text("sent"), said)
    print("demo extras: the chat says " .. said)
    chat.value = ""
end

local function WireLists(window)
    local grid = Child(window, "Grid/Content")
    local wrap = grid:GetComponent("MultiRowWrapContent")
    wrap.onInitializeItem = Extras.ShowCell
    wrap:SortBasedOnScrollMovement()
    wrap:WrapContent()

    local notes = Child(window, "Notes/Content")
    local flexible = notes:GetComponent("FlexibleWrapContent")
    flexible.onInitializeItem = Extras.ShowNote
    flexible:SortBasedOnScrollMovement(true)
    StackNotes(notes, 118)
    flexible:WrapContent()

    for _, content in ipairs({ grid, notes }) do
        for i = 0, content.transform.childCount - 1 do
            UITools.AddWidgetCollider(content.transform:GetChild(i).gameObject)
        end
    end
end

-- Places the page under the controls screen and wires it; "listWindow" closes when the page opens.
function Extras.Place(controls, listWindow)
    local page = ResCache.AddGameObject(controls, "UI/ControlsExtras")
    if page == nil then
        print("demo extras: the page is not in the package")
        return nil
    end
    Extras.page = page
    Extras.listWindow = listWindow
    Extras.window = Child(page, "Extras Window")
    local chooser = Child(page, "Chooser")
    Extras.chooserLabel = Label(chooser, "Label")
    Extras.chooserLabel.text = LanguageName()
    Extras.language = LanguageName()
    Label(page, "More Button/Label").text = Text("more")
    Label(Extras.window, "Send Button/Label").text = Text("send")
    Label(Extras.window, "Title").text = Text("title")
    Extras.log = Label(Extras.window, "Chat Log")
    Extras.chat = Child(Extras.window, "Chat"):GetComponent("ChatInput")
    Extras.chat.defaultText = Text("say")
    for _, name in ipairs({ "Chooser", "More Button" }) do
        UITools.AddWidgetCollider(Child(page, name))
    end
    for _, name in ipairs({ "Chat", "Send Button" }) do
        UITools.AddWidgetCollider(Child(Extras.window, name))
    end
    UIEventListener.Get(Child(page, "More Button")).onClick = function()
        Extras.ToggleWindow()
    end
    UIEventListener.Get(Child(Extras.window, "Send Button")).onClick = function()
        Extras.Send()
    end
    VORNUtils.AddEventDelegate(Extras.chat.onSubmit, function()
        Extras.Send()
    end)
    -- the lists lay out while the window is shown, then it waits closed for "More"
    Extras.window:SetActive(true)
    WireLists(Extras.window)
    Extras.window:SetActive(false)
    return page
end

-- The chooser's label shows the row chosen in the drop-down; a new name switches the game language.
function Extras.Update(self, deltaTime)
    if Extras.chooserLabel == nil or Extras.page == nil then
        return
    end
    local chosen = Extras.chooserLabel.text
    if chosen ~= Extras.language then
        for _, l in ipairs(Languages) do
            if l.name == chosen then
                Extras.language = chosen
                print("demo extras: the chooser picks " .. l.code)
                DemoWindows.SwitchLanguage(l.code)
                return
            end
        end
    end
    if Extras.listWindow ~= nil and Extras.listWindow.activeSelf and Extras.window.activeSelf then
        Extras.window:SetActive(false)
    end
end

return Extras

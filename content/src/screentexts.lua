-- The demo screens' own texts in the game language, and their mirror image in Arabic: the screens change
-- sides, the controls' row runs from the right, and the labels that start at the left edge start at the
-- right (the kit shapes and orders the Arabic text itself).
local ScreenTexts = {}

local Texts = {
    en_us = {
        HEADER = "The valley", RELOAD = "Reload", TEXT = "Text", SOUND = "Sound", LIST = "List",
        SHRINK = "This long sentence shrinks until it fits inside its small box.",
        NAME_HINT = "Name a dinosaur", PLACE = "Place %d",
        AWAY = "Reloading: the dinosaur and the crest gave their assets back and come again in a moment",
    },
    ar_ae = {
        HEADER = "الوادي", RELOAD = "إعادة التحميل", TEXT = "النص", SOUND = "الصوت", LIST = "القائمة",
        SHRINK = "هذه الجملة الطويلة تصغر حتى تتسع في صندوقها الصغير.",
        NAME_HINT = "سمِّ ديناصورًا", PLACE = "المكان %d",
        AWAY = "إعادة التحميل: أعاد الديناصور والشعار موارده وسيعودان بعد لحظة",
    },
    ko_kr = {
        HEADER = "계곡", RELOAD = "다시 불러오기", TEXT = "텍스트", SOUND = "소리", LIST = "목록",
        SHRINK = "이 긴 문장은 작은 상자 안에 들어갈 때까지 작아집니다.",
        NAME_HINT = "공룡 이름 짓기", PLACE = "장소 %d",
        AWAY = "다시 불러오는 중: 공룡과 문장이 자원을 돌려주었고 곧 다시 나타납니다",
    },
}

function ScreenTexts.Get(key, ...)
    local texts = Texts[VORNUtils.GetGameLang()] or Texts.en_us
    local text = texts[key] or Texts.en_us[key] or key
    return select("#", ...) > 0 and string.format(text, ...) or text
end

function ScreenTexts.IsMirrored()
    return VORNUtils.GetGameLang() == "ar_ae"
end

-- where a screen placed at x stands in the game language
function ScreenTexts.Side(x)
    return ScreenTexts.IsMirrored() and -x or x
end

local function Find(root, path)
    local t = root and root.transform:Find(path)
    return t and t.gameObject
end

local function SetText(root, path, key)
    local go = Find(root, path)
    if go ~= nil then
        go:GetComponent("UILabel").text = ScreenTexts.Get(key)
    end
end

local function Mirror(root, path)
    local go = Find(root, path)
    if go ~= nil then
        local p = go.transform.localPosition
        go.transform.localPosition = Vector3.New(-p.x, p.y, p.z)
    end
end

-- a label that starts at the left edge starts at the right in a right-to-left language
function ScreenTexts.AlignStart(label)
    if ScreenTexts.IsMirrored() then
        label.alignment = UIText.Alignment.Right
    end
end

function ScreenTexts.Apply(demo, text, controls)
    SetText(demo, "Header/Title", "HEADER")
    SetText(demo, "Hatch Button/Label", "RELOAD")
    SetText(text, "Title", "TEXT")
    SetText(text, "Shrink", "SHRINK")
    SetText(controls, "Sound Button/Label", "SOUND")
    SetText(controls, "List Button/Label", "LIST")
    local input = Find(controls, "Input")
    if input ~= nil then
        local field = input:GetComponent("UIInput")
        field.defaultText = ScreenTexts.Get("NAME_HINT")
        ScreenTexts.AlignStart(field.label)
    end
    if ScreenTexts.IsMirrored() and controls ~= nil then
        for _, name in ipairs({ "Sound Button", "List Button", "Toggle Egg", "Toggle Leaf", "Toggle Bone" }) do
            Mirror(controls, name)
        end
    end
end

return ScreenTexts

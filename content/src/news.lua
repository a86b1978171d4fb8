-- The news window: formatted text in the game language, laid out by the HTML text label, with an inline
-- picture, a link that opens the new-egg window and the valley's clock.
local News = {}

local Texts = {
    en_us = {
        title = "Valley news",
        body = [[<p>A <b>new egg</b> <img src="Demo/icon_egg" height="40"> was found by the river this morning.
The <font color="#f4a3a3">young raptors</font> keep watch while the herd grazes in the <font color="#8fe388">green valley</font>.</p>
<p><font color="#ffd27a" effect="shadow">The nest needs leaves:</font> bring <b>three</b> <img src="Demo/icon_leaf" height="34"> before sunset.</p>
<p><a href="open:egg"><font color="#7ad0ff">See the egg hatch</font></a> or wait for the next news.</p>
<hr>
<p>Valley time: <img src="#time"></p>]],
    },
    ar_ae = {
        title = "أخبار الوادي",
        body = [[<p>وُجدت <b>بيضة جديدة</b> <img src="Demo/icon_egg" height="40"> قرب النهر هذا الصباح.
<font color="#f4a3a3">الجوارح الصغيرة</font> تحرس القطيع وهو يرعى في <font color="#8fe388">الوادي الأخضر</font>.</p>
<p><font color="#ffd27a" effect="shadow">العش يحتاج إلى أوراق:</font> أحضر <b>ثلاث</b> <img src="Demo/icon_leaf" height="34"> قبل الغروب.</p>
<p><a href="open:egg"><font color="#7ad0ff">شاهد البيضة تفقس</font></a> أو انتظر الأخبار التالية.</p>
<hr>
<p>وقت الوادي: <img src="#time"></p>]],
    },
}

local function Lang()
    local lang = VORNUtils.GetGameLang()
    return Texts[lang] and lang or "en_us"
end

-- What a link of the news does: "open:egg" opens the window of the new egg.
function News.OnLink(link)
    print("demo news: the link " .. link .. " is tapped")
    if link == "open:egg" then
        UIManager.ShowConfirmAlert(__("CONFIRM_TITLE"), __("CONFIRM_MESSAGE"), __("OK"), false, function(ok)
            print("demo news: the egg window answers " .. tostring(ok))
        end)
    end
end

-- Opens the window (one at a time, closed with the other system windows) and lays its text out.
function News.Open()
    local window = UIManager.OpenUIComponent("ui_news")
    if window == nil then
        print("demo news: the window is not in the package")
        return nil
    end
    local texts = Texts[Lang()]
    window.transform:Find("Title/TitleLabel"):GetComponent("UILabel").text = texts.title
    local host = window.transform:Find("Html").gameObject
    host:GetComponent("UIHtmlDemo").onLinkClick = News.OnLink
    local html = host:GetComponent("UIHtml")
    html.html = texts.body
    UIEventListener.Get(window.transform:Find("Close").gameObject).onClick = function()
        UIManager.Close("ui_news")
    end
    News.window, News.html = window, html
    print("demo news: " .. html:getLineNum() .. " lines, " .. html:getCompilerHeight() .. " pixels high")
    return window
end

return News

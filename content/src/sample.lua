-- The sample game: the least a game on Vorn does. Run it with `scripts/run.sh --main sample`.
-- It places a card from a bundle under the loading UI root, slides it in with a tween, adds a label made by
-- script that shows a line of a text asset, plays the UI click when its button is pressed, and greets the
-- development game server (`dotnet run --project tools/Vorn.DevServer -- game --port 7001`), which echoes.
local Sample = { roars = 0 }

local GameServerPort = tonumber(os.getenv("VORN_GAME_SERVER_PORT") or "") or 7001
local RoarMessage = 1

local function Child(root, path)
    return root.transform:Find(path).gameObject
end

-- a label made by script has no font until it is given one: here the card's title lends it its own
local function AddLabel(parent, font, y)
    local label = UITools.AddChild(parent).transform:AddComponent(UILabel)
    label.ambigiousFont = font
    label.fontSize = 18
    label.width, label.height = 380, 60
    label.depth = 6
    label.color = Vector4.New(1, 0.92, 0.7, 1)
    label.transform.localPosition = Vector3.New(0, y, 0)
    return label
end

-- the first line of the text asset "Data/tips" (the bundle data.bytes); the asset's reference stays with the sample
local function FirstTip()
    local tips = ResCache.LoadTextAsset("Data/tips")
    return tips and tips.text:match("[^\n]+") or "no tips in the package"
end

local function ConnectToGameServer()
    local connection = TcpConnection.Create()
    connection.OnSocketConnected = function(c)
        print("sample: connected to the game server on port " .. GameServerPort)
        c:Send(RoarMessage, "hello from the sample")
    end
    connection.OnSocketMessage = function(_, messageType, body)
        print(string.format("sample: the game server answered type %d: %s", messageType, body))
    end
    connection.OnSocketError = function(_, text)
        print("sample: no game server on port " .. GameServerPort .. " (" .. text .. ")")
    end
    connection:Connect("127.0.0.1", GameServerPort)
    return connection
end

function Sample.Roar()
    Sample.roars = Sample.roars + 1
    AudioManager.Instance:PlaySFX("Sounds/UI/click", 0, 0, 0.8, 100)
    Sample.label.text = "Roars: " .. Sample.roars
    print("sample: roar " .. Sample.roars)
    if Sample.connection.IsSocketConnected then
        Sample.connection:Send(RoarMessage, "roar " .. Sample.roars)
    end
end

function main()
    -- the start shows the loading window; this game has nothing more to load
    UIManager.Close("ui_loading")
    local card = ResCache.AddGameObject(Engine.GameObject.FindWithTag("LUI"), "UI/SampleCard")
    if card == nil then
        print("sample: the card is not in the package")
        return
    end
    local title = Child(card, "Title"):GetComponent("UILabel")
    title.text = "Hello from Vorn"
    Sample.label = AddLabel(card, title.ambigiousFont, 12)
    Sample.label.text = FirstTip()

    local button = Child(card, "Roar Button")
    UIEventListener.Get(button).onClick = function()
        Sample.Roar()
    end

    -- the card starts below the screen and slides up to its middle in half a second
    card.transform.localPosition = Vector3.New(0, -420, 0)
    TweenPosition.Begin(card, 0.5, Vector3.New(0, 0, 0))
    Sample.connection = ConnectToGameServer()
    print("sample: the card is placed; " .. Sample.label.text)
end

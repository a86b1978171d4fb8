-- The demo's login: a "dino.Login" message encoded with pb and sent as message type 1001 to the
-- development game server (tools/Vorn.DevServer, port 7001), which decodes it and answers with a
-- "dino.Welcome" as type 1002.
local pb = require("pb")

local Login = { host = "127.0.0.1", port = 7001, loginType = 1001, welcomeType = 1002 }

local function LoadSchema()
    if pb.type("dino.Login") ~= nil then
        return true
    end
    local ok, offset = pb.load(require("loginschema"))
    if not ok then
        print("demo login: the login schema does not load (offset " .. tostring(offset) .. ")")
    end
    return ok
end

-- The login's bytes, as the server receives them.
function Login.Encode(account, device, version)
    return pb.encode("dino.Login", {
        account = account,
        device = device,
        client_version = version,
        language = VORNUtils.GetGameLang(),
        sent_at = os.time(),
    })
end

function Login.Start(account)
    if not LoadSchema() then
        return
    end
    local sdk = VORNSDK.Instance
    local device = sdk and sdk:GetDeviceID() or "desktop"
    local connection = TcpConnection.Create()
    Login.connection = connection
    connection.OnSocketConnected = function(tc)
        local body = Login.Encode(account, device, 1)
        print(string.format("demo login: sending %s as %d bytes", account, #body))
        tc:Send(Login.loginType, body)
    end
    connection.OnSocketMessage = function(tc, messageType, body)
        if messageType ~= Login.welcomeType then
            return
        end
        local ok, welcome = pcall(pb.decode, "dino.Welcome", body)
        if ok then
            print(string.format("demo login: %s (session %d)", welcome.greeting, welcome.sessions))
        else
            print("demo login: the welcome does not decode: " .. tostring(welcome))
        end
    end
    connection.OnSocketError = function(tc, text)
        print(string.format("demo login: no game server at %s:%d (%s)", Login.host, Login.port, text))
    end
    connection:Connect(Login.host, Login.port)
end

return Login

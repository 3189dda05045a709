-- The connection to the game server: TCP with the shell's frames (length, code, body), or WebSocket
-- when config.bytes' connectServer is a "ws://" address; the messages are the protobuf messages of
-- corvel_demo.proto, loaded into "pb" from the lobby bundle. Replies come back in request order per code.
local CS = CS
local Engine = CS.Corvel.Engine
local Debug = Engine.Debug
local pb = require "pb"

local Session = {
  name = nil,
  balance = 0,
  online = false,
  nextWheel = 0,
}

local net, webSocket
local pending = {}          -- code -> list of { reply type, callback }
local balanceListeners = {}
local stateListeners = {}
local retryTimer
local codes = {}
-- The message kinds of corvel_demo.proto: request and reply types by code name.
local kinds = {
  LOGIN = { "LoginRequest", "LoginReply" },
  BALANCE = { "BalanceRequest", "BalanceReply" },
  RULES = { "RulesRequest", "RulesReply" },
  SLOT_SPIN = { "SlotSpinRequest", "SlotSpinReply" },
  PLINKO_DROP = { "PlinkoDropRequest", "PlinkoDropReply" },
  KENO_PLAY = { "KenoPlayRequest", "KenoPlayReply" },
  WHEEL_SPIN = { "WheelSpinRequest", "WheelSpinReply" },
}
local loginName = "player"
local MaxPending = 64

local function notify(list, ...)
  for _, fn in ipairs(list) do
    local ok, err = pcall(fn, ...)
    if not ok then
      Debug.LogError("session: listener failed: " .. tostring(err))
    end
  end
end

function Session.loadSchema()
  local asset = CS.Corvel.ResourcesManager.Instance:GetText("lobby/main", "corvel_demo.pb.bytes", "lobby")
  assert(asset ~= nil, "the message schema corvel_demo.pb.bytes is missing from lobby/main")
  assert(pb.load(asset.bytes))
  for name in pairs(kinds) do
    codes[name] = pb.enum("corvel.demo.Code", name)
  end
end

local function frame(code, body)
  local buffer = CS.Corvel.ByteBuffer()
  buffer:WriteInt(2 + #body)
  buffer:WriteShort(code)
  buffer:WriteBytes(body)
  return buffer:ToBytes()
end

local function setBalance(balance)
  if balance ~= nil and balance ~= Session.balance then
    Session.balance = balance
    notify(balanceListeners, balance)
  end
end

local function setOnline(online)
  Session.online = online
  notify(stateListeners, online)
end

local function received(code, body)
  local queue = pending[code]
  if queue == nil or #queue == 0 then
    Debug.LogWarning("session: unexpected frame " .. tostring(code))
    return
  end
  local entry = table.remove(queue, 1)
  local ok, reply = pcall(pb.decode, entry[1], body)
  if not ok then
    Debug.LogError("session: a " .. entry[1] .. " that does not decode: " .. tostring(reply))
    return
  end
  if reply.result == "OK" and code ~= codes.RULES then
    entry.balance = reply.balance
  end
  local done, err = pcall(entry[2], reply)
  if not done then
    Debug.LogError("session: handling " .. entry[1] .. " failed: " .. tostring(err))
  end
  -- The balance moves after the game has seen its reply, so a game can hold it back until its show is over.
  if entry.balance ~= nil and not entry.deferBalance then
    setBalance(entry.balance)
  end
end

local function send(bytes)
  if webSocket ~= nil then
    webSocket:SendMessage(bytes)
  elseif net ~= nil then
    net:SendMessage(bytes)
  end
end

-- Sends a request of kind ("SLOT_SPIN") and calls back with the decoded reply; false when offline.
-- With deferBalance the balance shown is left for the game to settle (Session.settle).
function Session.request(kind, request, callback, deferBalance)
  local code, types = codes[kind], kinds[kind]
  if not Session.online then
    return false
  end
  pending[code] = pending[code] or {}
  if #pending[code] >= MaxPending then
    Debug.LogWarning("session: too many " .. kind .. " requests waiting")
    return false
  end
  table.insert(pending[code], { "corvel.demo." .. types[2], callback, deferBalance = deferBalance })
  send(frame(code, pb.encode("corvel.demo." .. types[1], request or {})))
  return true
end

-- The balance a game held back with deferBalance, shown now.
function Session.settle(balance)
  setBalance(balance)
end

function Session.onBalance(fn)
  table.insert(balanceListeners, fn)
end

function Session.onState(fn)
  table.insert(stateListeners, fn)
end

local function login()
  local sent = frame(codes.LOGIN, pb.encode("corvel.demo.LoginRequest", { name = loginName }))
  pending[codes.LOGIN] = { { "corvel.demo.LoginReply", function(reply)
    if reply.result ~= "OK" then
      Debug.LogError("session: login refused: " .. tostring(reply.result))
      return
    end
    Session.name = reply.name
    Session.nextWheel = reply.next_wheel_unix
    Debug.Log("session: logged in as " .. reply.name .. ", balance " .. reply.balance)
    setOnline(true)
    setBalance(reply.balance)
  end } }
  send(sent)
end

local function scheduleRetry()
  if retryTimer == nil then
    retryTimer = CS.Corvel.LuaTimer.Add(2000, 0, function()
      retryTimer = nil
      Session.connect()
      return false
    end)
  end
end

local function closed(why)
  Debug.LogWarning("session: connection closed: " .. tostring(why))
  pending = {}
  net, webSocket = nil, nil
  setOnline(false)
  scheduleRetry()
end

function Session.connect(name)
  loginName = name or loginName
  local server = CS.Corvel.UpdateManager.Instance:GerConnectServer() or ""
  if server:match("^wss?://") then
    webSocket = CS.Corvel.CorvelWebSocket.Instance
    webSocket.OnConnect = function() login() end
    webSocket.ReceivePkgHandle = function(code, body) received(code, body) end
    webSocket.OnClosed = function(status, reason) closed(tostring(status) .. " " .. tostring(reason)) end
    webSocket.OnError = function(text) Debug.LogWarning("session: " .. tostring(text)) end
    webSocket:StartConnect(server)
    return
  end
  local host, port = string.match(server, "^(.*):(%d+)$")
  if host == nil then
    Debug.LogError("session: connectServer \"" .. server .. "\" is not host:port or ws://")
    return
  end
  net = CS.Networks.ZbTcpNetwork(64 * 1024, 64 * 1024)
  net:SetHostPort(host, tonumber(port))
  net.OnConnect = function(_, code, message)
    if code == 0 then
      login()
    else
      closed(message)
    end
  end
  net.OnClosed = function(_, code, message) closed(message) end
  net.ReceivePkgHandle = function(code, body) received(code, body) end
  CS.Corvel.XLuaManager.Instance:SetNetWork(net)
  net:Connect()
end

function Session.close()
  if retryTimer ~= nil then
    CS.Corvel.LuaTimer.Delete(retryTimer)
    retryTimer = nil
  end
  if net ~= nil then
    net.OnClosed = nil
    net:Close("lobby closed")
  end
  net, webSocket = nil, nil
  balanceListeners, stateListeners, pending = {}, {}, {}
end

return Session

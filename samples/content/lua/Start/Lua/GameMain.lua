-- Entry module of the start package: the shell requires it and calls GameMain.Start(param).
local Debug = CS.Corvel.Engine.Debug
local Lobby = require("Start.Lua.Lobby")

GameMain = {}

function GameMain.Start(param)
  Debug.Log("GameMain.Start param = " .. tostring(param))
  local ok, err = pcall(Lobby.Show, param)
  if not ok then
    Debug.LogError("lobby failed: " .. tostring(err))
  end
end

-- Enters a game ("game_slots") as its tile would, downloading it first when needed.
function GameMain.Enter(game)
  return Lobby.Open(game)
end

-- The module of the game being played, or nil in the lobby.
function GameMain.Game()
  return Lobby.Current()
end

-- Leaves the game being played for the lobby, as the back key does.
function GameMain.Back()
  Lobby.Back()
end

function GameMain.OnApplicationFocus(isFocus)
  Debug.Log("GameMain.OnApplicationFocus " .. tostring(isFocus))
end

function GameMain.OnApplicationQuit()
  Debug.Log("GameMain.OnApplicationQuit")
  Lobby.Close()
end

function GameMain.OnReceivedMessage(text)
  Debug.Log("GameMain.OnReceivedMessage " .. tostring(text))
end

-- The lobby: the player's name and balance from the game server, the games in a scrolling list (each
-- tile checks and downloads its game folder and enters it), the settings panel and the back key.
local CS = CS
local Engine = CS.Corvel.Engine
local UI = Engine.UI
local Debug = Engine.Debug
local Ui = require("Start.Lua.Ui")
local Texts = require("Start.Lua.Texts")
local Session = require("Start.Lua.Session")
local Catalog = require("Start.Lua.Catalog")
local Settings = require("Start.Lua.Settings")
local AppUpdate = require("Start.Lua.AppUpdate")

local updates = CS.Corvel.UpdateManager.Instance
local Lobby = {}
local root, safePanel, lobbyView, gameLayer, balanceLabel, nameLabel, statusLabel
local tiles = {}
local current        -- { entry, module } of the game being played
local labels = {}    -- text objects with their key, redrawn when the language changes

local function text(label, key, ...)
  labels[label] = { key, ... }
  label.text = Texts.get(key, ...)
end

local function hideLoading()
  local launcher = Engine.Object.FindObjectOfType(CS.Corvel.GameLaunch)
  if launcher ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(launcher.uiLoading) then
    launcher.uiLoading.gameObject:SetActive(false)
  end
end

-- The screen mask: a pixel canvas above everything whose adapter turns the screen to landscape and
-- blacks out what the lobby's panel must not use (beyond 20:9 or 4:3, and a notch).
local function buildMask()
  if not CS.Corvel.EngineObjectExtention.IsNull(CS.Corvel.ScreenAdapter.instance) then
    return
  end
  local mask = Engine.GameObject("ScreenMask", Engine.RectTransform)
  Engine.Object.DontDestroyOnLoad(mask)
  mask:AddComponent(Engine.Canvas).sortingOrder = 1000
  mask:AddComponent(CS.Corvel.ScreenAdapter)
end

local function buildCanvas()
  buildMask()
  root = Engine.GameObject("Lobby", Engine.RectTransform)
  Engine.Object.DontDestroyOnLoad(root)
  local canvas = root:AddComponent(Engine.Canvas)
  -- Below the boot's canvas: the loading screen's prompts (an app update) come back over the lobby.
  canvas.sortingOrder = -1
  local scaler = root:AddComponent(UI.CanvasScaler)
  scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
  scaler.referenceResolution = Engine.Vector2(1280, 720)
  scaler.matchWidthOrHeight = 0.5
  root:AddComponent(UI.GraphicRaycaster)
  -- Everything of the lobby and its games sits in the safe panel, which keeps clear of the notch.
  local safe = Ui.rect(root.transform, "Safe", { 0, 0 }, { 1, 1 })
  safe:AddComponent(CS.Corvel.SafeAreaRect).ClipUnSafeArea = true
  safePanel = safe
  Ui.image(Ui.rect(safe.transform, "Background", { 0, 0 }, { 1, 1 }), "lobby/main", "background")
  lobbyView = Ui.rect(safe.transform, "View", { 0, 0 }, { 1, 1 })
  gameLayer = Ui.rect(safe.transform, "Game", { 0, 0 }, { 1, 1 })
end

local function buildTopBar()
  local bar = Ui.rect(lobbyView.transform, "TopBar", { 0, 1 }, { 1, 1 }, { 0, -100 }, { 0, 0 })
  Ui.image(bar, "lobby/main", "topbar")
  Ui.image(Ui.box(bar.transform, "Avatar", { 0, 0.5 }, { 80, 80 }, { 56, 4 }), "lobby/main", "avatar")
  nameLabel = Ui.label(bar.transform, "Name", { 0, 0 }, { 0, 1 }, 28, "", Ui.white, "MiddleLeft")
  nameLabel.rectTransform.offsetMin = Engine.Vector2(108, 8)
  nameLabel.rectTransform.offsetMax = Engine.Vector2(270, 0)
  local purse = Ui.box(bar.transform, "Purse", { 0.5, 0.5 }, { 260, 60 }, { 0, 4 })
  Ui.image(purse, "lobby/main", "progress_back")
  Ui.image(Ui.box(purse.transform, "Coin", { 0, 0.5 }, { 58, 58 }, { 22, 0 }), "lobby/main", "coin")
  balanceLabel = Ui.label(purse.transform, "Balance", { 0, 0 }, { 1, 1 }, 32, "—", Ui.gold, "MiddleRight")
  balanceLabel.rectTransform.offsetMax = Engine.Vector2(-20, 0)
  -- The right corner is left to the log viewer's button.
  local gear = Ui.box(bar.transform, "Settings", { 1, 0.5 }, { 72, 72 }, { -240, 4 })
  local gearImage = Ui.image(gear, "lobby/main", "gear")
  local button = gear:AddComponent(UI.Button)
  button.targetGraphic = gearImage
  gear:AddComponent(CS.Corvel.ClickSound)
  button.onClick:AddListener(function() Settings.Show(safePanel.transform, Lobby) end)
  local logo = Ui.box(lobbyView.transform, "Logo", { 0.5, 0.5 }, { 448, 120 }, { 0, 190 })
  Ui.image(logo, "lobby/main", "logo")
  local title = Ui.label(logo.transform, "Title", { 0, 0 }, { 1, 1 }, 30, "", Ui.gold)
  title.rectTransform.offsetMin = Engine.Vector2(0, 40)
  title.rectTransform.offsetMax = Engine.Vector2(0, -40)
  text(title, "title")
end

local function refreshBalance()
  if balanceLabel ~= nil then
    balanceLabel.text = Session.online and Ui.coins(Session.balance) or "—"
    nameLabel.text = Session.name or Texts.get("connecting")
  end
end

local function sizeText(bytes)
  if bytes >= 1024 * 1024 then
    return string.format("%.1f MB", bytes / (1024 * 1024))
  end
  return string.format("%d KB", math.max(1, math.floor(bytes / 1024 + 0.5)))
end

local function isPublished(entry)
  -- A game the content server does not list has no script package there yet.
  return updates.remoteVersionInfo == nil or updates:GetAssetBundleDownloadUrl("luabytes/" .. entry.game) ~= nil
end

local function setTile(tile, state, bytes)
  tile.state = state
  tile.bytes = bytes or tile.bytes
  tile.progress:SetActive(state == "downloading")
  tile.button.gameObject:SetActive(state ~= "downloading")
  tile.button.interactable = state == "download" or state == "play"
  if state == "download" then
    text(tile.buttonLabel, "download", sizeText(tile.bytes))
  elseif state == "play" then
    text(tile.buttonLabel, "play")
  elseif state == "soon" then
    text(tile.buttonLabel, "soon")
  else
    text(tile.buttonLabel, "checking")
  end
  Debug.Log("lobby: " .. tile.entry.game .. " " .. state .. (state == "download" and (" " .. tile.bytes .. " bytes") or ""))
end

local download, enter

-- Acts on a tile the way a click would once its check has answered.
local function open(tile)
  tile.openWhenChecked = nil
  if tile.state == "download" then
    download(tile)
  elseif tile.state == "play" then
    enter(tile)
  elseif tile.state == "checking" then
    tile.openWhenChecked = true
  end
end

local function check(tile)
  if not isPublished(tile.entry) then
    setTile(tile, "soon")
    return
  end
  setTile(tile, "checking")
  -- The update manager keeps the first receiver of a game's checks, so every check comes back here.
  updates:StartCheckOneGameUpdate(tile.entry.game, function(game, bytes)
    if tile.state ~= "downloading" then
      setTile(tile, bytes > 0 and "download" or "play", bytes)
      if tile.openWhenChecked then
        open(tile)
      end
    end
  end)
end

local function tileOf(game)
  for _, tile in ipairs(tiles) do
    if tile.entry.game == game then
      return tile
    end
  end
end

function enter(tile)
  -- The game's script package is loaded once it is on disk; require then finds its modules.
  CS.Corvel.ResourcesManager.Instance:LoadLuaModule(tile.entry.game)
  local ok, module = pcall(require, tile.entry.module)
  if not ok then
    Debug.LogError("lobby: " .. tile.entry.module .. " cannot be loaded: " .. tostring(module))
    return
  end
  Debug.Log("lobby: entering " .. tile.entry.game)
  lobbyView:SetActive(false)
  current = { entry = tile.entry, module = module }
  updates.inLobby = false
  local started, err = pcall(module.Start, {
    root = gameLayer.transform, Ui = Ui, Texts = Texts, Session = Session, back = function() Lobby.Back() end,
  })
  if not started then
    Debug.LogError("lobby: " .. tile.entry.game .. " failed to start: " .. tostring(err))
    Lobby.Back()
  end
end

function download(tile)
  setTile(tile, "downloading")
  tile.setProgress(0)
  updates:StartDownLoadGame(tile.entry.game, function(game, done, total)
    tile.setProgress(total > 0 and done / total or 0)
    text(tile.progressLabel, "downloading", total > 0 and math.floor(done * 100 / total) or 0)
  end, function(game, ok)
    Debug.Log("lobby: " .. game .. " download " .. (ok and "done" or "failed"))
    if ok then
      setTile(tile, "play", 0)
      enter(tile)
    else
      check(tile)
    end
  end)
end

local TileWidth, TileStep = 270, 300

local function buildTile(content, index, entry)
  local go = Ui.box(content, "Tile_" .. entry.game, { 0, 0.5 }, { TileWidth, 350 }, { 40 + TileStep / 2 + (index - 1) * TileStep, 0 })
  Ui.image(go, "lobby/main", "tile")
  Ui.image(Ui.box(go.transform, "Icon", { 0.5, 1 }, { 230, 188 }, { 0, -112 }), "lobby/main", entry.icon).preserveAspect = true
  local name = Ui.label(go.transform, "Name", { 0, 0 }, { 1, 0 }, 28, "", Ui.gold)
  name.rectTransform.offsetMin = Engine.Vector2(12, 108)
  name.rectTransform.offsetMax = Engine.Vector2(-12, 150)
  text(name, entry.title)
  local tile = { entry = entry }
  tile.button, tile.buttonLabel = Ui.button(go.transform, "Action", { 0.5, 0 }, { 240, 70 }, { 0, 56 }, "button_green", "", function() open(tile) end, 22)
  tile.progress, tile.setProgress = Ui.progress(go.transform, "Progress", { 0.5, 0 }, { 220, 36 }, { 0, 56 })
  tile.progressLabel = Ui.label(tile.progress.transform, "Percent", { 0, 0 }, { 1, 1 }, 20, "", Ui.white)
  return tile
end

local function buildList()
  local view = Ui.rect(lobbyView.transform, "Games", { 0, 0 }, { 1, 1 }, { 0, 40 }, { 0, -250 })
  local scroll = view:AddComponent(UI.ScrollRect)
  local viewport = Ui.rect(view.transform, "Viewport", { 0, 0 }, { 1, 1 })
  local hit = viewport:AddComponent(UI.Image)
  hit.color = Engine.Color(0, 0, 0, 0)
  local content = Ui.rect(viewport.transform, "Content", { 0, 0 }, { 0, 1 })
  content.transform.pivot = Engine.Vector2(0, 0.5)
  content.transform.sizeDelta = Engine.Vector2(80 + #Catalog * TileStep, 0)
  scroll.viewport = viewport.transform
  scroll.content = content.transform
  scroll.horizontal = true
  scroll.vertical = false
  for i, entry in ipairs(Catalog) do
    tiles[i] = buildTile(content.transform, i, entry)
  end
  statusLabel = Ui.label(lobbyView.transform, "Status", { 0, 0 }, { 1, 0 }, 20, "", Ui.dim)
  statusLabel.rectTransform.offsetMax = Engine.Vector2(0, 40)
end

local function onFrame()
  if Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then
    if Settings.IsOpen() then
      Settings.Close()
    elseif current ~= nil then
      Lobby.Back()
    end
  end
  if current ~= nil and current.module.Update ~= nil then
    local ok, err = pcall(current.module.Update)
    if not ok then
      Debug.LogError("lobby: " .. current.entry.game .. " frame failed: " .. tostring(err))
    end
  end
end

function Lobby.Current()
  return current ~= nil and current.module or nil
end

-- Leaves the game being played and shows the lobby again.
function Lobby.Back()
  if current == nil then
    return
  end
  local leaving = current
  current = nil
  pcall(leaving.module.Close)
  CS.Corvel.ResourcesManager.Instance:ReleaseRequester(leaving.entry.game)
  for i = gameLayer.transform.childCount - 1, 0, -1 do
    Engine.Object.Destroy(gameLayer.transform:GetChild(i).gameObject)
  end
  lobbyView:SetActive(true)
  updates.inLobby = true
  Debug.Log("lobby: back from " .. leaving.entry.game)
  for _, tile in ipairs(tiles) do
    if tile.entry == leaving.entry then
      check(tile)
    end
  end
end

-- Redraws every text of the lobby in the current language.
function Lobby.Relabel()
  for label, args in pairs(labels) do
    if not CS.Corvel.EngineObjectExtention.IsNull(label) then
      label.text = Texts.get(table.unpack(args))
    end
  end
  refreshBalance()
  if current ~= nil and current.module.Relabel ~= nil then
    pcall(current.module.Relabel)
  end
end

function Lobby.Show(param)
  hideLoading()
  Session.loadSchema()
  buildCanvas()
  buildTopBar()
  buildList()
  Settings.Apply()
  Session.onBalance(refreshBalance)
  Session.onState(function(online)
    refreshBalance()
    statusLabel.text = online and "" or Texts.get("offline")
  end)
  refreshBalance()
  Session.connect()
  for _, tile in ipairs(tiles) do
    check(tile)
  end
  updates.inLobby = true
  updates:AddUpdateCallBack(onFrame)
  AppUpdate.Check(hideLoading)
  Debug.Log("lobby shown")
end

-- Opens a game from outside the lobby's tiles (a push message, the development mode's --start): shows
-- the lobby when it is not up yet, then checks the game and downloads it when needed.
function Lobby.Open(game)
  if root == nil then
    Lobby.Show("all")
  end
  local tile = tileOf(game)
  if tile == nil then
    Debug.LogWarning("lobby: no game " .. tostring(game))
    return false
  end
  if current ~= nil then
    Lobby.Back()
  end
  open(tile)
  return true
end

-- Ends the lobby before a restart, so the restarted scripts build a fresh one.
function Lobby.Close()
  if current ~= nil then
    pcall(current.module.Close)
    current = nil
  end
  Session.close()
  Settings.Close()
  if root ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(root) then
    Engine.Object.Destroy(root)
  end
  root = nil
end

return Lobby

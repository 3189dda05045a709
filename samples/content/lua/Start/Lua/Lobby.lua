-- A placeholder lobby: a title, a clock driven by the script timers, the operator's logo through
-- the resources facade and the content server's version list through HttpTool. Every part is
-- optional: a part the build or the server cannot give is logged and left out.
local CS = CS
local Engine = CS.Corvel.Engine
local UI = Engine.UI
local Debug = Engine.Debug

local Lobby = {}
local root, content, clock, status, clockTimer
local started

local function child(parent, name, anchorMin, anchorMax)
  local go = Engine.GameObject(name, Engine.RectTransform)
  local rect = go.transform
  rect:SetParent(parent, false)
  rect.anchorMin = anchorMin
  rect.anchorMax = anchorMax
  rect.offsetMin = Engine.Vector2.zero
  rect.offsetMax = Engine.Vector2.zero
  return go
end

local function label(parent, name, anchorMin, anchorMax, size, text)
  local go = child(parent, name, anchorMin, anchorMax)
  local t = go:AddComponent(UI.Text)
  t.fontSize = size
  t.alignment = "MiddleCenter"
  t.color = Engine.Color(1, 0.93, 0.7, 1)
  t.text = text
  return t
end

local function try(what, fn, ...)
  local ok, err = pcall(fn, ...)
  if not ok then
    Debug.LogWarning("lobby: " .. what .. " skipped: " .. tostring(err))
  end
  return ok
end

local function hideLoading()
  local launcher = Engine.Object.FindObjectOfType(CS.Corvel.GameLaunch)
  if launcher ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(launcher.uiLoading) then
    launcher.uiLoading.gameObject:SetActive(false)
  end
end

-- The screen mask: a pixel canvas above everything whose adapter turns the screen to landscape and
-- blacks out what the panel on top must not use (beyond 20:9 or 4:3, and a notch).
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
  canvas.sortingOrder = 10
  local scaler = root:AddComponent(UI.CanvasScaler)
  scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
  scaler.referenceResolution = Engine.Vector2(1280, 720)
  scaler.matchWidthOrHeight = 0.5

  -- Everything of the lobby sits in the safe panel, which keeps clear of the notch.
  local safe = child(root.transform, "Safe", Engine.Vector2.zero, Engine.Vector2.one)
  safe:AddComponent(CS.Corvel.SafeAreaRect).ClipUnSafeArea = true
  content = safe.transform

  local back = child(content, "Background", Engine.Vector2.zero, Engine.Vector2.one):AddComponent(UI.Image)
  back.color = Engine.Color(0.08, 0.05, 0.16, 1)

  label(content, "Title", Engine.Vector2(0, 0.72), Engine.Vector2(1, 0.9), 56, "Corvel Lobby")
  clock = label(content, "Clock", Engine.Vector2(0, 0.6), Engine.Vector2(1, 0.7), 28, "")
  status = label(content, "Status", Engine.Vector2(0, 0.05), Engine.Vector2(1, 0.15), 22, "")
end

local function showLogo()
  local facade = CS.Corvel.ResourcesManager.Instance
  local sprite = facade:GetSprite("uigamestart", "logo", "lobby")
  if sprite == nil then
    Debug.LogWarning("lobby: no logo sprite in bundle uigamestart")
    return
  end
  local image = child(content, "Logo", Engine.Vector2(0.4, 0.25), Engine.Vector2(0.6, 0.55)):AddComponent(UI.Image)
  image.sprite = sprite
  image.preserveAspect = true
end

-- The sample skeletons: the wild breathes (its animator plays a win every few loops), the coin spins and now and then flies off and comes back,
-- the big-win banner plays its intro once and then loops, the flag waves.
local function showSkeletons()
  local template = CS.Corvel.ResourcesManager.Instance:GetUiObject("skeletons", "showcase", "lobby")
  if template == nil then
    Debug.LogWarning("lobby: no skeleton showcase in bundle skeletons")
    return
  end
  local showcase = Engine.Object.Instantiate(template, content, false)
  local Graphic = Engine.Skeletons.SkeletonGraphic
  local coin = showcase.transform:Find("coin"):GetComponent(Graphic).state
  local function coinRound(entry)
    coin:AddAnimation(0, "fly", false, 3).Complete = function() coin:SetAnimation(0, "spin", true).Start = coinRound end
  end
  coin:SetAnimation(0, "spin", true).Start = coinRound
  local banner = showcase.transform:Find("bigwin"):GetComponent(Graphic).state
  banner:SetAnimation(0, "intro", false)
  banner:AddAnimation(0, "loop", true, 0)
  local wild = showcase.transform:Find("wild"):GetComponent(Graphic).state
  wild.Event = function(entry, e) Debug.Log("lobby: wild " .. e.name .. " " .. e.intValue) end
  wild:SetAnimation(1, "win", false)
  wild:AddEmptyAnimation(1, 0.3, 0)
end

local function tick()
  clock.text = os.date("!%H:%M:%S UTC") .. "  ·  " .. started .. " s in the lobby"
  started = started + 1
  return true
end

local function startClock()
  started = 0
  tick()
  clockTimer = CS.Corvel.LuaTimer.Add(1000, 1000, function(sn) return tick() end)
end

local function fetchVersions()
  local update = CS.Corvel.UpdateManager.Instance
  local url = update:GetRemotePlatformPath(nil) .. "/version.txt?time=" .. os.time()
  CS.Corvel.HttpTool.Instance:HttpGet(url,
    function(n, text) Lobby.SetStatus("content server: " .. #text .. " bytes of version list") end,
    function(n, err) Lobby.SetStatus("content server unreachable: " .. tostring(err)) end)
end

function Lobby.Show(param)
  try("hiding the loading screen", hideLoading)
  buildCanvas()
  Lobby.SetStatus("update mode " .. tostring(param))
  try("the clock", startClock)
  try("the logo", showLogo)
  try("the skeletons", showSkeletons)
  try("the version list", fetchVersions)
  Debug.Log("lobby placeholder shown")
end

function Lobby.SetStatus(text)
  Debug.Log("lobby: " .. text)
  if status ~= nil then
    status.text = text
  end
end

function Lobby.Close()
  if clockTimer ~= nil then
    CS.Corvel.LuaTimer.Delete(clockTimer)
    clockTimer = nil
  end
end

return Lobby

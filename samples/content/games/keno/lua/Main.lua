-- Keno Stars: pick up to 10 of the 80 numbers, the demo game server draws 20. The drawn balls pop out of
-- the machine one after another with their sound, roll down and line up on the tray (BallController);
-- each lights its number on the board as it lands, a picked one with a star. The automatic mode plays
-- the same picks round after round, faster. The purse moves when the last ball is down.
local CS = CS
local Engine = CS.Corvel.Engine
local UI = Engine.UI
local Debug = Engine.Debug
local T = Engine.Tweening
local facade = CS.Corvel.ResourcesManager.Instance

local Main = {}
local Bundle, Requester = "game_keno/ui", "game_keno"
-- The ball faces and their sound are published under these names, which the ball draw asks for itself.
local FacesRequester = "UIKeno"
local Bets = { 10, 20, 50, 100, 200, 500, 1000 }
local Numbers, Columns, MaxPicks = 80, 10, 10
local Cell = { 60, 50 }
local Pitch = { 64, 54 }

local ctx, Ui, Texts, Session
local root, controller, cells, chips, chipRow
local betLabel, winLabel, purseLabel, messageLabel, picksLabel, hitsLabel, autoLabel, drawButton
local betIndex = 2
local state

local function own(tween)
  return tween:WithTarget(root)
end

local function sound(name)
  CS.Corvel.SoundPlayerManager.Instance:PlayGameSound(Bundle, name)
end

local function pickCount()
  return #state.order
end

local function refreshPurse(balance)
  purseLabel.text = Ui.coins(balance or Session.balance)
end

local function refreshBet()
  betLabel.text = Texts.get("bet") .. "  " .. Ui.coins(Bets[betIndex])
end

local function refreshCounts()
  picksLabel.text = Texts.get("picks", pickCount(), MaxPicks)
  hitsLabel.text = Texts.get("hits") .. "  " .. state.hits
end

-- A cell's look: picked, hit (picked and drawn), drawn only, or plain.
local function paint(n)
  local cell = cells[n]
  local picked, drawn = state.picks[n], state.drawn[n]
  if picked and drawn then
    cell.image.sprite = cell.sprites.hit
    cell.image.color = Ui.white
    cell.text.color = Engine.Color(0.02, 0.25, 0.08, 1)
  elseif picked then
    cell.image.sprite = cell.sprites.pick
    cell.image.color = Ui.white
    cell.text.color = Engine.Color(0.35, 0.15, 0, 1)
  elseif drawn then
    cell.image.sprite = cell.sprites.plain
    cell.image.color = Engine.Color(0.95, 0.35, 0.55, 1)
    cell.text.color = Ui.white
  else
    cell.image.sprite = cell.sprites.plain
    cell.image.color = Engine.Color(0.32, 0.5, 0.72, 1)
    cell.text.color = Ui.white
  end
  cell.star:SetActive(picked and drawn or false)
end

-- The pay table of the current number of picks: one line per number of hits that pays.
local function refreshPays()
  for i = chipRow.transform.childCount - 1, 0, -1 do
    Engine.Object.Destroy(chipRow.transform:GetChild(i).gameObject)
  end
  chips = {}
  local table_ = state.tables[pickCount()]
  if table_ == nil then
    Ui.caption(chipRow.transform, "Hint", { 0.5, 0.5 }, { 340, 50 }, { 0, 0 }, 24, Ui.dim).text = Texts.get("pick")
    return
  end
  local paying = {}
  for hits = 0, #table_.pays_tenths - 1 do
    if table_.pays_tenths[hits + 1] > 0 then
      paying[#paying + 1] = hits
    end
  end
  for i, hits in ipairs(paying) do
    local line = Ui.box(chipRow.transform, "Pay" .. hits, { 0.5, 0.5 }, { 320, 32 }, { 0, ((#paying + 1) / 2 - i) * 34 })
    local image = Ui.image(line, Bundle, "cell", Requester, Engine.Color(0.1, 0.3, 0.5, 1))
    local hitsText = Ui.caption(line.transform, "Hits", { 0.5, 0.5 }, { 150, 32 }, { -80, 0 }, 22, Ui.dim)
    hitsText.text = Texts.get("hits") .. " " .. hits
    Ui.caption(line.transform, "Pays", { 0.5, 0.5 }, { 150, 32 }, { 80, 0 }, 24, Ui.gold).text = Ui.multiple(table_.pays_tenths[hits + 1])
    chips[hits] = image
  end
end

local function lightChip()
  for hits, image in pairs(chips) do
    image.color = hits == state.hits and Engine.Color(0.95, 0.55, 0.1, 1) or Engine.Color(0.1, 0.3, 0.5, 1)
  end
end

local function clearDraw()
  local drawn = state.drawn
  state.drawn, state.hits = {}, 0
  for n in pairs(drawn) do
    paint(n)
  end
  lightChip()
  refreshCounts()
end

local function busy()
  return state.phase ~= "idle" or state.auto
end

function Main.Toggle(n)
  if state == nil or busy() or cells[n] == nil then
    return false
  end
  clearDraw()
  if state.picks[n] then
    state.picks[n] = nil
    for i, m in ipairs(state.order) do
      if m == n then
        table.remove(state.order, i)
        break
      end
    end
  elseif pickCount() < MaxPicks then
    state.picks[n] = true
    state.order[#state.order + 1] = n
  else
    messageLabel.text = Texts.get("pick")
    return false
  end
  sound("pick")
  paint(n)
  cells[n].go.transform:PunchScale(Engine.Vector3(0.15, 0.15, 0), 0.25, 4, 0.5)
  messageLabel.text = ""
  refreshCounts()
  refreshPays()
  return true
end

function Main.Clear()
  if state == nil or busy() then
    return
  end
  clearDraw()
  local picked = state.order
  state.picks, state.order = {}, {}
  for _, n in ipairs(picked) do
    paint(n)
  end
  refreshCounts()
  refreshPays()
end

-- Picks count numbers at random (as many as now, or 6), in place of the player's own.
function Main.QuickPick(count)
  if state == nil or busy() then
    return
  end
  count = count or (pickCount() > 0 and pickCount() or 6)
  Main.Clear()
  while pickCount() < count do
    local n = math.random(1, Numbers)
    if not state.picks[n] then
      state.picks[n] = true
      state.order[#state.order + 1] = n
      paint(n)
    end
  end
  sound("pick")
  refreshCounts()
  refreshPays()
end

local function finish(reply)
  state.phase = "idle"
  state.rounds = state.rounds + 1
  Session.settle(reply.balance)
  refreshPurse(reply.balance)
  winLabel.text = Texts.get("win") .. "  " .. Ui.coins(reply.win)
  if reply.win > 0 then
    sound("win")
    winLabel.transform:PunchScale(Engine.Vector3(0.3, 0.3, 0), 0.5, 5, 0.5)
  end
  Debug.Log(string.format("keno: round %d picks %d hits %d bet %d win %d balance %d", state.rounds, #(reply.picks or {}), #(reply.hits or {}), reply.bet, reply.win, reply.balance))
  if state.auto and Session.balance >= Bets[betIndex] then
    own(T.Tweens.Delay(1.2, function()
      if state ~= nil and state.auto then
        Main.Draw(true)
      end
    end))
  elseif state.auto then
    Main.SetAuto(false)
  end
end

-- A ball that has stopped turns upright, so its number reads on the tray.
local function settleBall(number)
  local balls = controller.ballParent
  for i = 0, balls.childCount - 1 do
    local ball = balls:GetChild(i)
    if ball:GetComponent(CS.Corvel.BallMovement).numText.text == tostring(number) then
      local from = ball.localEulerAngles.z
      local turn = from > 180 and 360 - from or -from
      own(T.Tweens.Float(0, 1, 0.25, function(t) ball.localEulerAngles = Engine.Vector3(0, 0, from + turn * t) end)):WithEase(T.Easing.OutBack)
      return
    end
  end
end

local function onBall(number)
  if state == nil or state.reply == nil then
    return
  end
  settleBall(number)
  state.arrived = state.arrived + 1
  state.drawn[number] = true
  if state.picks[number] then
    state.hits = state.hits + 1
    sound("hit")
    cells[number].go.transform:PunchScale(Engine.Vector3(0.35, 0.35, 0), 0.45, 5, 0.5)
    lightChip()
  end
  paint(number)
  refreshCounts()
  if state.arrived == #state.reply.drawn then
    finish(state.reply)
  end
end

-- The ball draw turns ball widths into world units by the horizontal scale of the first child of the
-- scene object "UIRoot" (the boot's canvas). A layer of this game in that place carries the scale the game
-- is drawn at, so the balls on the tray touch at any window size.
local function scaleLayer()
  local uiRoot = Engine.GameObject.Find("UIRoot")
  if uiRoot == nil then
    return
  end
  if state.layer == nil or CS.Corvel.EngineObjectExtention.IsNull(state.layer) then
    state.layer = Engine.GameObject("KenoScale", Engine.RectTransform)
    state.layer.transform:SetParent(uiRoot.transform, false)
    state.layer.transform:SetAsFirstSibling()
  end
  local scale = root.transform.lossyScale.x
  state.layer.transform.localScale = Engine.Vector3(scale, scale, 1)
end

local function onReply(reply)
  if state == nil then
    return
  end
  if reply.result ~= "OK" then
    state.phase = "idle"
    messageLabel.text = reply.result == "INSUFFICIENT_BALANCE" and Texts.get("no_funds") or Texts.get("refused", reply.result)
    refreshPurse()
    Main.SetAuto(false)
    return
  end
  state.reply = reply
  local looks = {}
  for i = 1, #reply.drawn do
    looks[i] = math.random(0, 4)
  end
  scaleLayer()
  controller:RunALottery(reply.drawn, onBall, state.auto, looks)
end

-- Plays one round with the current picks; automatic rounds release the balls faster.
function Main.Draw(fromAuto)
  if state == nil or state.phase ~= "idle" or not Session.online or (state.auto and not fromAuto) then
    return false
  end
  if pickCount() == 0 then
    messageLabel.text = Texts.get("pick")
    return false
  end
  local bet = Bets[betIndex]
  if Session.balance < bet then
    messageLabel.text = Texts.get("no_funds")
    Main.SetAuto(false)
    return false
  end
  clearDraw()
  state.phase = "drawing"
  state.reply, state.arrived = nil, 0
  messageLabel.text = ""
  winLabel.text = Texts.get("win") .. "  0"
  local picks = {}
  for i, n in ipairs(state.order) do
    picks[i] = n
  end
  table.sort(picks)
  if not Session.request("KENO_PLAY", { bet = bet, picks = picks }, onReply, true) then
    state.phase = "idle"
    return false
  end
  refreshPurse(Session.balance - bet)
  drawButton.transform:PunchScale(Engine.Vector3(-0.12, -0.12, 0), 0.3, 4, 0.5)
  return true
end

function Main.SetAuto(on)
  if state == nil then
    return
  end
  if on and pickCount() == 0 then
    messageLabel.text = Texts.get("pick")
    return
  end
  state.auto = on
  autoLabel.text = Texts.get(on and "stop" or "auto")
  if on and state.phase == "idle" then
    Main.Draw(true)
  end
end

-- What the game has done so far, for the player's record and the tests.
function Main.State()
  return state
end

local function buildBoard()
  local board = Ui.box(root.transform, "Board", { 0.5, 0.5 }, { 680, 476 }, { -230, -108 })
  Ui.image(board, Bundle, "board", Requester)
  local sprites = {
    plain = Ui.sprite(Bundle, "cell", Requester),
    pick = Ui.sprite(Bundle, "cell_pick", Requester),
    hit = Ui.sprite(Bundle, "cell_hit", Requester),
  }
  cells = {}
  local rows = Numbers // Columns
  for n = 1, Numbers do
    local column, row = (n - 1) % Columns, (n - 1) // Columns
    local x = (column - (Columns - 1) / 2) * Pitch[1]
    local y = ((rows - 1) / 2 - row) * Pitch[2]
    local go = Ui.box(board.transform, "N" .. n, { 0.5, 0.5 }, Cell, { x, y })
    local image = Ui.image(go, Bundle, "cell", Requester)
    local button = go:AddComponent(UI.Button)
    button.targetGraphic = image
    button.onClick:AddListener(function() Main.Toggle(n) end)
    local star = Ui.box(go.transform, "Star", { 0.5, 0.5 }, { 80, 80 })
    Ui.image(star, Bundle, "hit_star", Requester).raycastTarget = false
    local text = Ui.caption(go.transform, "Number", { 0.5, 0.5 }, Cell, { 0, 2 }, 26, Ui.white)
    text.text = tostring(n)
    cells[n] = { go = go, image = image, text = text, star = star, sprites = sprites }
    paint(n)
  end
end

-- The right column: the title, the counts, the pay table and the console.
local function buildSide()
  local title = Ui.box(root.transform, "Title", { 0.5, 0.5 }, { 380, 88 }, { 430, 218 })
  Ui.image(title, Bundle, "title", Requester)
  Ui.caption(title.transform, "Text", { 0.5, 0.5 }, { 340, 56 }, { 0, 2 }, 38, Ui.white).text = Texts.get("game_keno")
  picksLabel = Ui.caption(root.transform, "Picks", { 0.5, 0.5 }, { 190, 40 }, { 340, 148 }, 26, Ui.gold)
  hitsLabel = Ui.caption(root.transform, "Hits", { 0.5, 0.5 }, { 170, 40 }, { 530, 148 }, 26, Ui.gold)
  local pays = Ui.box(root.transform, "PayTable", { 0.5, 0.5 }, { 380, 250 }, { 430, 0 })
  Ui.image(pays, Bundle, "panel", Requester)
  chipRow = Ui.box(pays.transform, "Pays", { 0.5, 0.5 }, { 340, 230 }, { 0, 0 })

  local console = Ui.box(root.transform, "Console", { 0.5, 0.5 }, { 380, 226 }, { 430, -240 })
  Ui.image(console, Bundle, "panel", Requester)
  local c = console.transform
  Ui.image(Ui.box(c, "BetPill", { 0.5, 0.5 }, { 330, 58 }, { 0, 70 }), Bundle, "pill", Requester)
  betLabel = Ui.caption(c, "Bet", { 0.5, 0.5 }, { 200, 56 }, { 0, 70 }, 26)
  Ui.button(c, "BetDown", { 0.5, 0.5 }, { 50, 50 }, { -137, 70 }, "button_gold", "−", function()
    if not busy() then betIndex = math.max(1, betIndex - 1) refreshBet() end
  end, 32)
  Ui.button(c, "BetUp", { 0.5, 0.5 }, { 50, 50 }, { 137, 70 }, "button_gold", "+", function()
    if not busy() then betIndex = math.min(#Bets, betIndex + 1) refreshBet() end
  end, 32)
  Ui.button(c, "Clear", { 0.5, 0.5 }, { 100, 50 }, { -115, 8 }, "button_red", Texts.get("clear"), Main.Clear, 20)
  Ui.button(c, "Quick", { 0.5, 0.5 }, { 100, 50 }, { -5, 8 }, "button_green", Texts.get("quick"), function() Main.QuickPick() end, 20)
  local _, auto = Ui.button(c, "Auto", { 0.5, 0.5 }, { 100, 50 }, { 105, 8 }, "button_gold", Texts.get("auto"), function() Main.SetAuto(not state.auto) end, 20)
  autoLabel = auto
  winLabel = Ui.caption(c, "Win", { 0.5, 0.5 }, { 200, 50 }, { -70, -62 }, 26)
  winLabel.text = Texts.get("win") .. "  0"
  drawButton = Ui.imageButton(c, "Draw", { 0.5, 0.5 }, { 100, 100 }, { 122, -54 }, Bundle, "draw_button", Requester, Texts.get("draw"), 24, function() Main.Draw() end)
  messageLabel = Ui.caption(root.transform, "Message", { 0.5, 0.5 }, { 680, 30 }, { -230, 148 }, 20, Ui.white)
end

local function build()
  root = Ui.rect(ctx.root, "Keno", { 0, 0 }, { 1, 1 })
  Ui.image(root, Bundle, "keno_bg", Requester)
  Ui.image(Ui.box(root.transform, "Machine", { 0.5, 0.5 }, { 150, 150 }, { -540, 215 }), Bundle, "machine", Requester)
  Ui.image(Ui.box(root.transform, "Tray", { 0.5, 0.5 }, { 700, 54 }, { -115, 200 }), Bundle, "tray", Requester)
  local template = facade:GetUiObject(Bundle, "draw", Requester)
  assert(template ~= nil, "no draw template in " .. Bundle)
  local draw = Engine.Object.Instantiate(template, root.transform, false)
  draw.name = "Draw"
  controller = draw:GetComponent(CS.Corvel.BallController)
  buildBoard()
  buildSide()
  purseLabel = Ui.gameBar(root.transform, Texts.get("back"), function() ctx.back() end)
end

function Main.Start(context)
  if type(context) ~= "table" then
    -- Started on its own (--start Game_keno.Main): through the lobby, which holds the connection.
    require("Start.Lua.Lobby").Open("game_keno")
    return
  end
  ctx = context
  Ui, Texts, Session = ctx.Ui, ctx.Texts, ctx.Session
  state = { picks = {}, order = {}, drawn = {}, hits = 0, phase = "idle", auto = false, rounds = 0, arrived = 0, tables = {} }
  build()
  refreshBet()
  refreshPurse()
  refreshCounts()
  refreshPays()
  Session.request("RULES", {}, function(rules)
    if state == nil then
      return
    end
    for _, table_ in ipairs(rules.keno or {}) do
      state.tables[table_.spots] = table_
    end
    refreshPays()
  end)
  Debug.Log("keno: started")
end

function Main.Relabel()
  if state ~= nil then
    refreshBet()
    refreshCounts()
    refreshPays()
    autoLabel.text = Texts.get(state.auto and "stop" or "auto")
  end
end

function Main.Close()
  if state ~= nil and state.reply ~= nil and state.phase ~= "idle" then
    Session.settle(state.reply.balance)
  end
  if state ~= nil and state.layer ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(state.layer) then
    Engine.Object.Destroy(state.layer)
  end
  state = nil
  if root ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(root) then
    T.Tweens.KillOf(root)
  end
  root = nil
  facade:ReleaseRequester(FacesRequester)
  Debug.Log("keno: closed")
end

return Main

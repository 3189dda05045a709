-- Golden Sevens: a 5 × 3 slot with 10 lines against the demo game server. The reel grid is built by
-- the content build (SlotCommonCreator); each reel runs four cells past a window, the last of them
-- hidden above it, and stops on the server's symbols one reel after another. Winning lines glow,
-- coins fly to the purse, a big win shows its banner; the balance moves once the show is over.
local CS = CS
local Engine = CS.Corvel.Engine
local Debug = Engine.Debug
local T = Engine.Tweening
local facade = CS.Corvel.ResourcesManager.Instance

local Main = {}
local Bundle, Requester = "game_slots/ui", "game_slots"
local Cell, Reels, Rows = 128, 5, 3
local Bets = { 10, 20, 50, 100, 200, 500, 1000 }
local Speed = 2600          -- canvas units a second while spinning
local BigWin = 15           -- a win of this many bets shows the banner

local ctx, Ui, Texts, Session
local root, reels, sprites, betLabel, winLabel, purseLabel, messageLabel, spinButton, autoLabel, banner
local betIndex = 4
local state

-- Every tween of the game belongs to its screen, so leaving the game ends them.
local function own(tween)
  return tween:WithTarget(root)
end

local function sound(name)
  CS.Corvel.SoundPlayerManager.Instance:PlayGameSound(Bundle, name)
end

local function symbolSprite(symbol)
  return sprites[symbol + 1]
end

local function randomSymbol()
  return math.random(0, #sprites - 1)
end

-- Places the cells of a reel by its offset: cell j (0 = bottom) at j cell heights, moved down.
local function layout(reel)
  for j = 0, 3 do
    reel.cells[j].transform.localPosition = Engine.Vector3(0, Cell * j - reel.offset, 0)
  end
end

local function show(reel, j, symbol)
  reel.symbols[j] = symbol
  reel.icons[j].sprite = symbolSprite(symbol)
end

-- One cell height has passed: every symbol moves down one cell, the hidden top cell takes the next.
local function shift(reel)
  for j = 0, 2 do
    show(reel, j, reel.symbols[j + 1])
  end
  local nextSymbol = reel.queue ~= nil and table.remove(reel.queue, 1) or randomSymbol()
  show(reel, 3, nextSymbol)
end

local function buildGrid(window)
  local template = facade:GetUiObject(Bundle, "grid", Requester)
  assert(template ~= nil, "no grid template in " .. Bundle)
  local grid = Engine.Object.Instantiate(template, window, false)
  grid.transform.localPosition = Engine.Vector3(-2 * Cell, -Cell, 0)
  local lists = grid.transform:Find("Reels")
  reels = {}
  for i = 0, Reels - 1 do
    local list = lists:GetChild(i):GetComponent(CS.Corvel.CommonSlotSymbolList)
    local reel = { index = i, offset = 0, cells = {}, icons = {}, glows = {}, symbols = {}, transform = list.transform }
    for j = 0, 3 do
      local cell = list:GetItem(j)
      reel.cells[j] = cell
      reel.icons[j] = cell:GetImage("icon")
      reel.glows[j] = cell:GetImage("glow")
      show(reel, j, randomSymbol())
    end
    layout(reel)
    reels[i + 1] = reel
  end
end

local function label(...)
  return Ui.caption(...)
end

local function refreshBet()
  betLabel.text = Ui.coins(Bets[betIndex])
end

local function refreshPurse(balance)
  purseLabel.text = Ui.coins(balance or Session.balance)
end

local function changeBet(step)
  if state.spinning then
    return
  end
  betIndex = math.max(1, math.min(#Bets, betIndex + step))
  refreshBet()
end

local function clearWins()
  for _, reel in ipairs(reels) do
    for j = 0, 3 do
      reel.glows[j].gameObject:SetActive(false)
    end
  end
end

local function flyCoins(count, done)
  local left = count
  for n = 1, count do
    local coin = Ui.box(root.transform, "Coin", { 0.5, 0.5 }, { 56, 56 }, { 0, -10 })
    Ui.image(coin, "lobby/main", "coin")
    local from = Engine.Vector2(math.random(-240, 240), -10 + math.random(-120, 120))
    local to = Engine.Vector2(260, 310)
    local bend = Engine.Vector2((from.x + to.x) / 2 + math.random(-200, 200), math.max(from.y, to.y) + 180)
    local rect = coin.transform
    own(T.Tweens.Float(0, 1, 0.75, function(t)
      local u = 1 - t
      rect.anchoredPosition = Engine.Vector2(u * u * from.x + 2 * u * t * bend.x + t * t * to.x, u * u * from.y + 2 * u * t * bend.y + t * t * to.y)
      rect.localScale = Engine.Vector3(1 - 0.4 * t, 1 - 0.4 * t, 1)
    end)):WithDelay(n * 0.06):WithEase(T.Easing.InOutSine):OnCompleted(function()
      Engine.Object.Destroy(coin)
      sound("coin")
      left = left - 1
      if left == 0 and done ~= nil then
        done()
      end
    end)
  end
end

local function showBanner(win, done)
  banner:SetActive(true)
  banner.transform.localScale = Engine.Vector3(0.2, 0.2, 1)
  local amount = banner.transform:Find("Amount"):GetComponent(Engine.UI.Text)
  banner.transform:Find("Title"):GetComponent(Engine.UI.Text).text = Texts.get("big_win")
  sound("bigwin")
  banner.transform:ScaleTo(1, 0.45):WithEase(T.Easing.OutBack)
  own(T.Tweens.Float(0, win, 1.4, function(v) amount.text = Ui.coins(v) end)):OnCompleted(function()
    own(T.Tweens.Delay(1.0, function()
      banner:SetActive(false)
      done()
    end))
  end)
end

local function finish(reply)
  if state == nil then
    return
  end
  state.phase = "idle"
  state.spinning = false
  state.spins = state.spins + 1
  state.lastBalance = reply.balance
  Session.settle(reply.balance)
  refreshPurse(reply.balance)
  Debug.Log(string.format("slots: spin %d bet %d win %d balance %d", state.spins, reply.bet, reply.win, reply.balance))
  if state.auto and Session.balance >= Bets[betIndex] then
    own(T.Tweens.Delay(0.5, function()
      if state ~= nil and state.auto then
        Main.Spin()
      end
    end))
  elseif state.auto then
    Main.SetAuto(false)
  end
end

local function celebrate(reply)
  local lines = reply.lines or {}
  if reply.result ~= "OK" or #lines == 0 then
    finish(reply)
    return
  end
  for _, line in ipairs(lines) do
    for reel = 0, line.count - 1 do
      local row = state.rules.lines[line.line * Reels + reel + 1]
      local cell = reels[reel + 1]
      local j = 2 - row
      cell.glows[j].gameObject:SetActive(true)
      cell.icons[j].transform:PunchScale(Engine.Vector3(0.25, 0.25, 0), 0.6, 6, 0.5)
    end
  end
  sound("win")
  own(T.Tweens.Float(0, reply.win, 0.8, function(v) winLabel.text = Texts.get("win") .. "  " .. Ui.coins(v) end))
  local afterCoins = function()
    if reply.win >= BigWin * reply.bet then
      showBanner(reply.win, function() finish(reply) end)
    else
      finish(reply)
    end
  end
  flyCoins(math.min(12, 3 + reply.win // math.max(1, reply.bet)), afterCoins)
end

local function stopReel(reel, symbols)
  -- Bottom row first: after four more cells the window shows rows 2, 1, 0 from the bottom up.
  local base = reel.index * Rows
  reel.queue = { symbols[base + 3], symbols[base + 2], symbols[base + 1], randomSymbol() }
  reel.stopping = 4
end

local function onReply(reply)
  state.reply = reply
  if reply.result ~= "OK" then
    messageLabel.text = reply.result == "INSUFFICIENT_BALANCE" and Texts.get("no_funds") or Texts.get("refused", reply.result)
    Main.SetAuto(false)
  end
  local symbols = reply.symbols
  if symbols == nil or #symbols ~= Reels * Rows then
    symbols = {}
    for i = 1, Reels * Rows do
      symbols[i] = reels[(i - 1) // Rows + 1].symbols[2 - (i - 1) % Rows]
    end
  end
  for i, reel in ipairs(reels) do
    own(T.Tweens.Delay(0.25 + (i - 1) * 0.22, function() stopReel(reel, symbols) end))
  end
end

function Main.Spin()
  if state == nil or state.spinning or not Session.online then
    return false
  end
  local bet = Bets[betIndex]
  if Session.balance < bet then
    messageLabel.text = Texts.get("no_funds")
    return false
  end
  clearWins()
  messageLabel.text = ""
  winLabel.text = Texts.get("win") .. "  0"
  state.spinning = true
  state.phase = "spinning"
  state.reply = nil
  refreshPurse(Session.balance - bet)
  for _, reel in ipairs(reels) do
    reel.running, reel.queue, reel.stopping = true, nil, nil
  end
  sound("spin")
  spinButton.transform:PunchScale(Engine.Vector3(-0.12, -0.12, 0), 0.3, 4, 0.5)
  Session.request("SLOT_SPIN", { bet = bet }, onReply, true)
  return true
end

function Main.SetAuto(on)
  state.auto = on
  autoLabel.text = Texts.get(on and "stop" or "auto")
  if on and not state.spinning then
    Main.Spin()
  end
end

-- What the game has done so far, for the player's record and the tests.
function Main.State()
  return state
end

function Main.Update()
  if state == nil then
    return
  end
  local dt = math.min(Engine.Time.deltaTime, 0.05)
  local stillRunning = false
  for _, reel in ipairs(reels) do
    if reel.running then
      reel.offset = reel.offset + Speed * dt
      while reel.offset >= Cell and reel.running do
        reel.offset = reel.offset - Cell
        shift(reel)
        if reel.stopping ~= nil then
          reel.stopping = reel.stopping - 1
          if reel.stopping == 0 then
            reel.running, reel.stopping, reel.offset = false, nil, 0
            reel.transform:PunchPosition(Engine.Vector3(0, -14, 0), 0.25, 3, 0.4)
            sound("stop")
          end
        end
      end
      layout(reel)
      stillRunning = stillRunning or reel.running
    end
  end
  if state.phase == "spinning" and not stillRunning and state.reply ~= nil then
    state.phase = "showing"
    celebrate(state.reply)
  end
end

-- Landscape, 1280 × 720: the reels in the middle, the marquee above and the console below them cover
-- the cells that run beyond the window; the bet on the left, the spin button on the right.
local function build()
  root = Ui.rect(ctx.root, "Slots", { 0, 0 }, { 1, 1 })
  Ui.image(root, Bundle, "slot_bg", Requester)
  local window = Ui.box(root.transform, "Window", { 0.5, 0.5 }, { 664, 404 }, { 0, -10 })
  Ui.image(window, Bundle, "reels", Requester)
  buildGrid(window.transform)

  local marquee = Ui.box(root.transform, "Marquee", { 0.5, 0.5 }, { 720, 170 }, { 0, 277 })
  Ui.image(marquee, Bundle, "marquee", Requester)
  label(marquee.transform, "Title", { 0.5, 0.5 }, { 520, 60 }, { 0, -12 }, 40).text = Texts.get("game_slots")
  local console = Ui.box(root.transform, "Console", { 0.5, 0.5 }, { 720, 160 }, { 0, -292 })
  Ui.image(console, Bundle, "console", Requester)
  winLabel = label(console.transform, "Win", { 0.5, 1 }, { 320, 60 }, { 0, -73 }, 30)
  winLabel.text = Texts.get("win") .. "  0"
  messageLabel = label(console.transform, "Message", { 0.5, 1 }, { 520, 36 }, { 0, -128 }, 22, Ui.white)

  local side = Ui.box(root.transform, "BetPanel", { 0.5, 0.5 }, { 240, 300 }, { -505, -20 })
  Ui.image(side, Bundle, "side", Requester)
  label(side.transform, "Caption", { 0.5, 1 }, { 200, 40 }, { 0, -38 }, 26).text = Texts.get("bet")
  betLabel = label(side.transform, "Bet", { 0.5, 1 }, { 180, 60 }, { 0, -102 }, 30)
  Ui.button(side.transform, "BetDown", { 0.5, 0 }, { 80, 64 }, { -52, 70 }, "button_gold", "−", function() changeBet(-1) end, 36)
  Ui.button(side.transform, "BetUp", { 0.5, 0 }, { 80, 64 }, { 52, 70 }, "button_gold", "+", function() changeBet(1) end, 36)

  spinButton = Ui.box(root.transform, "Spin", { 0.5, 0.5 }, { 210, 210 }, { 505, 30 })
  local spinImage = Ui.image(spinButton, Bundle, "spin_button", Requester)
  local button = spinButton:AddComponent(Engine.UI.Button)
  button.targetGraphic = spinImage
  button.onClick:AddListener(function() Main.Spin() end)
  label(spinButton.transform, "Label", { 0.5, 0.5 }, { 180, 60 }, { 0, 0 }, 40, Ui.white).text = Texts.get("spin")
  local _, auto = Ui.button(root.transform, "Auto", { 0.5, 0.5 }, { 170, 68 }, { 505, -150 }, "button_gold", Texts.get("auto"), function() Main.SetAuto(not state.auto) end, 26)
  autoLabel = auto
  Ui.button(root.transform, "Back", { 0, 1 }, { 150, 62 }, { 95, -50 }, "button_red", Texts.get("back"), function() ctx.back() end, 24)
  local purse = Ui.box(root.transform, "Purse", { 1, 1 }, { 260, 60 }, { -300, -50 })
  Ui.image(purse, "lobby/main", "progress_back")
  Ui.image(Ui.box(purse.transform, "Coin", { 0, 0.5 }, { 56, 56 }, { 22, 0 }), "lobby/main", "coin")
  purseLabel = label(purse.transform, "Balance", { 0.5, 0.5 }, { 180, 56 }, { 20, 0 }, 30)

  banner = Ui.box(root.transform, "BigWin", { 0.5, 0.5 }, { 600, 300 }, { 0, -10 })
  Ui.image(banner, Bundle, "bigwin", Requester)
  label(banner.transform, "Title", { 0.5, 0.5 }, { 360, 80 }, { 0, 26 }, 50).text = Texts.get("big_win")
  label(banner.transform, "Amount", { 0.5, 0.5 }, { 460, 70 }, { 0, -45 }, 40, Ui.white)
  banner:SetActive(false)
end

function Main.Start(context)
  if type(context) ~= "table" then
    -- Started on its own (--start Game_slots.Main): through the lobby, which holds the connection.
    require("Start.Lua.Lobby").Open("game_slots")
    return
  end
  ctx = context
  Ui, Texts, Session = ctx.Ui, ctx.Texts, ctx.Session
  sprites = {}
  for symbol = 0, 8 do
    sprites[symbol + 1] = facade:GetSprite(Bundle, "s" .. symbol, Requester)
  end
  state = { spins = 0, spinning = false, phase = "idle", auto = false, rules = { lines = {} } }
  build()
  refreshBet()
  refreshPurse()
  Session.request("RULES", {}, function(rules)
    if state ~= nil then
      state.rules.lines = rules.slot_lines or {}
    end
  end)
  Debug.Log("slots: started")
end

function Main.Relabel()
  if state ~= nil then
    refreshBet()
    autoLabel.text = Texts.get(state.auto and "stop" or "auto")
  end
end

function Main.Close()
  if state ~= nil and state.spinning and state.reply ~= nil then
    Session.settle(state.reply.balance)
  end
  state = nil
  if root ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(root) then
    T.Tweens.KillOf(root)
  end
  root = nil
  Debug.Log("slots: closed")
end

return Main

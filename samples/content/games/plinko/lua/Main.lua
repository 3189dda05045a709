-- Plinko Drop: balls fall through a board of 8, 10 or 12 rows against the demo game server. The server
-- draws each drop (its slot, and whether it lights the bonus star of the fifth row); the board invents a
-- path that honours it. Several balls fall at once: the player's gold ball first, ruby balls from the pool
-- while it is still falling. The purse takes each bet at the drop and each win as its ball lands.
local CS = CS
local Engine = CS.Corvel.Engine
local Debug = Engine.Debug
local T = Engine.Tweening
local facade = CS.Corvel.ResourcesManager.Instance

local Main = {}
local Bundle, Requester = "game_plinko/ui", "game_plinko"
local Bets = { 10, 20, 50, 100, 200, 500, 1000 }
local Boards = { 8, 10, 12 }
local MaxFalling = 12       -- balls in the air (and requests on their way) at most
local Speed = 5.5           -- gaps between rows a second, before the bounce's own pace

local ctx, Ui, Texts, Session
local root, view, launcher, boards, betLabel, winLabel, purseLabel, messageLabel, rowButtons, dropButton
local betIndex = 3
local state

local function own(tween)
  return tween:WithTarget(root)
end

local function sound(name)
  CS.Corvel.SoundPlayerManager.Instance:PlayGameSound(Bundle, name)
end

-- What the purse shows while balls fall: the last balance the server sent, less the bets still waiting for
-- their reply and the wins still in the air. Once everything has landed it is the server's balance.
local function shownBalance()
  local balance = state.serverBalance
  for _, drop in pairs(state.drops) do
    balance = balance - (drop.reply == nil and drop.bet or drop.reply.win)
  end
  return balance
end

local function refreshPurse()
  purseLabel.text = Ui.coins(shownBalance())
end

local function refreshBet()
  betLabel.text = Texts.get("bet") .. "  " .. Ui.coins(Bets[betIndex])
end

local function falling()
  local n = 0
  for _ in pairs(state.drops) do
    n = n + 1
  end
  return n
end

local function changeBet(step)
  betIndex = math.max(1, math.min(#Bets, betIndex + step))
  refreshBet()
end

-- The slot's colour by its pay: ruby for the edges, through orange and gold, to a cool blue below the bet.
local function slotColour(tenths)
  if tenths >= 50 then
    return Engine.Color(1, 0.24, 0.42, 1)
  elseif tenths >= 20 then
    return Engine.Color(1, 0.5, 0.2, 1)
  elseif tenths >= 10 then
    return Engine.Color(1, 0.82, 0.25, 1)
  end
  return Engine.Color(0.45, 0.7, 1, 1)
end

local function buildSlots(board, rows, table_)
  local parent = board.object.transform:Find("Slots")
  for i = parent.childCount - 1, 0, -1 do
    Engine.Object.Destroy(parent:GetChild(i).gameObject)
  end
  board.slots = {}
  for slot = 0, rows do
    local tenths = table_ ~= nil and table_.multipliers_tenths[slot + 1] or 0
    local box = Ui.box(parent, "Slot" .. slot, { 0.5, 0.5 }, { 92, 62 }, { 100 * slot - 50 * rows, -43 * rows - 6 })
    Ui.image(box, Bundle, "slot", Requester, slotColour(tenths))
    local text = Ui.caption(box.transform, "Pay", { 0.5, 0.5 }, { 92, 56 }, { 0, 2 }, 30, Engine.Color(0.18, 0.06, 0.02, 1))
    text.text = Ui.multiple(tenths)
    board.slots[slot] = box
  end
end

local function showBoard(rows)
  for _, board in pairs(boards) do
    board.object:SetActive(board.rows == rows)
  end
  state.rows = rows
  local board = boards[rows]
  if not board.built then
    -- Built when first shown: the pegs of all three boards would make the game's download ten times larger.
    board.creator:Create()
    board.creator.specailNode:ShowSpecial()
    board.built = true
  end
  -- A ball's pace follows the board's size on the screen: pegs of a larger board sit closer.
  local top, below = board.creator:GetFirstNode(), board.creator:GetFirstNode().nextLeft
  local gap = Engine.Vector3.Distance(top.transform.position, below.transform.position)
  launcher:ChangeSpeed(Speed * gap)
  for _, r in ipairs(Boards) do
    rowButtons[r].color = r == rows and Ui.white or Engine.Color(0.5, 0.5, 0.68, 1)
  end
end

function Main.SetRows(rows)
  if state == nil or boards[rows] == nil or rows == state.rows then
    return false
  end
  if falling() > 0 then
    messageLabel.text = Texts.get("wait_balls")
    return false
  end
  showBoard(rows)
  return true
end

local function landed(drop)
  local reply = drop.reply
  state.drops[drop.ball] = nil
  state.landed = state.landed + 1
  sound(reply.bonus_row >= 0 and "bonus" or "land")
  local box = boards[reply.rows].slots[reply.slot]
  if box ~= nil then
    box.transform:PunchScale(Engine.Vector3(0.25, 0.25, 0), 0.4, 5, 0.5)
  end
  winLabel.text = Texts.get("win") .. "  " .. Ui.coins(reply.win)
  if reply.bonus_row >= 0 then
    messageLabel.text = Texts.get("bonus_hit", Ui.multiple(reply.multiplier_tenths))
  end
  refreshPurse()
  if falling() == 0 then
    Session.settle(state.serverBalance)
  end
  Debug.Log(string.format("plinko: ball %d rows %d slot %d bonus %s bet %d win %d balance %d", reply.ball, reply.rows,
    reply.slot, tostring(reply.bonus_row >= 0), reply.bet, reply.win, state.serverBalance))
  if falling() == 0 then
    Debug.Log("plinko: all landed, balance " .. shownBalance())
  end
end

local function onReply(drop, reply)
  if state == nil then
    return
  end
  if reply.result ~= "OK" then
    state.drops[drop.ball] = nil
    messageLabel.text = reply.result == "INSUFFICIENT_BALANCE" and Texts.get("no_funds") or Texts.get("refused", reply.result)
    refreshPurse()
    return
  end
  state.serverBalance = reply.balance
  drop.reply = reply
  local board = boards[reply.rows]
  local mine = launcher.mineBall ~= nil and not launcher.mineBall:IsRuning()
  launcher:RunBall(reply.rows, board.creator, mine, reply.slot, reply.bonus_row >= 0,
    function() sound("tick") end,
    function()
      sound("bonus")
      board.creator.special:PunchScale(Engine.Vector3(0.6, 0.6, 0), 0.5, 6, 0.5)
    end,
    function()
      if state ~= nil and state.drops[drop.ball] == drop then
        landed(drop)
      end
    end)
end

function Main.Drop()
  if state == nil or not Session.online then
    return false
  end
  local bet = Bets[betIndex]
  if falling() >= MaxFalling then
    return false
  end
  if shownBalance() < bet then
    messageLabel.text = Texts.get("no_funds")
    return false
  end
  state.nextBall = state.nextBall + 1
  local drop = { ball = state.nextBall, bet = bet }
  state.drops[drop.ball] = drop
  messageLabel.text = ""
  if not Session.request("PLINKO_DROP", { bet = bet, rows = state.rows, ball = drop.ball }, function(reply) onReply(drop, reply) end, true) then
    state.drops[drop.ball] = nil
    return false
  end
  state.dropped = state.dropped + 1
  refreshPurse()
  sound("drop")
  dropButton.transform:PunchScale(Engine.Vector3(-0.12, -0.12, 0), 0.25, 4, 0.5)
  return true
end

-- What the game has done so far, for the player's record and the tests.
function Main.State()
  return state
end

local function buildBoards()
  local template = facade:GetUiObject(Bundle, "boards", Requester)
  assert(template ~= nil, "no boards template in " .. Bundle)
  local frame = Ui.box(root.transform, "Frame", { 0.5, 0.5 }, { 700, 700 }, { -250, -20 })
  Ui.image(frame, Bundle, "board_frame", Requester)
  view = Engine.Object.Instantiate(template, root.transform, false)
  view.name = "Boards"
  view.transform.anchoredPosition = Engine.Vector2(-250, -20)
  launcher = view.transform:Find("Launcher"):GetComponent(CS.Corvel.PlinkonBallCreator)
  boards = {}
  for _, rows in ipairs(Boards) do
    local object = view.transform:Find("Board" .. rows).gameObject
    boards[rows] = { rows = rows, object = object, creator = object:GetComponent(CS.Corvel.PlinkoCreator) }
    buildSlots(boards[rows], rows, nil)
  end
end

local function pill(parent, name, pos)
  local go = Ui.box(parent, name, { 0.5, 0.5 }, { 360, 64 }, pos)
  Ui.image(go, Bundle, "pill", Requester)
  return go
end

-- The console on the right: the bet, the board's rows, the drop button, the last win and a message line.
local function buildConsole()
  local title = Ui.box(root.transform, "Title", { 0.5, 0.5 }, { 420, 96 }, { 390, 214 })
  Ui.image(title, Bundle, "title", Requester)
  Ui.caption(title.transform, "Text", { 0.5, 0.5 }, { 400, 60 }, { 0, 2 }, 42, Ui.white).text = Texts.get("game_plinko")
  local console = Ui.box(root.transform, "Console", { 0.5, 0.5 }, { 420, 470 }, { 390, -112 })
  Ui.image(console, Bundle, "panel", Requester)
  local c = console.transform
  pill(c, "BetPill", { 0, 170 })
  betLabel = Ui.caption(c, "Bet", { 0.5, 0.5 }, { 220, 60 }, { 0, 170 }, 28)
  Ui.button(c, "BetDown", { 0.5, 0.5 }, { 52, 52 }, { -150, 170 }, "button_gold", "−", function() changeBet(-1) end, 34)
  Ui.button(c, "BetUp", { 0.5, 0.5 }, { 52, 52 }, { 150, 170 }, "button_gold", "+", function() changeBet(1) end, 34)
  Ui.caption(c, "RowsLabel", { 0.5, 0.5 }, { 200, 36 }, { 0, 108 }, 24, Ui.dim).text = Texts.get("rows")
  rowButtons = {}
  for i, rows in ipairs(Boards) do
    local button = Ui.button(c, "Rows" .. rows, { 0.5, 0.5 }, { 96, 56 }, { (i - 2) * 110, 62 }, "button_gold", tostring(rows), function() Main.SetRows(rows) end, 28)
    rowButtons[rows] = button.targetGraphic
  end
  dropButton = Ui.imageButton(c, "Drop", { 0.5, 0.5 }, { 160, 160 }, { 0, -50 }, Bundle, "drop_button", Requester, Texts.get("drop"), 36, function() Main.Drop() end)
  pill(c, "WinPill", { 0, -158 })
  winLabel = Ui.caption(c, "Win", { 0.5, 0.5 }, { 320, 60 }, { 0, -158 }, 28)
  winLabel.text = Texts.get("win") .. "  0"
  messageLabel = Ui.caption(root.transform, "Message", { 0.5, 0.5 }, { 380, 34 }, { 390, -320 }, 22, Ui.white)
end

local function build()
  root = Ui.rect(ctx.root, "Plinko", { 0, 0 }, { 1, 1 })
  Ui.image(root, Bundle, "plinko_bg", Requester)
  buildBoards()
  buildConsole()
  purseLabel = Ui.gameBar(root.transform, Texts.get("back"), function() ctx.back() end)
end

function Main.Start(context)
  if type(context) ~= "table" then
    -- Started on its own (--start Game_plinko.Main): through the lobby, which holds the connection.
    require("Start.Lua.Lobby").Open("game_plinko")
    return
  end
  ctx = context
  Ui, Texts, Session = ctx.Ui, ctx.Texts, ctx.Session
  state = { rows = 8, drops = {}, nextBall = 0, dropped = 0, landed = 0, serverBalance = Session.balance }
  build()
  showBoard(8)
  refreshBet()
  refreshPurse()
  Session.request("RULES", {}, function(rules)
    if state == nil then
      return
    end
    for _, table_ in ipairs(rules.plinko or {}) do
      if boards[table_.rows] ~= nil then
        buildSlots(boards[table_.rows], table_.rows, table_)
      end
    end
  end)
  Debug.Log("plinko: started")
end

function Main.Relabel()
  if state ~= nil then
    refreshBet()
  end
end

function Main.Close()
  if state ~= nil then
    -- The server has settled every drop it answered; the lobby shows that at once.
    Session.settle(state.serverBalance)
  end
  state = nil
  if root ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(root) then
    T.Tweens.KillOf(root)
  end
  root = nil
  Debug.Log("plinko: closed")
end

return Main

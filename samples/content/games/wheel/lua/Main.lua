-- Lucky Wheel: the day's free spin. The wheel turns slowly while idle; a spin asks the server, which
-- picks the prize and where the pointer comes to rest, spins up, glides to that angle and shows the prize
-- with sparks and coins. Once spun, the button counts down to the next UTC day.
local CS = CS
local Engine = CS.Corvel.Engine
local Debug = Engine.Debug
local T = Engine.Tweening
local facade = CS.Corvel.ResourcesManager.Instance

local Main = {}
local Bundle, Requester = "game_wheel/ui", "game_wheel"
local ctx, Ui, Texts, Session
local root, wheel, spinButton, spinLabel, purseLabel, panel, prizes
local state

local function own(tween)
  return tween:WithTarget(root)
end

local function sound(name)
  CS.Corvel.SoundPlayerManager.Instance:PlayGameSound(Bundle, name)
end

local function refreshPurse(balance)
  purseLabel.text = Ui.coins(balance or Session.balance)
end

local function countdown()
  if state == nil then
    return false
  end
  local left = state.nextSpin - os.time()
  if left <= 0 or state.nextSpin == 0 then
    spinButton.interactable = true
    spinLabel.text = Texts.get("wheel_spin")
    return false
  end
  spinButton.interactable = false
  spinLabel.text = Texts.get("wheel_wait", string.format("%02d:%02d:%02d", left // 3600, left // 60 % 60, left % 60))
  return true
end

local function startCountdown()
  if countdown() and state.timer == nil then
    state.timer = CS.Corvel.LuaTimer.Add(1000, 1000, function()
      local going = countdown()
      if not going and state ~= nil then
        state.timer = nil
      end
      return going
    end)
  end
end

local function showPrize(reply)
  panel:SetActive(true)
  panel.transform.localScale = Engine.Vector3(0.3, 0.3, 1)
  panel.transform:ScaleTo(1, 0.4):WithEase(T.Easing.OutBack)
  panel.transform:Find("Amount"):GetComponent(Engine.UI.Text).text = Texts.get("prize", Ui.coins(reply.prize))
  local sparks = facade:GetUiObject("uigamestart", "sparks", Requester)
  if sparks ~= nil then
    local burst = Engine.Object.Instantiate(sparks, panel.transform, false)
    burst.transform.localPosition = Engine.Vector3(0, 40, 0)
  end
  sound("prize")
  own(T.Tweens.Delay(2.2, function()
    panel:SetActive(false)
    Session.settle(reply.balance)
    refreshPurse(reply.balance)
    state.spinning = false
    state.spins = state.spins + 1
    Debug.Log(string.format("wheel: spin %d segment %d prize %d balance %d", state.spins, reply.segment, reply.prize, reply.balance))
    startCountdown()
  end))
end

local function onReply(reply)
  if state == nil then
    return
  end
  state.nextSpin = reply.next_wheel_unix
  Session.nextWheel = reply.next_wheel_unix
  if reply.result ~= "OK" then
    state.spinning = false
    Debug.Log("wheel: refused " .. tostring(reply.result))
    wheel:SwitchNone()
    startCountdown()
    return
  end
  -- The wheel turns clockwise; the pointer at the top rests `angle` degrees into the wheel when the
  -- wheel has turned 360 - angle.
  wheel:SwitchStart(360 - reply.angle, function()
    if state ~= nil then
      showPrize(reply)
    end
  end)
end

function Main.Spin()
  if state == nil or state.spinning or not Session.online or (state.nextSpin ~= 0 and state.nextSpin > os.time()) then
    return false
  end
  state.spinning = true
  spinButton.interactable = false
  sound("spin")
  return Session.request("WHEEL_SPIN", {}, onReply, true)
end

function Main.State()
  return state
end

local function build()
  root = Ui.rect(ctx.root, "Wheel", { 0, 0 }, { 1, 1 })
  Ui.image(root, "lobby/main", "background")
  Ui.image(Ui.box(root.transform, "Glow", { 0.5, 0.5 }, { 640, 640 }, { -120, -20 }), Bundle, "glow", Requester)
  local node = Ui.box(root.transform, "Disc", { 0.5, 0.5 }, { 520, 520 }, { -120, -20 })
  Ui.image(node, Bundle, "wheel", Requester)
  for i, prize in ipairs(prizes) do
    local angle = math.rad((i - 0.5) * 360 / #prizes)
    local label = Ui.caption(node.transform, "Prize_" .. i, { 0.5, 0.5 }, { 140, 44 }, { 170 * math.sin(angle), 170 * math.cos(angle) }, 30, Ui.white)
    label.transform.localEulerAngles = Engine.Vector3(0, 0, 90 - math.deg(angle))
    label.text = Ui.coins(prize)
  end
  Ui.image(Ui.box(root.transform, "Pointer", { 0.5, 0.5 }, { 90, 110 }, { -120, 262 }), Bundle, "pointer", Requester)
  wheel = node:AddComponent(CS.Corvel.LuckyWheel)
  wheel.node = node.transform
  wheel:Init(900, 12, 0.8, 1.6)

  local title = Ui.caption(root.transform, "Title", { 0.5, 0.5 }, { 420, 70 }, { 390, 170 }, 48)
  title.text = Texts.get("game_wheel")
  spinButton, spinLabel = Ui.button(root.transform, "Spin", { 0.5, 0.5 }, { 320, 96 }, { 390, 20 }, "button_gold", Texts.get("wheel_spin"), function() Main.Spin() end, 30)
  Ui.button(root.transform, "Back", { 0, 1 }, { 150, 62 }, { 95, -50 }, "button_red", Texts.get("back"), function() ctx.back() end, 24)
  local purse = Ui.box(root.transform, "Purse", { 1, 1 }, { 260, 60 }, { -300, -50 })
  Ui.image(purse, "lobby/main", "progress_back")
  Ui.image(Ui.box(purse.transform, "Coin", { 0, 0.5 }, { 56, 56 }, { 22, 0 }), "lobby/main", "coin")
  purseLabel = Ui.caption(purse.transform, "Balance", { 0.5, 0.5 }, { 180, 56 }, { 20, 0 }, 30)

  panel = Ui.box(root.transform, "PrizePanel", { 0.5, 0.5 }, { 560, 300 }, { 0, 0 })
  Ui.image(panel, "lobby/main", "panel")
  Ui.image(Ui.box(panel.transform, "Coin", { 0.5, 0.5 }, { 110, 110 }, { 0, 60 }), "lobby/main", "coin")
  Ui.caption(panel.transform, "Amount", { 0.5, 0.5 }, { 500, 70 }, { 0, -60 }, 40)
  panel:SetActive(false)
end

function Main.Start(context)
  if type(context) ~= "table" then
    require("Start.Lua.Lobby").Open("game_wheel")
    return
  end
  ctx = context
  Ui, Texts, Session = ctx.Ui, ctx.Texts, ctx.Session
  -- The prizes are the server's; until its rules arrive the wheel shows the demo's table.
  prizes = { 100, 500, 200, 1000, 150, 2500, 250, 750, 120, 5000, 300, 400 }
  state = { spinning = false, spins = 0, nextSpin = Session.nextWheel or 0 }
  build()
  refreshPurse()
  startCountdown()
  Session.request("RULES", {}, function(rules)
    if state ~= nil and rules.wheel_prizes ~= nil and #rules.wheel_prizes == #prizes then
      for i, prize in ipairs(rules.wheel_prizes) do
        root.transform:Find("Disc/Prize_" .. i):GetComponent(Engine.UI.Text).text = Ui.coins(prize)
      end
    end
  end)
  Debug.Log("wheel: started")
end

function Main.Relabel()
  if state ~= nil then
    countdown()
  end
end

function Main.Close()
  if state ~= nil and state.timer ~= nil then
    CS.Corvel.LuaTimer.Delete(state.timer)
  end
  state = nil
  if root ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(root) then
    T.Tweens.KillOf(root)
  end
  root = nil
  Debug.Log("wheel: closed")
end

return Main

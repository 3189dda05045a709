-- The settings panel: music and game sounds through the sound player, the language of every text, the
-- log switch and a restart that reloads updated scripts. Choices are kept in the stored settings.
local CS = CS
local Engine = CS.Corvel.Engine
local Debug = Engine.Debug
local PlayerPrefs = Engine.PlayerPrefs
local Ui = require("Start.Lua.Ui")
local Texts = require("Start.Lua.Texts")

local Settings = {}
local panel

local function flag(key, default)
  return PlayerPrefs.GetInt(key, default and 1 or 0) == 1
end

local function setFlag(key, on)
  PlayerPrefs.SetInt(key, on and 1 or 0)
  PlayerPrefs.Save()
end

-- Puts the stored choices into effect (at the lobby's start).
function Settings.Apply()
  local sound = CS.Corvel.SoundPlayerManager.Instance
  sound:PlayMusic("lobby/main", "music")
  sound:IsPlayBgMusic(flag("music", true))
  sound.canPlayGameSound = flag("sound", true)
  CS.Corvel.UpdateManager.Instance.openLog = flag("openlog", true)
end

function Settings.IsOpen()
  return panel ~= nil and not CS.Corvel.EngineObjectExtention.IsNull(panel)
end

function Settings.Close()
  if Settings.IsOpen() then
    Engine.Object.Destroy(panel)
  end
  panel = nil
end

local function row(parent, index, key, value, onClick)
  local y = 120 - index * 78
  local name = Ui.label(parent, "Row_" .. key, { 0.5, 0.5 }, { 0.5, 0.5 }, 28, Texts.get(key), Ui.gold, "MiddleLeft")
  name.rectTransform.sizeDelta = Engine.Vector2(240, 60)
  name.rectTransform.anchoredPosition = Engine.Vector2(-130, y)
  local _, label = Ui.button(parent, "Switch_" .. key, { 0.5, 0.5 }, { 220, 62 }, { 130, y }, "button_gold", value, onClick, 24)
  return label
end

function Settings.Show(parent, lobby)
  Settings.Close()
  panel = Ui.rect(parent, "SettingsPanel", { 0, 0 }, { 1, 1 })
  local shade = panel:AddComponent(CS.Corvel.Engine.UI.Image)
  shade.color = Engine.Color(0, 0, 0, 0.6)
  local box = Ui.box(panel.transform, "Box", { 0.5, 0.5 }, { 620, 520 })
  Ui.image(box, "lobby/main", "panel")
  Ui.label(box.transform, "Title", { 0, 1 }, { 1, 1 }, 38, Texts.get("settings"), Ui.gold).rectTransform.offsetMin = Engine.Vector2(0, -80)
  local sound = CS.Corvel.SoundPlayerManager.Instance
  local function onOff(on) return Texts.get(on and "on" or "off") end
  local music, effects, language, log
  music = row(box.transform, 0, "music", onOff(flag("music", true)), function()
    local on = not flag("music", true)
    setFlag("music", on)
    sound:IsPlayBgMusic(on)
    music.text = onOff(on)
  end)
  effects = row(box.transform, 1, "sound", onOff(flag("sound", true)), function()
    local on = not flag("sound", true)
    setFlag("sound", on)
    sound.canPlayGameSound = on
    effects.text = onOff(on)
  end)
  language = row(box.transform, 2, "language", Texts.get(Texts.language() == 0 and "english" or "portuguese"), function()
    Texts.setLanguage(1 - Texts.language())
    lobby.Relabel()
    Settings.Show(parent, lobby)
  end)
  log = row(box.transform, 3, "log", onOff(flag("openlog", true)), function()
    local on = not flag("openlog", true)
    setFlag("openlog", on)
    CS.Corvel.UpdateManager.Instance.openLog = on
    log.text = onOff(on)
  end)
  Ui.button(box.transform, "Restart", { 0.5, 0 }, { 220, 66 }, { -125, 60 }, "button_red", Texts.get("restart"), function()
    Debug.Log("settings: restart")
    lobby.Close()
    -- A frame later: the button's click sound is asked for in this frame, before the bundles are reset.
    CS.Corvel.LuaTimer.Add(100, 0, function()
      CS.Corvel.UpdateManager.Instance:Restar()
      return false
    end)
  end, 24)
  Ui.button(box.transform, "Close", { 0.5, 0 }, { 220, 66 }, { 125, 60 }, "button_green", Texts.get("close"), Settings.Close, 24)
end

return Settings

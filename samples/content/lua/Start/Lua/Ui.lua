-- Small helpers the lobby and the games build their screens with: rectangles anchored in their parent,
-- images from bundles, labels, buttons and progress bars.
local CS = CS
local Engine = CS.Corvel.Engine
local UI = Engine.UI
local Debug = Engine.Debug
local facade = CS.Corvel.ResourcesManager.Instance

local Ui = {}

Ui.gold = Engine.Color(1, 0.86, 0.42, 1)
Ui.white = Engine.Color(1, 1, 1, 1)
Ui.dim = Engine.Color(0.8, 0.72, 0.95, 1)

-- A rectangle filling the part of its parent between two anchors (fractions), moved by an offset.
function Ui.rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax)
  local go = Engine.GameObject(name, Engine.RectTransform)
  local rect = go.transform
  rect:SetParent(parent, false)
  rect.anchorMin = Engine.Vector2(anchorMin[1], anchorMin[2])
  rect.anchorMax = Engine.Vector2(anchorMax[1], anchorMax[2])
  rect.offsetMin = offsetMin and Engine.Vector2(offsetMin[1], offsetMin[2]) or Engine.Vector2.zero
  rect.offsetMax = offsetMax and Engine.Vector2(offsetMax[1], offsetMax[2]) or Engine.Vector2.zero
  return go
end

-- A rectangle of a fixed size centred on a point of its parent (anchor fractions), shifted by pos.
function Ui.box(parent, name, anchor, size, pos)
  local go = Engine.GameObject(name, Engine.RectTransform)
  local rect = go.transform
  rect:SetParent(parent, false)
  rect.anchorMin = Engine.Vector2(anchor[1], anchor[2])
  rect.anchorMax = Engine.Vector2(anchor[1], anchor[2])
  rect.sizeDelta = Engine.Vector2(size[1], size[2])
  rect.anchoredPosition = pos and Engine.Vector2(pos[1], pos[2]) or Engine.Vector2.zero
  return go
end

function Ui.sprite(bundle, name, requester)
  local sprite = facade:GetSprite(bundle, name, requester or "lobby")
  if sprite == nil then
    Debug.LogWarning("ui: no sprite " .. bundle .. "/" .. name)
  end
  return sprite
end

-- An image of a bundle's sprite on go (sliced when the sprite has borders); a plain colour without one.
function Ui.image(go, bundle, name, requester, color)
  local image = go:AddComponent(UI.Image)
  if bundle ~= nil then
    image.sprite = Ui.sprite(bundle, name, requester)
    if image.sprite ~= nil and image.hasBorder then
      image.type = "Sliced"
    end
  end
  if color ~= nil then
    image.color = color
  end
  return image
end

function Ui.label(parent, name, anchorMin, anchorMax, size, text, color, alignment)
  local go = Ui.rect(parent, name, anchorMin, anchorMax)
  local t = go:AddComponent(UI.Text)
  t.fontSize = size
  t.alignment = alignment or "MiddleCenter"
  t.color = color or Ui.white
  t.raycastTarget = false
  t.text = text or ""
  return t
end

-- A label of a fixed size centred on a point of its parent, like Ui.box.
function Ui.caption(parent, name, anchor, size, pos, fontSize, color)
  local t = Ui.box(parent, name, anchor, size, pos):AddComponent(UI.Text)
  t.fontSize = fontSize
  t.alignment = "MiddleCenter"
  t.color = color or Ui.gold
  t.raycastTarget = false
  return t
end

-- A button: a sprite of the lobby bundle with a label over it; onClick gets no arguments.
function Ui.button(parent, name, anchor, size, pos, skin, text, onClick, fontSize)
  local go = Ui.box(parent, name, anchor, size, pos)
  local image = Ui.image(go, "lobby/main", skin or "button_gold")
  local button = go:AddComponent(UI.Button)
  button.targetGraphic = image
  go:AddComponent(CS.Corvel.ClickSound)
  local label = Ui.label(go.transform, "Label", { 0, 0 }, { 1, 1 }, fontSize or 26, text, Engine.Color(0.25, 0.1, 0, 1))
  label.rectTransform.offsetMin = Engine.Vector2(8, 6)
  label.rectTransform.offsetMax = Engine.Vector2(-8, 0)
  if onClick ~= nil then
    button.onClick:AddListener(function()
      local ok, err = pcall(onClick)
      if not ok then
        Debug.LogError("ui: " .. name .. " failed: " .. tostring(err))
      end
    end)
  end
  return button, label
end

-- A game's own round button: its sprite with a white caption over it; onClick gets no arguments.
function Ui.imageButton(parent, name, anchor, size, pos, bundle, sprite, requester, text, fontSize, onClick)
  local go = Ui.box(parent, name, anchor, size, pos)
  local button = go:AddComponent(UI.Button)
  button.targetGraphic = Ui.image(go, bundle, sprite, requester)
  button.onClick:AddListener(function()
    local ok, err = pcall(onClick)
    if not ok then
      Debug.LogError("ui: " .. name .. " failed: " .. tostring(err))
    end
  end)
  Ui.caption(go.transform, "Label", { 0.5, 0.5 }, { size[1] - 10, fontSize + 20 }, { 0, 0 }, fontSize, Ui.white).text = text
  return go
end

-- A game screen's top corners: the way back to the lobby on the left, the purse on the right. Returns
-- the purse's caption.
function Ui.gameBar(parent, backText, onBack)
  Ui.button(parent, "Back", { 0, 1 }, { 150, 62 }, { 95, -50 }, "button_red", backText, onBack, 24)
  local purse = Ui.box(parent, "Purse", { 1, 1 }, { 260, 60 }, { -300, -50 })
  Ui.image(purse, "lobby/main", "progress_back")
  Ui.image(Ui.box(purse.transform, "Coin", { 0, 0.5 }, { 56, 56 }, { 22, 0 }), "lobby/main", "coin")
  return Ui.caption(purse.transform, "Balance", { 0.5, 0.5 }, { 180, 56 }, { 20, 0 }, 30)
end

-- A progress bar: a back and a fill that grows from the left; returns a function taking 0..1.
function Ui.progress(parent, name, anchor, size, pos)
  local go = Ui.box(parent, name, anchor, size, pos)
  Ui.image(go, "lobby/main", "progress_back")
  local fill = Ui.rect(go.transform, "Fill", { 0, 0 }, { 0, 1 }, { 3, 3 }, { 3, -3 })
  Ui.image(fill, "lobby/main", "progress_fill")
  local width = size[1] - 6
  local function set(fraction)
    fraction = math.max(0, math.min(1, fraction))
    fill.transform.offsetMax = Engine.Vector2(math.max(20, width * fraction) + 3, -3)
  end
  set(0)
  return go, set
end

-- A multiple of the bet given in tenths, as people read it: 0.5x, 2x, 10,000x.
function Ui.multiple(tenths)
  if tenths % 10 == 0 then
    return Ui.coins(tenths // 10) .. "x"
  end
  return string.format("%.1fx", tenths / 10)
end

-- Coins as people read them: 12,345.
function Ui.coins(n)
  local s = tostring(math.floor(n))
  local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  return (out:gsub("^,", ""):gsub("^%-,", "-"))
end

return Ui

-- The app package update: config.bytes' appVersionUrl names a JSON file ({ "version", "url", "md5",
-- "force" }, as tools/release.sh writes it); when it offers a newer version than the running app, the
-- loading screen's prompt asks the player, and the archive is downloaded, checked against its MD5 and
-- handed to the desktop's installer.
local CS = CS
local Engine = CS.Corvel.Engine
local Debug = Engine.Debug
local json = require "rapidjson"

local AppUpdate = {}

local function parts(version)
  local list = {}
  for n in tostring(version):gmatch("%d+") do
    list[#list + 1] = tonumber(n)
  end
  return list
end

-- Whether version a comes after version b, part by part ("1.10.0" after "1.9.3").
function AppUpdate.IsNewer(a, b)
  local x, y = parts(a), parts(b)
  for i = 1, math.max(#x, #y) do
    local p, q = x[i] or 0, y[i] or 0
    if p ~= q then
      return p > q
    end
  end
  return false
end

local function offer(info, address, hideLoading)
  local launcher = Engine.Object.FindObjectOfType(CS.Corvel.GameLaunch)
  if launcher == nil then
    return
  end
  local config = CS.Corvel.AppVersionConfig()
  config.version = info.version
  config.url = address
  config.forceUpdate = info.force == true
  Debug.Log("app update: " .. info.version .. " offered at " .. address)
  launcher:UpdateAppVersion(config, function()
    hideLoading()
    CS.Corvel.UpdateManager.Instance:StartDownLoadApk(address, tostring(info.md5 or ""), function(percent, bytes) end, function(ok)
      Debug.Log("app update: " .. info.version .. (ok and " handed to the installer" or " failed"))
    end)
  end, hideLoading)
end

-- Asks the app-version file and offers a newer app; nothing happens without an address.
function AppUpdate.Check(hideLoading)
  local url = CS.Corvel.UpdateManager.Instance.appVersionUrl
  if url == nil or url == "" then
    return
  end
  CS.Corvel.HttpTool.Instance:HttpGet(url .. "?time=" .. os.time(), function(_, text)
    local info = json.decode(text)
    if type(info) ~= "table" or type(info.version) ~= "string" or type(info.url) ~= "string" then
      Debug.LogWarning("app update: " .. url .. " is not an app-version file")
      return
    end
    if not AppUpdate.IsNewer(info.version, Engine.Application.version) then
      return
    end
    -- A relative address lies beside the app-version file.
    local address = info.url:match("^https?://") and info.url or (url:gsub("[^/]*$", "") .. info.url)
    offer(info, address, hideLoading)
  end, function(_, err)
    Debug.LogWarning("app update: " .. url .. " unreachable: " .. tostring(err))
  end)
end

return AppUpdate

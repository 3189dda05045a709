-- The lobby's and the games' texts in English (0) and Portuguese (1), the language index kept in the
-- setting "languageid" like the loading screen's.
local PlayerPrefs = CS.Corvel.Engine.PlayerPrefs

local Texts = {}

local table_ = {
  title = { "Corvel Casino", "Cassino Corvel" },
  balance = { "Balance", "Saldo" },
  connecting = { "Connecting…", "Conectando…" },
  offline = { "Offline — retrying", "Sem conexão — tentando de novo" },
  download = { "Download %s", "Baixar %s" },
  downloading = { "Downloading %d%%", "Baixando %d%%" },
  checking = { "Checking…", "Verificando…" },
  play = { "Play", "Jogar" },
  game_slots = { "Golden Sevens", "Setes Dourados" },
  game_plinko = { "Plinko Drop", "Plinko" },
  game_keno = { "Keno Stars", "Keno Estrelas" },
  game_wheel = { "Lucky Wheel", "Roda da Sorte" },
  soon = { "Coming soon", "Em breve" },
  settings = { "Settings", "Configurações" },
  music = { "Music", "Música" },
  sound = { "Sound", "Som" },
  language = { "Language", "Idioma" },
  log = { "Log", "Registro" },
  on = { "On", "Ligado" },
  off = { "Off", "Desligado" },
  english = { "English", "English" },
  portuguese = { "Português", "Português" },
  restart = { "Restart", "Reiniciar" },
  close = { "Close", "Fechar" },
  back = { "Lobby", "Lobby" },
  spin = { "SPIN", "GIRAR" },
  auto = { "AUTO", "AUTO" },
  stop = { "STOP", "PARAR" },
  bet = { "Bet", "Aposta" },
  win = { "Win", "Ganho" },
  big_win = { "BIG WIN", "GRANDE GANHO" },
  no_funds = { "Not enough coins", "Moedas insuficientes" },
  refused = { "The server refused: %s", "O servidor recusou: %s" },
  drop = { "DROP", "SOLTAR" },
  rows = { "Rows", "Linhas" },
  pick = { "Pick up to 10 numbers", "Escolha até 10 números" },
  draw = { "DRAW", "SORTEAR" },
  clear = { "CLEAR", "LIMPAR" },
  hits = { "Hits", "Acertos" },
  wheel_spin = { "SPIN FREE", "GIRAR GRÁTIS" },
  wheel_wait = { "Next spin in %s", "Próximo giro em %s" },
  prize = { "You won %s coins!", "Você ganhou %s moedas!" },
  wait_balls = { "Wait for the balls to land", "Espere as bolas caírem" },
  bonus_hit = { "Bonus star! %s", "Estrela bônus! %s" },
  picks = { "Picks %d/%d", "Escolhas %d/%d" },
  quick = { "QUICK", "RÁPIDO" },
}

function Texts.language()
  return PlayerPrefs.GetInt("languageid", 0)
end

function Texts.setLanguage(index)
  PlayerPrefs.SetInt("languageid", index)
  PlayerPrefs.Save()
end

-- The text of key in the current language, formatted with the extra arguments.
function Texts.get(key, ...)
  local entry = table_[key]
  if entry == nil then
    return key
  end
  local text = entry[Texts.language() + 1] or entry[1]
  if select("#", ...) > 0 then
    return string.format(text, ...)
  end
  return text
end

return Texts

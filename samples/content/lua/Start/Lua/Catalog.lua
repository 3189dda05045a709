-- The lobby's games: each is a game folder on the content server (games/NAME in the source), downloaded
-- the first time the player enters it.
return {
  { game = "game_slots", title = "game_slots", icon = "icon_slots", module = "Game_slots.Main" },
  { game = "game_plinko", title = "game_plinko", icon = "icon_plinko", module = "Game_plinko.Main" },
  { game = "game_keno", title = "game_keno", icon = "icon_keno", module = "Game_keno.Main" },
  { game = "game_wheel", title = "game_wheel", icon = "icon_wheel", module = "Game_wheel.Main" },
}

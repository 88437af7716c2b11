"""Dialog media and point ambiences of chapters 4 and 5, merged into media_content.py's tables: the illustrations, flash
pictures and animation templates their dialogs name, and the ambience each point's sound set starts (clips that
make_sound_content.py already writes)."""

ILLUSTRATIONS = {
    "ch4_the": {"ch4_the_ill_quarry": "stone", "ch4_the_ill_crystal_rock": "crystal", "ch4_the_cristal": "crystal",
                "ch4_the_ill_pillar": "horns", "ch4_the_ill_gate": "door", "ch4_the_ill_drawings": "wall",
                "ch4_the_ill_stairs": "stone", "ch4_the_ill_rubble": "dust", "ch4_the_ill_hands": "horns"},
    "ch4_ast": {"ch4_ast_ill_chalk": "wall", "ch4_ast_ill_crystal_rock": "crystal", "ch4_ast_cristal": "crystal",
                "ch4_ast_ill_pillar": "horns", "ch4_ast_ill_gate": "door", "ch4_ast_ill_drawings": "wall",
                "ch4_ast_ill_stairs": "stone", "ch4_ast_ill_rubble": "dust", "ch4_ast_ill_horns": "horns"},
    "ch5_the": {"ch5_the_ill_heart": "sun", "ch5_the_ill_round_hall": "thread", "ch5_the_ill_mirror": "crystal",
                "ch5_the_ill_fountain": "river", "ch5_the_ill_bench": "stone", "ch5_the_ill_center": "door"},
    "ch5_ast": {"ch5_ast_ill_heart": "wall", "ch5_ast_ill_round_hall": "horns", "ch5_ast_ill_mirror": "crystal",
                "ch5_ast_ill_fountain": "river", "ch5_ast_ill_bench": "stone", "ch5_ast_ill_center": "door"},
}

FLASHES = {
    "ch4_the": {"ch4_the_flash_pillar": "horns", "ch4_the_flash_drawings": "wall", "ch4_the_flash_glare": "sun"},
    "ch4_ast": {"ch4_ast_flash_pillar": "horns", "ch4_ast_flash_drawings": "wall", "ch4_ast_flash_dark": "horns"},
    "ch5_the": {"ch5_the_flash_mirror": "crystal"},
    "ch5_ast": {"ch5_ast_flash_mirror": "crystal"},
}

# Same layout as media_content.TEMPLATES.
TEMPLATES = {
    "ch4_the": {"ch4_the_anim_bridge": ("river", "disc", [
        ("bridge_sway", 2.0, False, [(0, -30, 0), (1.0, 30, -10), (2.0, -30, 0)], [(0, 1), (2.0, 1)]),
        ("bridge_cross", 3.0, False, [(0, -220, 0), (3.0, 220, 0)], [(0, 1), (2.4, 1), (3.0, 0.2)])], [])},
    "ch4_ast": {"ch4_ast_anim_moon": ("wall", "disc", [
        ("moon_rise", 3.0, False, [(0, 0, -300), (3.0, 0, 180)], [(0, 0.2), (1.5, 1), (3.0, 1)])], [])},
    # The last flash: the moon falls over the other character.
    "ch5_the": {"ch5_the_anim_ppo0": ("horns", "disc", [
        ("last_flash_the", 3.0, False, [(0, 0, 320), (3.0, 0, 60)], [(0, 0.4), (1.0, 1), (3.0, 1)])], [])},
    "ch5_ast": {"ch5_ast_anim_ppo0": ("sun", "glow", [
        ("last_flash_ast", 3.0, False, [(0, 0, 320), (3.0, 0, 60)], [(0, 0.4), (1.0, 1), (3.0, 1)])], [])},
}

POINT_AMBIENCES = {
    "ch4_the_ppo0": "amb_ch0_the_stone", "ch4_the_ppo1": "amb_ch1_the_wall", "ch4_the_ppf1": "amb_ch0_the_stone",
    "ch4_the_ppf2": "amb_dawn_wind", "ch4_the_ppo2": "amb_ch1_the_gate", "ch4_the_ppf3": "amb_ch1_the_wall",
    "ch4_the_ppf4": "amb_ch0_the_stone",
    "ch4_ast_ppo0": "amb_ch0_ast_maze", "ch4_ast_ppo1": "amb_ch0_ast_niche", "ch4_ast_ppf1": "amb_ch0_ast_maze",
    "ch4_ast_ppf2": "amb_night_walls", "ch4_ast_ppo2": "amb_ch0_ast_door", "ch4_ast_ppf3": "amb_ch1_ast_lines",
    "ch4_ast_ppf4": "amb_ch0_ast_maze",
    "ch5_the_ppo0": "amb_ch0_the_meadow", "ch5_the_ppo1": "amb_corridor", "ch5_the_ppf1": "amb_ch0_the_stone",
    "ch5_the_ppo2": "amb_ch0_the_river", "ch5_the_ppf2": "amb_ch1_the_wall", "ch5_the_ppo3": "amb_ch0_the_dusk",
    "ch5_ast_ppo0": "amb_ch0_ast_maze", "ch5_ast_ppo1": "amb_corridor", "ch5_ast_ppf1": "amb_ch0_ast_niche",
    "ch5_ast_ppo2": "amb_ch0_ast_river", "ch5_ast_ppf2": "amb_ch1_ast_lines", "ch5_ast_ppo3": "amb_ch0_ast_door",
}


def merge(illustrations, flashes, templates, ambiences):
    """Adds the tables above to media_content.py's own."""
    illustrations.update(ILLUSTRATIONS)
    flashes.update(FLASHES)
    templates.update(TEMPLATES)
    ambiences.update(POINT_AMBIENCES)

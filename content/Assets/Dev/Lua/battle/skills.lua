-- The battle's skills, in the order of the skill bar: the name shown and logged, the button's label, its key, its
-- icon (a template put on the button), the skill timeline, who casts it and on whom (character names on the battle
-- stage). A timeline's positions are the stage's, so a skill's caster and target are the ones its timeline was made
-- for. `moments` are times in the timeline the battle logs as the skill passes them ("[battle] Slash: the blow lands
-- on Enemy1"), for screenshots mid-skill. `hp` are the HP changes the skill makes on its target at times of the
-- timeline: the numbers and times of its timeline's OrvelSignalTrack clips, written again here (battle/hp keeps
-- the HP; a test checks the two agree).
return {
  { name = 'Slash', label = 'Slash 斩击', key = 'Digit1', icon = 'Assets/Art/UI/Battle/SkillIconSlash',
    timeline = 'Assets/Art/Timeline/Battle/Slash', caster = 'Hero1', target = 'Enemy1',
    moments = { { at = 0.75, text = 'swings at' }, { at = 1.1, text = 'the blow lands on' } },
    hp = { { at = 1.04, amount = -128 } } },
  { name = 'Fire Bolt', label = 'Fire Bolt 火球', key = 'Digit2', icon = 'Assets/Art/UI/Battle/SkillIconFireBolt',
    timeline = 'Assets/Art/Timeline/Battle/FireBolt', caster = 'Hero2', target = 'Enemy2',
    moments = { { at = 1.0, text = 'the bolt flies at' }, { at = 1.4, text = 'the bolt lands on' } },
    hp = { { at = 1.37, amount = -236 } } },
  { name = 'Heal', label = 'Heal 治疗', key = 'Digit3', icon = 'Assets/Art/UI/Battle/SkillIconHeal',
    timeline = 'Assets/Art/Timeline/Battle/Heal', caster = 'Hero3', target = 'Hero1',
    moments = { { at = 0.8, text = 'the glow reaches' } },
    hp = { { at = 0.6, amount = 85 } } },
}

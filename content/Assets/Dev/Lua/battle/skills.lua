-- The battle's skills, in the order of the skill bar: the name shown and logged, the button's label, the skill
-- timeline, who casts it and on whom (character names on the battle stage). A timeline's positions are the stage's,
-- so a skill's caster and target are the ones its timeline was made for.
return {
  { name = 'Slash', label = 'Slash 斩击', key = 'Digit1',
    timeline = 'Assets/Art/Timeline/Battle/Slash', caster = 'Hero1', target = 'Enemy1' },
  { name = 'Fire Bolt', label = 'Fire Bolt 火球', key = 'Digit2',
    timeline = 'Assets/Art/Timeline/Battle/FireBolt', caster = 'Hero2', target = 'Enemy2' },
  { name = 'Heal', label = 'Heal 治疗', key = 'Digit3',
    timeline = 'Assets/Art/Timeline/Battle/Heal', caster = 'Hero3', target = 'Hero1' },
}

-- The battle's skills. `heroes` is the skill bar, in its order: the skill's name (as the server knows it), the
-- i18n key of its label, its key, its icon (a template put on the button), who casts it, which side it is cast on
-- (`enemy` or `hero`), and its timeline per target. A timeline's positions are the stage's (where the caster walks
-- to, where a bolt flies), so a skill that moves or shoots has one timeline per target; one with nothing placed in
-- the world (Heal) has one for all. `moments` are times in the timeline the battle logs as the skill passes them
-- ("[battle] Slash: the blow lands on Enemy1"), for screenshots mid-skill.
--
-- The enemies' one skill, Claw, has a timeline per enemy and hero: `skills.timeline(actor, skill, target)` finds
-- the timeline of any action the server reports.

local skills = {}

local TIMELINES = 'Assets/Art/Timeline/Battle/'

skills.heroes = {
  { name = 'Slash', label = 'battle.slash', key = 'Digit1', icon = 'Assets/Art/UI/Battle/SkillIconSlash',
    caster = 'Hero1', side = 'enemy',
    timelines = { Enemy1 = TIMELINES .. 'Slash', Enemy2 = TIMELINES .. 'SlashEnemy2', Enemy3 = TIMELINES .. 'SlashEnemy3' },
    moments = { { at = 0.75, text = 'swings at' }, { at = 1.1, text = 'the blow lands on' } } },
  { name = 'Fire Bolt', label = 'battle.fireBolt', key = 'Digit2', icon = 'Assets/Art/UI/Battle/SkillIconFireBolt',
    caster = 'Hero2', side = 'enemy',
    timelines = { Enemy1 = TIMELINES .. 'FireBoltEnemy1', Enemy2 = TIMELINES .. 'FireBolt', Enemy3 = TIMELINES .. 'FireBoltEnemy3' },
    moments = { { at = 1.0, text = 'the bolt flies at' }, { at = 1.4, text = 'the bolt lands on' } } },
  { name = 'Heal', label = 'battle.heal', key = 'Digit3', icon = 'Assets/Art/UI/Battle/SkillIconHeal',
    caster = 'Hero3', side = 'hero', timeline = TIMELINES .. 'Heal',
    moments = { { at = 0.8, text = 'the glow reaches' } } },
}

local byName = {}
for _, skill in ipairs(skills.heroes) do byName[skill.name] = skill end

-- The enemies' attack: a walk up to the hero, a rake with attack_1 and a walk back.
skills.CLAW = 'Claw'

-- The hero skill of that name, or nil.
function skills.find(name)
  return byName[name]
end

-- The timeline path that plays `actor` using `skill` on `target`, or nil when the battle has none for it.
function skills.timeline(actor, skill, target)
  if skill == skills.CLAW then
    return TIMELINES .. 'Claw/' .. actor .. target
  end
  local known = byName[skill]
  if not known or known.caster ~= actor then return nil end
  return known.timeline or known.timelines[target]
end

-- The moments of a skill (nil for the enemies' claw).
function skills.moments(skill)
  local known = byName[skill]
  return known and known.moments
end

return skills

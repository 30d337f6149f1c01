namespace Orvel.Client.Timeline;

/// <summary>The action states the characters' animators share; a name is both the clip looked for and the state played.</summary>
public enum enumAni
{
    born = 0,
    idle = 1,
    walk = 2,
    attack_1 = 3,
    attack_1_1 = 4,
    attack_1_2 = 5,
    attack_1_3 = 6,
    attack_2 = 7,
    attack_2_1 = 8,
    attack_2_2 = 9,
    attack_2_3 = 10,
    attack_3 = 11,
    attack_3_1 = 12,
    attack_3_2 = 13,
    attack_3_3 = 14,
    attack_4 = 15,
    attack_4_1 = 16,
    attack_4_2 = 17,
    attack_4_3 = 18,
    hit = 19,
    dizzy = 20,
    die = 21,
}

namespace Orvel.Client.Timeline;

/// <summary>The mount points of a character: each is an empty child named "fx_" followed by the member's name.</summary>
public enum enumProp
{
    root = 0,
    head = 1,
    chest = 2,
    spine = 3,
    hand_l = 4,
    hand_r = 5,
    foot_l = 6,
    foot_r = 7,
    weapon_l = 8,
    weapon_r = 9,
    weapon_01 = 10,
    weapon_02 = 11,
    weapon_03 = 12,
    weapon_04 = 13,
    weapon_05 = 14,
}

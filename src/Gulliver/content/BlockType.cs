namespace Gulliver.Content;

/// <summary>Every kind of course block. Values are stored, so they never move: Ending stays 27.</summary>
public enum BlockType
{
    Starting = 0, Simple = 1, Simple_x2 = 2, Simple_x3 = 3, Truck = 4, Truck_x3 = 5, Fence = 6,
    Fan_L1 = 7, Fan_L2 = 8, Fan_L3 = 9, Accelerator = 10, Spikes = 11, Plank = 12, Crowd = 13,
    Zigzag_L1 = 14, Zigzag_L2 = 15, Wall_1 = 16, Wall_2 = 17, Wall_3 = 18, Stairs = 19,
    Seesaw_L1 = 20, Seesaw_L2 = 21, JointDoor_Small_L = 22, JointDoor_Small_R = 23,
    JointDoor_Big_L = 24, JointDoor_Big_R = 25, JointDoor_Big_RL = 26, Ending = 27,
    RotatingDoor_L = 28, RotatingDoor_R = 29, RotatingDoor_RL = 30,
    SeesawPlank_L1 = 31, SeesawPlank_L2 = 32,
}

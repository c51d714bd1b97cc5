namespace Regrip.App.Tracking;

/// <summary>The 21 landmarks of a hand, in the tracker's order. ONE is the knuckle at the palm, FOUR the tip.</summary>
public enum HandPoint
{
    WRIST = 0,
    THUMB_ONE = 1,
    THUMB_TWO = 2,
    THUMB_THREE = 3,
    THUMB_FOUR = 4,
    INDEX_FINGER_ONE = 5,
    INDEX_FINGER_TWO = 6,
    INDEX_FINGER_THREE = 7,
    INDEX_FINGER_FOUR = 8,
    MIDDLE_FINGER_ONE = 9,
    MIDDLE_FINGER_TWO = 10,
    MIDDLE_FINGER_THREE = 11,
    MIDDLE_FINGER_FOUR = 12,
    RING_FINGER_ONE = 13,
    RING_FINGER_TWO = 14,
    RING_FINGER_THREE = 15,
    RING_FINGER_FOUR = 16,
    PINKY_FINGER_ONE = 17,
    PINKY_FINGER_TWO = 18,
    PINKY_FINGER_THREE = 19,
    PINKY_FINGER_FOUR = 20,
}

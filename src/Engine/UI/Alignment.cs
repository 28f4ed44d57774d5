namespace Zarvell.Engine.UI;

/// <summary>Nine ways to place content in a rectangle: upper, middle or lower, then left, centre or right.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

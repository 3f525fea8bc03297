/*
 * Names both ways along each of three axes, plus None.
 */
namespace Dodgeball.Geometry.Tiles;

public enum EnumDirection3D
{
    None = 0,
    Forward_Zplus = 1,
    Back_Zminus = 2,
    Up_Yplus = 3,
    Down_Yminus = 4,
    Right_Xplus = 5,
    Left_Xminus = 6,
}

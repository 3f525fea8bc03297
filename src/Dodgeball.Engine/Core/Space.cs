namespace Dodgeball.Engine.Core;

public enum Space
{
    World,
    Self,
}

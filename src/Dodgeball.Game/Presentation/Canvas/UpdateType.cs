namespace Dodgeball.Presentation.Canvas;

/// <summary>Which header counter an animation belongs to.</summary>
public enum UpdateType
{
    Score = 0,
    Progress = 1,
    Resources = 2,
    Level = 3,
}

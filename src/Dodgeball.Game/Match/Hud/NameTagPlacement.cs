namespace Dodgeball.Match.Hud;

/// <summary>
/// Where a name tag goes on screen (pixels, origin at the bottom left): above its owner, pushed
/// down to clear the header, and hidden when clearing the header would put it over its owner.
/// </summary>
public static class NameTagPlacement
{
    /// <summary>
    /// The tag's centre height for a tag of <paramref name="halfHeight"/> wanted at
    /// <paramref name="wantedY"/>, given the owner's head top and the header's lower edge;
    /// false when it cannot be shown clear of both.
    /// </summary>
    public static bool TryPlace(float wantedY, float halfHeight, float ownerTopY, float headerBottomY, out float y)
    {
        y = wantedY;
        var lowest = headerBottomY - halfHeight;
        if (y <= lowest)
            return true;
        y = lowest;
        // Pushed down onto the owner's head it would read as part of the body.
        return y - halfHeight >= ownerTopY;
    }
}

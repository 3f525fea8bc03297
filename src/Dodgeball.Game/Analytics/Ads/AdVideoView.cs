using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Analytics.Ads;

/// <summary>Shows the frame of a video player's clip at its play position.</summary>
public sealed class AdVideoView : Graphic
{
    public AdVideoPlayer? player;

    protected override void Draw(UIPainter painter)
    {
        var clip = player?.clip;
        if (clip == null)
            return;
        painter.PushClip(painter.Rect);
        clip.DrawFrame(painter, painter.Rect, player!.PlayPosition);
        painter.PopClip();
    }
}

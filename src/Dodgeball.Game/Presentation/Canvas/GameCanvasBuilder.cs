/*
 * Builds the whole interface as a tree of nodes in code, and Build is the one entry point. It
 * creates an inactive root with its canvas, fit, animator and manager, lets one builder per screen
 * add its nodes under a shared panel, then wires the buttons and activates the root. The builders
 * hand their results over in three ways: references stored on the CanvasManager, properties set on
 * the GameCanvas, and screens registered with the CanvasAnimator. Several nodes are later found by
 * child index, so the order in which children are created is part of the contract. The low-level
 * helpers come from the static import of CanvasBuilder, and the small methods at the end wrap them
 * with this interface's defaults.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using static Dodgeball.Engine.UI.CanvasBuilder;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Layout;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Frame.Core;
using Dodgeball.Presentation.Screens;
using Dodgeball.Presentation.Sound;
using Dodgeball.Presentation.Texts;
using Dodgeball.Progress.Gamestats;
using Dodgeball.Toolbox.AssetLinks;
using Dodgeball.Toolbox.Input;

namespace Dodgeball.Presentation.Canvas;

/// <summary>
/// Builds the game's interface in code: a portrait canvas (1080 x 1920 reference) with its safe-area
/// panel, the header (level bar, score, coins, settings), the start screen, the hint pop-up with its
/// animated hands, the end screen with its failure and success panels and continue button, the
/// settings window with the sound toggle, the floating stick, and the canvas manager that runs them.
/// </summary>
public static class GameCanvasBuilder
{
    /// <summary>
    /// Sizes and positions below are in these reference units, not pixels. CanvasFit compares the
    /// window with 1080 / 1920 = 0.5625: a 1920 x 1080 window gives 1.78, so it matches height and
    /// the layout becomes about 3413 units wide, while a 1080 x 2400 window gives 0.45, so it
    /// matches width and becomes 2400 units tall.
    /// </summary>
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>
    /// Normalised points of a parent rectangle, with (0, 0) at the bottom left and (1, 1) at the
    /// top right. They serve both as anchors and as pivots. A node anchored at the top therefore
    /// needs a negative y to move down into view: the header's settings button at (100, -105) from
    /// the top left has its centre 100 units in and 105 units down.
    /// </summary>
    private static readonly Vector2 _center = new(0.5f, 0.5f);
    private static readonly Vector2 _top = new(0.5f, 1f);
    private static readonly Vector2 _bottom = new(0.5f, 0f);
    private static readonly Vector2 _topLeft = new(0f, 1f);
    private static readonly Vector2 _topRight = new(1f, 1f);

    /// <summary>Builds the canvas under <paramref name="parent"/>; wire it with <see cref="GameCanvas.Attach"/>.</summary>
    public static GameCanvas Build(GameObject parent)
    {
        var root = new GameObject("GameCanvas");
        // The root stays inactive until the last step of Build, so the tree comes alive only after
        // the references that CanvasManager.Start reads, such as Panel and TutoObjectSpawned, have
        // been set.
        root.SetActive(false);
        root.Transform.SetParent(parent.Transform, false);
        var canvas = root.AddComponent<Engine.UI.Canvas>();
        canvas.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        root.AddComponent<CanvasFit>();
        var animator = root.AddComponent<CanvasAnimator>();
        var manager = root.AddComponent<CanvasManager>();
        manager.CanvasObject = root;
        var result = new GameCanvas(root, canvas, manager, animator);
        // One set of icons is made per call and passed to the builders that draw them, so that for
        // example the coin in the header and the coin in the reward row share a single sprite.
        var sprites = new Sprites();
        RegisterSprites(sprites);

        // Parent of every screen and of the header. CanvasManager.ApplySafeArea rewrites this
        // panel's anchors when the safe area changes, so anything that must keep clear of a screen
        // cut-out belongs under it and not directly under the root.
        var panel = Stretched(root.Transform, "Panel");
        manager.Panel = panel;
        // Siblings made later lie over earlier ones, so the order of the calls from here to the
        // notice is the stacking order: arrows, opponents, stick, header, effects, hint, and then
        // the screens and windows. Moving a call changes what covers what.
        result.ArrowContainer = Stretched(panel.Transform, "Arrows");
        result.OpponentsBar = BuildOpponentsBar(panel.Transform, manager);
        var rest = BuildStickRest(panel.Transform, manager);
        var joystick = BuildJoystick(panel.Transform);
        result.Joystick = joystick;
        // The resting stick is built first so that it lies beneath the live one, which is why its
        // reference to the joystick can only be filled in afterwards.
        rest.Joystick = joystick;
        // CanvasManager.Update switches this object on and off. It is off while a screen or window
        // covers the game or while IsStickOff is set, and the stick is reset before it is put
        // away.
        manager.JoystickObject = joystick.GameObject;

        var header = BuildHeader(panel.Transform, manager, result, sprites);
        // The manager reads the lower edge of this rectangle for HeaderBottom, so the height given
        // in BuildHeader also decides how far down the header's band reaches for whoever keeps
        // below it.
        manager.Header = header;
        result.EffectsRoot = Stretched(panel.Transform, "Effects").Transform;
        var hint = BuildHint(panel.Transform, result);
        // One hand at a time: the start screen's tap hint, then the lesson's.
        for (var i = 0; i < hint.Transform.ChildCount; i++)
            manager.HintParts.Add(hint.Transform.GetChild(i).GameObject.AddComponent<CanvasGroup>());
        // The start screen is built after the hint and so covers it. The hint's own parts are also
        // faded to zero by CanvasManager.Update as long as the start screen is active, using the
        // groups collected just above.
        var start = BuildStartScreen(panel.Transform, result, sprites);
        var end = BuildEndScreen(panel.Transform, result, sprites);
        var settings = BuildSettings(panel.Transform, manager, result, sprites);
        var statsMenu = BuildStats(panel.Transform, result, sprites);
        // Must be set before WireButtons runs, because that method takes the menu from the manager
        // without a null check. The manager also calls Init on it once the statistics are loaded.
        manager.StatsMenu = statsMenu;
        // Above every screen, so a skipped level is said whatever is shown.
        var notice = Node(panel.Transform, "Notice", _top, _top, _center, new Vector2(0f, -330f), new Vector2(980f, 120f));
        // The pill is 120 tall with its centre 330 below the top, so it covers 270 to 390. The
        // header's score pill ends at 222 + 38 = 260, which leaves 10 units between them and keeps
        // the score readable while a notice shows.
        Img(notice, UISprite.Pill, new Color(0.1f, 0.11f, 0.17f, 0.8f));
        manager.Notice = Label("Text", notice.Transform, Vector2.Zero, new Vector2(920f, 120f), "", 44f, UITheme.White, false);
        // ShowNotice activates this box, and HideNoticeLater deactivates it after NoticeSeconds.
        // The label is a child of the box, so switching the box is enough to show or hide both.
        manager.NoticeBox = notice.GameObject;
        notice.GameObject.SetActive(false);

        // A null start or end screen has a meaning in the manager: ShowScreenPlay and
        // ShowScreenEnd then skip straight to the next step of the flow. These assignments are
        // what make the two screens take part in it.
        manager.StartObjectSpawned = start.GameObject;
        manager.EndObjectSpawned = end.GameObject;
        manager.TutoObjectSpawned = hint.GameObject;
        manager.SettingsScreen = settings.GameObject;
        // Each screen is tied to the same parameter name that the manager sets through SetBool.
        // The last argument names the event that CanvasManager.OnAnimationEvent answers by
        // deactivating the screen's object. The header has no such event, so nothing in that
        // handler switches it off.
        animator.AddScreen(CanvasManager.ParamShowHeader, header, ScreenMotion.FromTop, null);
        animator.AddScreen(CanvasManager.ParamShowScreenPlay, start, ScreenMotion.Fade, CanvasManager.EventHidePlay);
        animator.AddScreen(CanvasManager.ParamShowScreenEnd, end, ScreenMotion.Pop, CanvasManager.EventHideEnd);
        animator.AddScreen(CanvasManager.ParamShowTuto, hint, ScreenMotion.FromBottom, CanvasManager.EventHideTuto);
        // Child 0 of the hint holds one node per gesture. SetTuto sends the gesture's number under
        // this parameter, so BuildHint must keep that container first and its children in the
        // order of those numbers.
        animator.AddVariants(CanvasManager.ParamShowTutoID, hint.Transform.GetChild(0));
        // The two windows are not registered with the animator. They start hidden here and are
        // opened by their buttons: the settings through ShowSettings, which also pauses the game,
        // and the statistics through the menu's own Show.
        settings.GameObject.SetActive(false);
        statsMenu.GameObject.SetActive(false);

        // Attach passes this array to the input manager, where a press inside one of the
        // rectangles starts no drag. The start, end, settings and statistics entries are stretched
        // over the whole panel, so while one of them is in use it shields the court completely. A
        // new button placed over the court has to be added here too.
        result.InterfaceRects = new[]
        {
            result.SettingsButton.GetComponent<RectTransform>()!,
            header.Transform.GetChild(2).GameObject.GetComponent<RectTransform>()!,
            start,
            end,
            settings,
            statsMenu.GetComponent<RectTransform>()!,
        };

        // Runs after all the builders because it reads every button from the result, and a button
        // property that has not been assigned yet is still null.
        WireButtons(result, manager);
        root.SetActive(true);
        return result;
    }

    /// <summary>
    /// Publishes shapes and icons under string names for code that looks them up by name instead of
    /// holding a sprite. The name is the key, so renaming one here has to be matched wherever it is
    /// asked for. The gear, play and retry icons are handed directly to the builders and are not
    /// registered.
    /// </summary>
    private static void RegisterSprites(Sprites sprites)
    {
        GameResources.Register("Sprites/Hand", UISprite.Hand);
        GameResources.Register("Sprites/Heart", UISprite.Heart);
        GameResources.Register("Sprites/Arrow", UISprite.Arrow);
        GameResources.Register("Sprites/Check", UISprite.Check);
        GameResources.Register("Sprites/Cross", UISprite.Cross);
        GameResources.Register("Sprites/Circle", UISprite.Circle);
        GameResources.Register("Sprites/Pill", UISprite.Pill);
        GameResources.Register("Sprites/Star", sprites.Star);
        GameResources.Register("Sprites/Coin", sprites.Coin);
        GameResources.Register("Sprites/Ball", sprites.Ball);
        GameResources.Register("Sprites/SoundOn", sprites.SpeakerOn);
        GameResources.Register("Sprites/SoundOff", sprites.SpeakerOff);
    }

    /// <summary>
    /// Builds the live stick: a translucent ring of 300 units with a solid knob of 136 that the
    /// VirtualJoystick moves as its finger marker. The position set here is just where it starts,
    /// since the stick is allowed to move to the touch.
    /// </summary>
    private static VirtualJoystick BuildJoystick(Transform parent)
    {
        var rect = Node(parent, "Joystick", _bottom, _bottom, _center, new Vector2(0f, 430f), new Vector2(300f, 300f));
        var ring = Img(rect, UISprite.Circle, new Color(1f, 1f, 1f, 0.2f));
        Outline(ring, new Color(1f, 1f, 1f, 0.55f), 8f);
        var knob = Node(rect.Transform, "Knob", _center, _center, _center, Vector2.Zero, new Vector2(136f, 136f));
        var knobImage = Img(knob, UISprite.Circle, new Color(1f, 1f, 1f, 0.92f));
        Raised(knobImage, UITheme.Shadow, 8f);
        // The stick appears under the finger, so its images must not catch the pointer, or they
        // would get in the way of whatever the touch is meant for.
        rect.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var stick = rect.GameObject.AddComponent<VirtualJoystick>();
        stick.FixePosition = false;
        stick.IsCircularVisualizer = false;
        stick.FingerVisualizer = knob;
        return stick;
    }

    // The thumb's place in the lower third, drawn like the stick itself but fainter.
    private static StickRest BuildStickRest(Transform parent, CanvasManager manager)
    {
        // The ring is centred at 520 and is 300 across, so it covers 370 to 670 above the bottom.
        // The opponents bar ends at 112 + 68 = 180, so the two do not touch.
        var rect = Node(parent, "StickRest", _bottom, _bottom, _center, new Vector2(0f, StickRestHeight), new Vector2(300f, 300f));
        var ring = Img(rect, UISprite.Circle, new Color(1f, 1f, 1f, 0.12f));
        Outline(ring, new Color(1f, 1f, 1f, 0.4f), 6f);
        Img(Node(rect.Transform, "Knob", _center, _center, _center, Vector2.Zero, new Vector2(120f, 120f)), UISprite.Circle, new Color(1f, 1f, 1f, 0.45f));
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // Starts invisible. The StickRest component is given the group, the manager and, later in
        // Build, the joystick, so that it can decide when to show itself. The opponents bar starts
        // hidden in the same way.
        group.Alpha = 0f;
        var rest = rect.GameObject.AddComponent<StickRest>();
        rest.Manager = manager;
        rest.Group = group;
        return rest;
    }

    /// <summary>Height of the resting stick's centre above the bottom, in reference units.</summary>
    public const float StickRestHeight = 520f;

    /// <summary>The most opponents the bar can show.</summary>
    public const int OpponentSlots = 8;

    // One figure per opponent over a track that fills as they fall.
    private static OpponentsBar BuildOpponentsBar(Transform parent, CanvasManager manager)
    {
        // The vertical fit inside this 136-unit pill is tight. The track covers -50 to -30 from
        // the centre, and a figure 86 tall centred at 14 covers -29 to 57, which leaves one unit
        // above the track and 11 below the pill's upper edge. Changing one height means checking
        // the others.
        var rect = Node(parent, "Opponents", _bottom, _bottom, _center, new Vector2(0f, 112f), new Vector2(720f, 136f));
        Img(rect, UISprite.Pill, UITheme.Glass);
        var track = Node(rect.Transform, "Track", _center, _center, _center, new Vector2(0f, -40f), new Vector2(600f, 20f));
        Img(track, UISprite.Pill, UITheme.Track);
        var fill = Img(Stretched(track.Transform, "Fill"), UISprite.Pill, UITheme.Green);
        // With a horizontal fill method the image is revealed from none to full by FillAmount, so
        // the bar can show progress without resizing the node. It begins at zero because no
        // opponent has fallen yet.
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;
        var bar = rect.GameObject.AddComponent<OpponentsBar>();
        bar.Manager = manager;
        bar.Fill = fill;
        // The full number of figures is made in advance and hidden, so a level only has to switch
        // on the ones it needs. They all start at the same x and have to be spread by the bar.
        // Eight of them at 70 units take 560 of the 720 available.
        for (var i = 0; i < OpponentSlots; i++)
        {
            var slot = Node(rect.Transform, "Opponent" + i, _center, _center, _center, new Vector2(0f, 14f), new Vector2(70f, 86f));
            Img(Node(slot.Transform, "Head", _top, _top, _top, Vector2.Zero, new Vector2(38f, 38f)), UISprite.Circle, UITheme.Red);
            Img(Node(slot.Transform, "Body", _bottom, _bottom, _bottom, Vector2.Zero, new Vector2(60f, 44f)), UISprite.RoundedRect(18f), UITheme.Red);
            slot.GameObject.SetActive(false);
            bar.Slots.Add(slot);
        }
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        bar.Group = group;
        return bar;
    }

    private static RectTransform BuildHeader(Transform parent, CanvasManager manager, GameCanvas result, Sprites sprites)
    {
        // Anchored from the top left to the top right with a width of zero, which means no extra
        // width beyond the anchors: the header is as wide as the panel and 300 units tall. Its
        // children can therefore hang from the left, the middle or the right edge and spread out
        // in a wide window.
        var header = Node(parent, "Header", _topLeft, _topRight, _top, Vector2.Zero, new Vector2(0f, 300f));

        // 0: the level bar; its children by index are what the canvas manager reads.
        var bar = Node(header.Transform, "LevelBar", _top, _top, _center, new Vector2(0f, -105f), new Vector2(470f, 130f));
        // The decoration is gathered in one node so that it takes up a single index. The manager's
        // indices on the bar are: 1 the current level, 2 the progress node whose own child 0 is
        // the fill, 3 the next level, and 4 the score. Another node added directly to the bar must
        // come after these.
        var back = Stretched(bar.Transform, "Back");
        var track = Node(back.Transform, "Track", _center, _center, _center, Vector2.Zero, new Vector2(260f, 44f));
        Img(track, UISprite.Pill, UITheme.Track);
        var left = Node(back.Transform, "BadgeLeft", _center, _center, _center, new Vector2(-172f, 0f), new Vector2(124f, 124f));
        Raised(Img(left, UISprite.Circle, UITheme.Orange), UITheme.OrangeLip, 7f);
        Outline(left.GetComponent<Image>()!, UITheme.White, 6f);
        var right = Node(back.Transform, "BadgeRight", _center, _center, _center, new Vector2(172f, 0f), new Vector2(108f, 108f));
        Raised(Img(right, UISprite.Circle, UITheme.White), UITheme.CardLip, 6f);
        // Placed at the same x as the left badge, 172 units from the middle, because the number is
        // a child of the bar and not of the badge. Moving a badge means moving its number as well.
        // The text is a placeholder until the manager's Level setter writes the real value.
        Label("LevelCurrent", bar.Transform, new Vector2(-172f, 4f), new Vector2(124f, 124f), "1", 64f, UITheme.White, true);
        // The fill is 252 x 36 inside a track of 260 x 44, which leaves a rim of 4 units on each
        // side. The manager eases FillAmount on the child of this node.
        var progress = Node(bar.Transform, "Progress", _center, _center, _center, Vector2.Zero, new Vector2(252f, 36f));
        var fill = Stretched(progress.Transform, "Fill");
        var fillImage = Img(fill, UISprite.Pill, UITheme.Green);
        fillImage.FillMethod = ImageFillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        Label("LevelNext", bar.Transform, new Vector2(172f, 2f), new Vector2(108f, 108f), "2", 54f, UITheme.Ink, false);
        var barScore = Label("Score", bar.Transform, new Vector2(0f, -90f), new Vector2(300f, 70f), "0", 52f, UITheme.White, true);
        // Kept so that index 4 exists. The manager reads the score from here for LevelBarType 2
        // only, and otherwise uses ScoreObjectRef.
        barScore.GameObject.SetActive(false);
        manager.LevelBar = bar.Transform;
        // Type 0 makes the Progress setter animate the fill, which it does for types 0 and 3, and
        // makes the Score setter write to the separate label in the score pill.
        manager.LevelBarType = 0;

        // 1: the score, under the level bar.
        var score = Node(header.Transform, "ScorePill", _top, _top, _center, new Vector2(0f, -222f), new Vector2(230f, 76f));
        Img(score, UISprite.Pill, UITheme.Glass);
        var star = Node(score.Transform, "Star", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), _center, new Vector2(44f, 2f), new Vector2(62f, 62f));
        Img(star, sprites.Star, UITheme.White);
        var scoreText = Label("ScoreValue", score.Transform, new Vector2(22f, 0f), new Vector2(150f, 76f), "0", 50f, UITheme.White, true);
        manager.ScoreObjectRef = scoreText.GameObject;

        // 2: the settings button, top left.
        result.SettingsButton = RoundButton("SettingsButton", header.Transform, _topLeft, new Vector2(100f, -105f), 124f, UITheme.Glass, null, sprites.Gear, 78f);

        // 3: the coins, top right: child 0 the icon, child 1 the count.
        var coins = Node(header.Transform, "Coins", _topRight, _topRight, new Vector2(1f, 0.5f), new Vector2(-30f, -105f), new Vector2(230f, 96f));
        Img(coins, UISprite.Pill, UITheme.Glass);
        // The manager fetches this icon as child 0 and turns it about its vertical axis whenever
        // the balance changes, by 1080 degrees or three full turns in about a second, while child
        // 1 counts to the new amount.
        var coinIcon = Node(coins.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), _center, new Vector2(50f, 0f), new Vector2(84f, 84f));
        Img(coinIcon, sprites.Coin, UITheme.White);
        var coinText = Label("Count", coins.Transform, new Vector2(36f, 0f), new Vector2(140f, 96f), "0", 56f, UITheme.White, true);
        coinText.Alignment = TextAnchor.MiddleCenter;
        manager.Coins = coins.Transform;
        return header;
    }

    private static RectTransform BuildHint(Transform parent, GameCanvas result)
    {
        // The hint has exactly two children, the gestures and the instruction. Build gives each a
        // CanvasGroup so that both can be faded together without touching the animator's own
        // handling of the hint.
        var hint = Stretched(parent, "Hint");

        // 0: one gesture per hint kind, in the order of the kinds.
        var variants = Node(hint.Transform, "Variants", _bottom, _bottom, _center, new Vector2(0f, 780f), new Vector2(520f, 520f));
        // Each call adds one child to the container, so the order of these four calls is the order
        // of the variants. The callback draws what is special to the gesture, and Gesture itself
        // adds the hand.
        Gesture(variants.Transform, TutoType.Sling, g =>
        {
            // The pull: dots down and back from the touch; the throw: an arrow the other way.
            for (var i = 0; i < 4; i++)
            {
                // The dots run down and slightly to the right, shrinking and fading as they go:
                // dot 0 is at (16, -10) with size 34 and opacity 0.9, and dot 3 is at (64, -178)
                // with size 22 and opacity 0.45.
                var dot = Img(Node(g, "Dot" + i, _center, _center, _center, new Vector2(16f + i * 16f, -10f - i * 56f), new Vector2(34f - i * 4f, 34f - i * 4f)), UISprite.Circle, new Color(1f, 1f, 1f, 0.9f - i * 0.15f));
                Outline(dot, new Color(0.17f, 0.18f, 0.26f, 0.5f), 4f);
            }
            var arrow = Img(Node(g, "Throw", _center, _center, _center, new Vector2(-6f, 200f), new Vector2(120f, 120f)), UISprite.Arrow, UITheme.Orange);
            Outline(arrow, UITheme.White, 7f);
            arrow.GameObject.AddComponent<PulseScale>().Amount = 0.12f;
        });
        // Nothing to draw in the callback, because Gesture adds the ripple for this kind by
        // itself.
        Gesture(variants.Transform, TutoType.Tap, _ => { });
        Gesture(variants.Transform, TutoType.SwipeSide, g =>
            Img(Node(g, "Track", _center, _center, _center, new Vector2(0f, 0f), new Vector2(480f, 26f)), UISprite.Pill, new Color(1f, 1f, 1f, 0.4f)));
        Gesture(variants.Transform, TutoType.SwipeAround, g =>
        {
            for (var i = 0; i < 12; i++)
            {
                // The float divisor keeps this from being an integer division, which would give
                // zero for all twelve dots. Subtracting one from the cosine shifts the circle down
                // so that dot 0 lies at the origin: dot 3 is at (132, -132) and dot 6 at (0,
                // -264), a circle of radius 132 whose highest point is the start.
                var a = i / 12f * 2f * MathF.PI;
                Img(Node(g, "Dot" + i, _center, _center, _center, new Vector2(MathF.Sin(a), MathF.Cos(a) - 1f) * 132f, new Vector2(20f, 20f)), UISprite.Circle, new Color(1f, 1f, 1f, 0.55f));
            }
        });

        // 1: the instruction under the gesture.
        var label = Node(hint.Transform, "Label", _bottom, _bottom, _center, new Vector2(0f, 290f), new Vector2(860f, 124f));
        Img(label, UISprite.Pill, UITheme.Glass);
        var text = Label("Text", label.Transform, Vector2.Zero, new Vector2(800f, 110f), "Drag to run, let go to throw!", 54f, UITheme.White, true);
        // The label is replaced by other instruction texts through HintText, so a longer sentence
        // is shrunk to fit instead of running out of the pill.
        text.Overflow = TextOverflow.ShrinkToFit;
        result.HintText = text;
        return hint;
    }

    /// <summary>
    /// Makes one full-size variant holding the gesture's decoration, an optional ripple and a
    /// moving hand. The container it is added to must be the hint's variant node, since the child's
    /// position there selects it.
    /// </summary>
    private static void Gesture(Transform variants, TutoType type, Action<Transform> decorate)
    {
        var g = Stretched(variants, type.ToString()).Transform;
        // Runs before the ripple and the hand are created, so the decoration lies beneath both and
        // the hand passes over its track or dots.
        decorate(g);
        // Stays null for every kind except the tap, and is handed to the HintHand in that state,
        // so the hand has to cope without a ripple.
        Image? ripple = null;
        if (type == TutoType.Tap)
        {
            var ring = Node(g, "Ripple", _center, _center, _center, new Vector2(0f, 60f), new Vector2(220f, 220f));
            ripple = Img(ring, UISprite.Circle, new Color(1f, 1f, 1f, 0.5f));
        }
        // The hand's fingertip (upper left of its box) sits on the touch point.
        var hand = Node(g, "Hand", _center, _center, new Vector2(0.38f, 0.95f), new Vector2(0f, 60f), new Vector2(170f, 200f));
        var image = Img(hand, UISprite.Hand, UITheme.White);
        image.PreserveAspect = true;
        Outline(image, new Color(0.17f, 0.18f, 0.26f, 0.9f), 7f);
        image.ShadowOffset = new Vector2(10f, -12f);
        image.ShadowColor = UITheme.Shadow;
        // The hand is moved by this component from the values below. A tap loops in 1.1 seconds,
        // while the dragging gestures take 1.8 so that the path can be followed.
        var motion = hand.GameObject.AddComponent<HintHand>();
        motion.Gesture = type;
        motion.Ripple = ripple;
        motion.Reach = type == TutoType.SwipeAround ? 220f : 230f;
        motion.LoopSeconds = type == TutoType.Tap ? 1.1f : 1.8f;
    }

    private static RectTransform BuildStartScreen(Transform parent, GameCanvas result, Sprites sprites)
    {
        var start = Stretched(parent, "StartScreen");
        // A faint tint with no sprite that takes the pointer, so a press beside the buttons ends
        // here and does not reach the interface beneath.
        Img(start, null, new Color(0.06f, 0.08f, 0.2f, 0.22f), raycast: true);

        // Kept to the top band, so the court and the crowd show below.
        var ball = Node(start.Transform, "Ball", _top, _top, _center, new Vector2(-330f, -170f), new Vector2(112f, 112f));
        Img(ball, sprites.Ball, UITheme.White).ShadowOffset = new Vector2(0f, -14f);
        ball.GetComponent<Image>()!.ShadowColor = UITheme.Shadow;
        // Uses the optional anchor and anchored position, so the zero passed as the position is
        // ignored. The title is 640 wide with its centre at 60 and begins at -260, while the ball
        // ends at -330 + 56 = -274, which leaves a gap of 14.
        var title = Label("Title", start.Transform, Vector2.Zero, new Vector2(640f, 130f), "DODGEBALL", 104f, UITheme.White, true, _top, new Vector2(60f, -170f));
        title.Overflow = TextOverflow.ShrinkToFit;
        title.MinFontSize = 60f;
        title.ShadowOffset = new Vector2(0f, -9f);
        title.ShadowColor = new Color(0.12f, 0.25f, 0.6f, 0.75f);
        Localize(title, EnumTextType.ScreenStartGame_Title, "DODGEBALL", upper: true);

        var levelPill = Node(start.Transform, "LevelPill", _top, _top, _center, new Vector2(0f, -300f), new Vector2(320f, 84f));
        Img(levelPill, UISprite.Pill, UITheme.Glass);
        var level = Label("Level", levelPill.Transform, Vector2.Zero, new Vector2(300f, 80f), "LEVEL 1", 50f, UITheme.White, true);
        // The format joins two values: the translated word for the level and the current number of
        // the given statistic. The text set on the label above is what stands there until
        // LocalizedText is refreshed.
        Localize(level, EnumTextType.GameStatName_Level, "Level", upper: true, format: "{0} {1}", stat: EnumGamestatTypeStd.Level);

        var play = Node(start.Transform, "PlayButton", _bottom, _bottom, _center, new Vector2(0f, 560f), new Vector2(540f, 180f));
        Raised(Img(play, UISprite.Pill, UITheme.Green, raycast: true), UITheme.GreenLip, 16f);
        var icon = Node(play.Transform, "Icon", _center, _center, _center, new Vector2(8f, 6f), new Vector2(120f, 120f));
        Img(icon, sprites.Play, UITheme.White);
        // The pulse is on the button's node, so the icon and the tapping hand, which are its
        // children, follow its scale.
        play.GameObject.AddComponent<PulseScale>();
        result.PlayButton = play.GameObject.AddComponent<Button>();

        // A hand that taps the play button, for the very first look.
        var tap = Node(play.Transform, "TapHand", _center, _center, new Vector2(0.38f, 0.95f), new Vector2(190f, -40f), new Vector2(150f, 176f));
        // The image leaves the pointer alone, which matters because the hand lies over the play
        // button and would otherwise catch the very presses it invites.
        var hand = Img(tap, UISprite.Hand, UITheme.White);
        hand.PreserveAspect = true;
        Outline(hand, new Color(0.17f, 0.18f, 0.26f, 0.9f), 6f);
        hand.ShadowOffset = new Vector2(8f, -10f);
        hand.ShadowColor = UITheme.Shadow;
        var motion = tap.GameObject.AddComponent<HintHand>();
        motion.Gesture = TutoType.Tap;
        motion.Reach = 200f;
        motion.LoopSeconds = 1.2f;

        result.StartSettingsButton = RoundButton("SettingsButton", start.Transform, _topRight, new Vector2(-100f, -105f), 124f, UITheme.Glass, null, sprites.Gear, 78f);
        return start;
    }

    private static RectTransform BuildEndScreen(Transform parent, GameCanvas result, Sprites sprites)
    {
        // The numbered children are read by CanvasManager.ShowScreenEnd: index 1 is shown on a
        // loss and index 2 on a win. The dim and the button stay outside those two panels because
        // both outcomes use them.
        var end = Stretched(parent, "EndScreen");

        // 0: the dim behind the card.
        Img(Stretched(end.Transform, "Dim"), null, UITheme.Dim, raycast: true);

        // 1: failure.
        var failure = Stretched(end.Transform, "Failure");
        // Card, ribbon and button are set by matching numbers. The card is 780 tall with its
        // centre at 150, so it covers -240 to 540. The ribbon is centred on its upper edge at 540,
        // and the continue button, covering -518 to -322, begins 82 units below its lower edge.
        Card(failure.Transform);
        Ribbon(failure.Transform, UITheme.Red, UITheme.RedLip, EnumTextType.GameOverPopup_TitleFailed, "KNOCKED OUT!");
        var lostBack = Node(failure.Transform, "IconBack", _center, _center, _center, new Vector2(0f, 220f), new Vector2(310f, 310f));
        Img(lostBack, UISprite.Circle, Color.FromHex("#FFE6E7"));
        var heart = Node(lostBack.Transform, "Heart", _center, _center, _center, new Vector2(0f, -4f), new Vector2(190f, 172f));
        Img(heart, UISprite.Heart, UITheme.Grey);
        var cross = Node(lostBack.Transform, "Cross", _center, _center, _center, new Vector2(66f, -70f), new Vector2(120f, 120f));
        var crossBack = Img(cross, UISprite.Circle, UITheme.Red);
        Outline(crossBack, UITheme.White, 8f);
        Img(Node(cross.Transform, "X", _center, _center, _center, Vector2.Zero, new Vector2(84f, 84f)), UISprite.Cross, UITheme.White);
        var failLevel = Label("Level", failure.Transform, new Vector2(0f, -20f), new Vector2(700f, 90f), "LEVEL 1", 66f, UITheme.Ink, false);
        Localize(failLevel, EnumTextType.GameStatName_Level, "Level", upper: true, format: "{0} {1}", stat: EnumGamestatTypeStd.Level);
        var failScore = Label("Score", failure.Transform, new Vector2(0f, -115f), new Vector2(700f, 80f), "Score 0", 52f, UITheme.Grey, false);
        Localize(failScore, EnumTextType.GameOverPopup_Score, "Score", upper: false, format: "{0}: {1}", stat: EnumGamestatTypeStd.Score);

        // 2: success.
        var success = Stretched(end.Transform, "Success");
        Card(success.Transform);
        Ribbon(success.Transform, UITheme.Gold, UITheme.GoldLip, EnumTextType.GameOverPopup_TitleSuccess, "VICTORY!");
        // Each entry is position, size, delay in seconds and tilt in degrees. The middle star is
        // larger and higher, the outer two mirror each other, and the delays of 0.15, 0.3 and 0.45
        // make the stars appear one after another from left to right.
        var stars = new[] { (new Vector2(-225f, 230f), 190f, 0.15f, -12f), (new Vector2(0f, 285f), 250f, 0.3f, 0f), (new Vector2(225f, 230f), 190f, 0.45f, 12f) };
        for (var i = 0; i < stars.Length; i++)
        {
            var (pos, size, delay, tilt) = stars[i];
            var s = Node(success.Transform, "Star" + i, _center, _center, _center, pos, new Vector2(size, size));
            var image = Img(s, sprites.Star, UITheme.White);
            Raised(image, new Color(0.6f, 0.4f, 0f, 0.25f), 10f);
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * Mathf.Deg2Rad);
            s.GameObject.AddComponent<PopIn>().DelaySeconds = delay;
        }
        var winScore = Label("Score", success.Transform, new Vector2(0f, 20f), new Vector2(700f, 90f), "Score 0", 64f, UITheme.Ink, false);
        Localize(winScore, EnumTextType.GameOverPopup_Score, "Score", upper: false, format: "{0}: {1}", stat: EnumGamestatTypeStd.Score);
        var coinRow = Node(success.Transform, "Reward", _center, _center, _center, new Vector2(0f, -80f), new Vector2(300f, 90f));
        Img(coinRow, UISprite.Pill, Color.FromHex("#FFF4D6"));
        Img(Node(coinRow.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), _center, new Vector2(52f, 0f), new Vector2(76f, 76f)), sprites.Coin, UITheme.White);
        var coinText = Label("Count", coinRow.Transform, new Vector2(30f, 0f), new Vector2(200f, 90f), "0", 56f, UITheme.GoldLip, false);
        // This format leaves out the word and prints just the statistic's number, so no translated
        // text is needed beside the coin.
        Localize(coinText, EnumTextType.None, "", upper: false, format: "{1}", stat: EnumGamestatTypeStd.SoftCurrency);

        // 3: the continue button, one label for a win and one for a loss.
        var button = Node(end.Transform, "ContinueButton", _center, _center, _center, new Vector2(0f, -420f), new Vector2(620f, 196f));
        Raised(Img(button, UISprite.Pill, UITheme.Green, raycast: true), UITheme.GreenLip, 16f);
        button.GameObject.AddComponent<PulseScale>().Amount = 0.035f;
        result.ContinueButton = button.GameObject.AddComponent<Button>();
        // Both labels occupy the same place on one button, so exactly one should be active at a
        // time. The winning label is the initial one, and whoever ends the game switches them
        // through the two properties on GameCanvas.
        result.ContinueTextWin = ButtonLabel(button.Transform, "LabelWin", "NEXT", sprites.Play);
        result.ContinueTextLose = ButtonLabel(button.Transform, "LabelLose", "RETRY", sprites.Retry);
        result.ContinueTextLose.GameObject.SetActive(false);
        return end;
    }

    private static RectTransform BuildSettings(Transform parent, CanvasManager manager, GameCanvas result, Sprites sprites)
    {
        var settings = Stretched(parent, "Settings");
        var dim = Stretched(settings.Transform, "Dim");
        Img(dim, null, UITheme.Dim, raycast: true);
        var dimButton = dim.GameObject.AddComponent<Button>();
        // The dim acts as a large close button around the card. A press scale of 1 keeps it at
        // full size, since shrinking a full-screen shade under the finger would bare its edges.
        dimButton.PressScale = 1f;
        dimButton.OnClick.AddListener(manager.HideSettings);

        var card = Node(settings.Transform, "Card", _center, _center, _center, new Vector2(0f, 40f), new Vector2(760f, 660f));
        // The card takes the pointer so that a press on its empty area stops here. Without it the
        // press would fall through to the dim behind and close the window.
        var cardImage = Img(card, UISprite.RoundedRect(64f), UITheme.Card, raycast: true);
        Raised(cardImage, UITheme.CardLip, 18f);
        var ribbon = Node(card.Transform, "Ribbon", _top, _top, _center, new Vector2(0f, 0f), new Vector2(460f, 140f));
        Raised(Img(ribbon, UISprite.Pill, UITheme.Blue), UITheme.BlueLip, 12f);
        Img(Node(ribbon.Transform, "Gear", _center, _center, _center, new Vector2(0f, 4f), new Vector2(96f, 96f)), sprites.Gear, UITheme.White);

        var sound = Node(card.Transform, "SoundButton", _center, _center, _center, new Vector2(-170f, 30f), new Vector2(230f, 230f));
        Raised(Img(sound, UISprite.Circle, UITheme.Blue, raycast: true), UITheme.BlueLip, 14f);
        var icon = Node(sound.Transform, "Icon", _center, _center, _center, new Vector2(0f, 4f), new Vector2(150f, 150f));
        // The sprite given here is only the first one. CanvasManager.ShowSoundIcon replaces it
        // with SoundOn or SoundOff, both when the saved setting is read and after each press of
        // the button.
        manager.SoundIcon = Img(icon, sprites.SpeakerOn, UITheme.White);
        manager.SoundOn = sprites.SpeakerOn;
        manager.SoundOff = sprites.SpeakerOff;
        result.SoundButton = sound.GameObject.AddComponent<Button>();
        var label = Label("Label", card.Transform, new Vector2(-170f, -165f), new Vector2(320f, 80f), "SOUND", 52f, UITheme.Ink, false);
        label.Overflow = TextOverflow.ShrinkToFit;
        Localize(label, EnumTextType.MenuSettings_Volume, "Sound", upper: true);

        var stats = Node(card.Transform, "StatsButton", _center, _center, _center, new Vector2(170f, 30f), new Vector2(230f, 230f));
        Raised(Img(stats, UISprite.Circle, UITheme.Orange, raycast: true), UITheme.OrangeLip, 14f);
        Img(Node(stats.Transform, "Icon", _center, _center, _center, new Vector2(0f, 4f), new Vector2(150f, 150f)), sprites.Star, UITheme.White);
        result.StatsButton = stats.GameObject.AddComponent<Button>();
        var statsLabel = Label("Label", card.Transform, new Vector2(170f, -165f), new Vector2(320f, 80f), "STATISTICS", 52f, UITheme.Ink, false);
        statsLabel.Overflow = TextOverflow.ShrinkToFit;
        statsLabel.MinFontSize = 30f;
        Localize(statsLabel, EnumTextType.MenuSettings_ButShowStats, "Statistics", upper: true);

        result.CloseSettingsButton = RoundButton("CloseButton", card.Transform, _topRight, new Vector2(-10f, -10f), 116f, UITheme.Red, UITheme.RedLip, UISprite.Cross, 70f);
        return settings;
    }

    private static MenuStats BuildStats(Transform parent, GameCanvas result, Sprites sprites)
    {
        var root = Stretched(parent, "Statistics");
        // Unlike the shade of the settings window this one has no button: it blocks presses on
        // what lies behind, and the window is left through its close button.
        Img(Stretched(root.Transform, "Dim"), null, UITheme.Dim, raycast: true);
        var card = Node(root.Transform, "Card", _center, _center, _center, new Vector2(0f, 60f), new Vector2(860f, 920f));
        Raised(Img(card, UISprite.RoundedRect(64f), UITheme.Card, raycast: true), UITheme.CardLip, 18f);
        var ribbon = Node(card.Transform, "Ribbon", _top, _top, _center, Vector2.Zero, new Vector2(620f, 150f));
        Raised(Img(ribbon, UISprite.Pill, UITheme.Orange), UITheme.OrangeLip, 12f);
        var title = Label("Title", ribbon.Transform, new Vector2(0f, 6f), new Vector2(560f, 120f), "STATISTICS", 70f, UITheme.White, true);
        title.Overflow = TextOverflow.ShrinkToFit;
        result.CloseStatsButton = RoundButton("CloseButton", card.Transform, _topRight, new Vector2(-10f, -10f), 116f, UITheme.Red, UITheme.RedLip, UISprite.Cross, 70f);

        // Stretched across the card: the menu sets only its height.
        var box = Node(card.Transform, "Rows", _topLeft, _topRight, _top, new Vector2(0f, -130f), new Vector2(0f, 300f));
        // Stacks the children from top to bottom in the order they are created, taking each height
        // from its LayoutElement. The padding of 80 on both sides leaves 860 - 160 = 700 units,
        // the width used for the rows, headings and spacers.
        var layout = box.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ControlChildHeight = true;
        layout.Padding = new RectPadding(80f, 80f, 30f, 30f);
        var best = Section(box.Transform, "BestHeader", "BEST", UITheme.Orange);
        var spacing1 = Spacer(box.Transform, "Spacing1", 20f);
        var separator = Spacer(box.Transform, "Separator", 8f);
        Img(separator.GetComponent<RectTransform>()!, UISprite.Pill, UITheme.CardLip);
        var spacing2 = Spacer(box.Transform, "Spacing2", 20f);
        var all = Section(box.Transform, "AllTimesHeader", "ALL TIME", UITheme.Blue);

        // The menu receives its parts by reference and not by index. It needs the headings and
        // spacers as transforms as well, so that it can place its rows among them in the
        // container.
        var menu = root.GameObject.AddComponent<MenuStats>();
        menu.container = layout;
        menu.rowTemplate = StatRow(sprites);
        menu.tsfmTxtBest = best.Transform;
        menu.tsfmSpacing1 = spacing1;
        menu.tsfmHorizSeparator = separator;
        menu.tsfmSpacing2 = spacing2;
        menu.tsfmTxtAllTimes = all.Transform;
        menu.txtTitle = title;
        menu.txtBest = best;
        menu.txtAllTimes = all;
        return menu;
    }

    /// <summary>
    /// Makes a heading for the statistics list. The LayoutElement is needed because the layout
    /// group controls the heights of its children, so the height given to the label alone would not
    /// decide the row's size.
    /// </summary>
    private static Text Section(Transform box, string name, string content, Color color)
    {
        var text = Label(name, box, Vector2.Zero, new Vector2(700f, 70f), content, 46f, color, false);
        text.Alignment = TextAnchor.MiddleLeft;
        text.GameObject.AddComponent<LayoutElement>().PreferredHeight = 70f;
        return text;
    }

    /// <summary>
    /// Makes a strip of fixed height in the list. It has no image, so it is plain spacing unless
    /// the caller adds one, as the separator does.
    /// </summary>
    private static Transform Spacer(Transform box, string name, float height)
    {
        var rect = Node(box, name, _center, _center, _center, Vector2.Zero, new Vector2(700f, height));
        rect.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return rect.Transform;
    }

    // One statistic: its name on the left, its value on the right, a star before the value for a best.
    private static UIGamestat StatRow(Sprites sprites)
    {
        // A pattern for the menu to make its rows from, not a row in the list itself, which is why
        // it has no parent here.
        var template = GameObject.CreateTemplate("StatRow");
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(700f, MenuStats.RowHeight);
        template.AddComponent<LayoutElement>().PreferredHeight = MenuStats.RowHeight;
        var name = Label("Name", template.Transform, Vector2.Zero, Vector2.Zero, "", 36f, UITheme.Ink, false);
        var nameRect = name.RectTransform;
        // Label makes a centred box, so the anchors are changed afterwards to share the row's
        // width. With a size of zero the box equals its anchor span: at 700 units the name gets 65
        // percent, or 455, and the value gets the remaining 245.
        nameRect.AnchorMin = Vector2.Zero;
        nameRect.AnchorMax = new Vector2(0.65f, 1f);
        nameRect.SizeDelta = Vector2.Zero;
        name.Alignment = TextAnchor.MiddleLeft;
        var value = Label("Value", template.Transform, Vector2.Zero, Vector2.Zero, "", 38f, UITheme.Ink, false);
        var valueRect = value.RectTransform;
        valueRect.AnchorMin = new Vector2(0.65f, 0f);
        valueRect.AnchorMax = Vector2.One;
        valueRect.SizeDelta = Vector2.Zero;
        value.Alignment = TextAnchor.MiddleRight;
        var crown = Node(template.Transform, "Crown", new Vector2(0.65f, 0.5f), new Vector2(0.65f, 0.5f), _center, new Vector2(0f, 2f), new Vector2(44f, 44f));
        var crownImage = Img(crown, sprites.Star, UITheme.White);
        var row = template.AddComponent<UIGamestat>();
        // The row keeps its own references so that filling it needs no search among its children.
        // The two colours let it set a record value apart from an ordinary one.
        row.myRectTransform = rect;
        row._txtName = name;
        row._txtValue = value;
        row._imgCrown = crownImage;
        row._colNormal = UITheme.Ink;
        row._colRecord = UITheme.OrangeLip;
        return row;
    }

    private static void WireButtons(GameCanvas result, CanvasManager manager)
    {
        // The play and continue buttons go through the UI manager, the same two calls
        // CanvasManager makes itself when a screen is missing, so both paths share one flow. The
        // manager is looked up at the moment of the press, and a press does nothing while there is
        // none.
        result.PlayButton.OnClick.AddListener(static () => CoreGameManager.Instance?.UIManager?.OnClickPlay_TitleScreen());
        result.ContinueButton.OnClick.AddListener(static () => CoreGameManager.Instance?.UIManager?.HideDeathScreen());
        result.SettingsButton.OnClick.AddListener(manager.ShowSettings);
        result.StartSettingsButton.OnClick.AddListener(manager.ShowSettings);
        result.CloseSettingsButton.OnClick.AddListener(manager.HideSettings);
        result.SoundButton.OnClick.AddListener(manager.ClickSound);
        var stats = manager.StatsMenu!;
        result.StatsButton.OnClick.AddListener(stats.Show);
        result.CloseStatsButton.OnClick.AddListener(stats.Hide);
        // Comes after the listeners above because listeners are added in order and the click sound
        // has to follow the action. A new button needs to be listed here to make a sound. The dim
        // behind the settings is not in the list and closes the window silently.
        foreach (var button in new[] { result.PlayButton, result.ContinueButton, result.SettingsButton, result.StartSettingsButton, result.CloseSettingsButton, result.SoundButton, result.StatsButton, result.CloseStatsButton })
            ClickSound(button);
    }

    // Every button answers with a soft click (after its action, so that the sound toggle's "on" is heard).
    private static void ClickSound(Button button)
    {
        // One settings object per button, captured by the listener below along with the button
        // itself, so each button keeps its own source and its sound plays from its own position.
        var sound = new SoundSettings(SoundRef.Core_SoftClick, 1f, 0.95f, 1.05f);
        // The button's own source, so that the first click makes no object in play.
        var source = button.GameObject.AddComponent<Engine.Audio.AudioSource>();
        // Routed to the effects group, so that the click follows the effects volume which the
        // sound toggle changes.
        source.OutputGroup = Engine.Audio.AudioMixer.SfxGroup;
        sound.audio1 = source;
        button.OnClick.AddListener(() => CoreGameManager.Instance?.SoundManager?.PlayFromTransformLocalNeutral(sound, button.Transform));
    }

    private static void Card(Transform panel)
    {
        var card = Node(panel, "Card", _center, _center, _center, new Vector2(0f, 150f), new Vector2(880f, 780f));
        Raised(Img(card, UISprite.RoundedRect(72f), UITheme.Card, raycast: true), UITheme.CardLip, 20f);
    }

    private static void Ribbon(Transform panel, Color color, Color lip, EnumTextType text, string fallback)
    {
        var ribbon = Node(panel, "Ribbon", _center, _center, _center, new Vector2(0f, 540f), new Vector2(780f, 176f));
        Raised(Img(ribbon, UISprite.Pill, color), lip, 16f);
        var title = Label("Title", ribbon.Transform, new Vector2(0f, 6f), new Vector2(700f, 150f), fallback, 92f, UITheme.White, true);
        title.Overflow = TextOverflow.ShrinkToFit;
        title.MinFontSize = 40f;
        Localize(title, text, fallback, upper: true);
    }

    /// <summary>
    /// Builds a word with an icon in front of it. The icon is a child of the text, so showing or
    /// hiding the label takes the icon along.
    /// </summary>
    private static Text ButtonLabel(Transform button, string name, string content, UISprite icon)
    {
        var text = Label(name, button, new Vector2(40f, 6f), new Vector2(440f, 160f), content, 84f, UITheme.White, true);
        // The icon leads the word, whatever its width in this window's font.
        var glyph = Node(text.Transform, "Icon", _center, _center, _center, new Vector2(-text.PreferredWidth * 0.5f - 66f, -4f), new Vector2(104f, 104f));
        // The icon is 104 wide and its centre lies 66 units before the word, so the gap is 66 - 52
        // = 14. For a word 200 wide the centre is at -166. The width is measured once, for the
        // text given here, so a later and longer text does not push the icon away.
        Img(glyph, icon, UITheme.White);
        return text;
    }

    /// <summary>
    /// Makes a circular button with a centred icon. A null lip gives a flat button, as used for the
    /// glass ones, and a colour gives a raised one whose edge is 8 percent of the size, about 9
    /// units for 116. The circle takes the pointer and the icon does not, so a press on the icon
    /// still reaches the button.
    /// </summary>
    private static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Color color, Color? lip, UISprite icon, float iconSize)
    {
        var rect = Node(parent, name, anchor, anchor, _center, position, new Vector2(size, size));
        var image = Img(rect, UISprite.Circle, color, raycast: true);
        if (lip is { } l)
            Raised(image, l, size * 0.08f);
        Img(Node(rect.Transform, "Icon", _center, _center, _center, Vector2.Zero, new Vector2(iconSize, iconSize)), icon, UITheme.White);
        return rect.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// Attaches the component that CanvasManager.RefreshTexts finds, including on inactive objects,
    /// and asks to rewrite its label. This method only stores the settings and does not change the
    /// text, so the label needs sensible content of its own until the first refresh.
    /// </summary>
    private static void Localize(Text text, EnumTextType type, string fallback, bool upper, string format = "", EnumGamestatTypeStd stat = EnumGamestatTypeStd.None)
    {
        var localized = text.GameObject.AddComponent<LocalizedText>();
        localized.TextType = type;
        localized.Fallback = fallback;
        localized.UpperCase = upper;
        localized.Format = format;
        localized.Stat = stat;
    }

    // Game elements take the pointer only where asked.
    private static Image Img(RectTransform rect, UISprite? sprite, Color color, bool raycast = false) =>
        AddImage(rect, sprite, color, raycast);

    /// <summary>
    /// Makes a centred text in a box of the given size. Without an anchor it is placed from the
    /// parent's centre, and an anchored position, when given, replaces the ordinary position. The
    /// shadow grows with the font, dropping 7 percent of its size: 4.5 units at 64.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string content, float fontSize, Color color, bool shadow,
        Vector2? anchor = null, Vector2? anchoredPosition = null)
    {
        var a = anchor ?? _center;
        var text = AddText(Node(parent, name, a, a, _center, anchoredPosition ?? position, size), content, fontSize, color, TextAnchor.MiddleCenter);
        if (shadow)
        {
            text.ShadowOffset = new Vector2(0f, -fontSize * 0.07f);
            text.ShadowColor = UITheme.Shadow;
        }
        return text;
    }

    /// <summary>This build's icon sprites (their textures belong to this window).</summary>
    private sealed class Sprites
    {
        /// <summary>
        /// The sprites are created when the object is constructed, so each new instance draws the
        /// full set again. Pass the instance made in Build along instead of creating another one.
        /// </summary>
        public readonly UISprite SpeakerOn = UIIcons.SpeakerOn();
        public readonly UISprite SpeakerOff = UIIcons.SpeakerOff();
        public readonly UISprite Gear = UIIcons.Gear();
        public readonly UISprite Play = UIIcons.Play();
        public readonly UISprite Retry = UIIcons.Retry();
        public readonly UISprite Star = UIIcons.Star();
        public readonly UISprite Coin = UIIcons.Coin();
        public readonly UISprite Ball = UIIcons.Ball();
    }
}

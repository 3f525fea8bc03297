/*
 * Builds the game's main scene in code: the objects, their components and the links between them.
 * Install registers the templates and then the composer, since Compose later takes the player, the
 * target marker and the help arrow from the registry. Compose works under one inactive root:
 * options and data tables come first, then the managers, then the match, camera, light and canvas.
 * ComposeMatch runs near the end because it reads the world, HUD and ambient preset from the match
 * manager, and the stick and buttons from the canvas. The root is activated last.
 */
using System.Numerics;
using Dodgeball.Analytics.Ads;
using Dodgeball.Analytics.Configuration;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Metrics.Framerate;
using Dodgeball.Analytics.Sending;
using Dodgeball.Content.Ambient;
using Dodgeball.Content.Arena;
using Dodgeball.Content.Balls;
using Dodgeball.Content.Characters;
using Dodgeball.Content.Effects;
using Dodgeball.Content.Enemies;
using Dodgeball.Content.Hud;
using Dodgeball.Content.Spawners;
using Dodgeball.Content.Spectators;
using Dodgeball.Content.Tutorial;
using Dodgeball.Engine.Physics;
using Dodgeball.Match.Arena;
using Dodgeball.Match.Controllers;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Frame.Core;
using Dodgeball.Frame.Data;
using Dodgeball.Frame.Loading;
using Dodgeball.Frame.Timing;
using Dodgeball.Frame.Tutorials;
using Dodgeball.Match.Camera;
using Dodgeball.Match.Hud;
using Dodgeball.Match.Manager;
using Dodgeball.Presentation.Ambient;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Presentation.ParticlePools;
using Dodgeball.Presentation.Effects;
using Dodgeball.Presentation.Screens;
using Dodgeball.Presentation.Sound;
using Dodgeball.Presentation.Transitions;
using Dodgeball.Progress.Saves;
using Dodgeball.Toolbox.Input;
using Dodgeball.Toolbox.Pools;
using Dodgeball.Tuning.Admin;
using Dodgeball.Tuning.Tweakables;

namespace Dodgeball.Composition;

/// <summary>
/// Composes the main scene (build scene 0): the core with every manager it holds, the match
/// manager with its world, camera, HUD and ambient presets, the light and the canvas. Level
/// scenes are files that load beside it.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// The key under which Install registers the composer; whoever loads this scene must ask for
    /// the same text.
    /// </summary>
    public const string Name = "Main";

    /// <summary>Registers the main scene and the game's templates with an application.</summary>
    public static void Install(Application app)
    {
        RegisterTemplates(app.Templates, app.Options.ContentRoot);
        app.Scenes.RegisterComposer(Name, scene => Compose(app, scene));
    }

    /// <summary>Every template that the main scene and the level files place, in dependency order.</summary>
    public static void RegisterTemplates(TemplateRegistry registry, string contentRoot)
    {
        // The level template stands for the whole set: once the registry holds it, a repeated call
        // returns here and registers nothing twice. A new template family belongs below this
        // check.
        if (registry.Contains(ArenaTemplates.Level))
            return;
        ArenaTemplates.Register(registry);
        BurstTemplates.Register(registry);
        BallTemplates.Register(registry, contentRoot);
        SpawnerTemplates.Register(registry, contentRoot);
        CharacterTemplates.Register(registry, contentRoot);
        EnemyTemplates.Register(registry, contentRoot);
        SpectatorTemplates.Register(registry);
        HudTemplates.Register(registry);
        TutorialTemplates.Register(registry);
        EffectTemplates.Register(registry);
    }

    public static void Compose(Application app, Scene scene)
    {
        var content = app.Options.ContentRoot;

        // The options sit on a template object of their own, apart from the core root; the core
        // reaches them through data.optionsTemplate.
        var optionsTemplate = GameObject.CreateTemplate("Options");
        var options = optionsTemplate.AddComponent<Options>();
        // Loaded before the seed and the release flag are set below, so that those values win over
        // what the table holds.
        DataTables.LoadOptions(options, content);
        // The run's seed (given with --seed, or drawn at start) drives the core's generator.
        options.isUseFixedSeed = true;
        options.seed = app.Options.Seed;
        var build = BuildSettings.For(app);
        // Works one way only: a release build turns the flag on, while any other build keeps
        // whatever LoadOptions left there.
        if (build.IsRelease)
            options.isRelease = true;

        var root = new GameObject("CoreGameManager");
        // Switched off before the first manager is added, so that all of them are added and linked
        // while their object is inactive. Activated earlier, the root would hold live managers
        // whose links are still null.
        root.SetActive(false);
        var core = root.AddComponent<CoreGameManager>();
        var data = root.AddComponent<CoreData>();
        // The tables must be loaded before ComposeEffects runs, because it hands data.allSFXInfos
        // on to be joined with the templates.
        DataTables.LoadInto(data, content);
        data.optionsTemplate = options;
        data.publishingConfig = root.AddComponent<PublishingConfig>();
        core.CoreData = data;
        core.InputManager = root.AddComponent<InputManager>();
        core.UIManager = root.AddComponent<CoreUIManager>();
        core.Loader = root.AddComponent<Loader>();
        core.SoundManager = root.AddComponent<SoundManager>();
        core.EffectManager = root.AddComponent<SpecialEffectManager>();
        ComposeEffects(app, root, core.EffectManager, data);
        core.CurveManager = root.AddComponent<CurveManager>();
        DataTables.LoadCurves(core.CurveManager, content);
        core.ProgressSimulator = root.AddComponent<ProgressSimulator>();
        core.TransitionManager = root.AddComponent<TransitionManager>();
        core.SaveManager = root.AddComponent<SaveManager>();
        core.TutoManager = root.AddComponent<TutorialManager>();
        core.CullingManager = root.AddComponent<CullingManager>();
        core.TimeManager = root.AddComponent<TimeManager>();
        core.TweakableManager = root.AddComponent<TweakableManager>();
        ComposeAnalytics(root, core);

        var match = new GameObject("GameManager");
        // As a child of the root, the match shares its inactive state until the last line of this
        // method.
        match.Transform.SetParent(root.Transform, false);
        var game = match.AddComponent<GameManager>();
        game.curveManager = core.CurveManager;
        game.world = match.AddComponent<Match.World.World>();
        game.uiManager = match.AddComponent<UIManager>();
        game.Ambiant = match.AddComponent<AmbientPreset>();
        game.awards = match.AddComponent<MatchAwards>();
        // Applied once the match components are on the object, so that the file's values have
        // components to land on.
        TemplateData.Apply(match, content, "awards.json");
        core.GameManagerSpecific = game;

        // The camera and the sun get no parent here, so the root's inactive state does not hold
        // them back.
        game.cam = ComposeCamera(content);
        ComposeLight();
        var canvas = GameCanvasBuilder.Build(root);
        canvas.Attach(core.UIManager, core.InputManager);
        // Reads the release flag after both the options table and the build settings have had
        // their say; when it is set, the admin window may not show its panel.
        AdminWindowBuilder.Build(canvas.Root.Transform, core.UIManager, core.TweakableManager, allowPanelDisplay: !options.isRelease);
        ComposeMatch(app, game, match, canvas);
        // Must stay the last step: everything above counts on the root being inactive while links
        // are still missing.
        root.SetActive(true);
    }

    // The effect pools live under the core; running world effects under their own root.
    private static void ComposeEffects(Application app, GameObject root, SpecialEffectManager effects, CoreData data)
    {
        var pools = new GameObject("AllFXPools");
        pools.Transform.SetParent(root.Transform, false);
        effects.objAllFXPools = pools.Transform;
        var running = new GameObject("SpecialEffects");
        running.Transform.SetParent(root.Transform, false);
        data.rootSpecialEffects = running.Transform;
        // Needs the effect list already loaded into data and the effect templates already
        // registered.
        EffectTemplates.Attach(data.allSFXInfos, app.Templates);
    }

    // The publisher's kit: the event sender behind the event manager, the frame-rate average and the simulated ads.
    private static void ComposeAnalytics(GameObject root, CoreGameManager core)
    {
        var sender = root.AddComponent<GameEventSender>();
        var events = root.AddComponent<EventManagerBehavior>();
        // Linked before the event manager is handed to the core, so that the core does not receive
        // one without its sender.
        events.GameEventSender = sender;
        core._eventManager = events;
        core._fpsManager = root.AddComponent<FpsManagerBehavior>();
        root.AddComponent<FakeAdManager>();
    }

    // The player, its markers and stick, the particle pools, the colour moods and the HUD's links.
    private static void ComposeMatch(Application app, GameManager game, GameObject match, GameCanvas canvas)
    {
        var templates = app.Templates;
        // The null-forgiving marks here and below rest on Compose, which sets world, uiManager and
        // Ambiant before it calls this method.
        var world = game.world!;
        // Characters and the ragdolls of the fallen never push each other.
        Physics.IgnoreLayerCollision(GameManager.LAYER_CHARACTER, HumanFigure.RagdollLayer);

        var particles = match.AddComponent<ParticleManager>();
        particles.Container = match.Transform;
        particles.ParticleModels = BurstTemplates.CreateModels(templates);
        world.ParticleManager = particles;

        AmbientPresets.Author(game.Ambiant!, ArenaMaterials.Current);

        var playerTemplate = templates.Get(CharacterTemplates.Player).GetComponent<Character>()!;
        // The world keeps the template itself, not the instance made below. The stick and marker
        // are set on the instance, so the template stays free of links to this canvas.
        world.PlayerTemplate = playerTemplate;
        // The first controller only hands its stick and target marker on to the player of each level.
        var first = GameObject.Instantiate(playerTemplate.GameObject, match.Transform).GetComponent<Character>()!;
        // Needs its own switch: without it, activating the root would wake this placeholder
        // together with the match.
        first.GameObject.SetActive(false);
        first.Joystick = canvas.Joystick;
        // The marker is a child of the match, not of the first controller, so the controller's
        // inactive state does not hide it; the next line does.
        first.TargetHelper = GameObject.Instantiate(templates.Get(CharacterTemplates.TargetMarker), match.Transform);
        first.TargetHelper.SetActive(false);
        game.character = first;

        var hud = game.uiManager!;
        hud.ArrowTemplate = templates.Get(HudTemplates.HelpArrow).GetComponent<ScreenHelpArrow>();
        hud.ArrowContainer = canvas.ArrowContainer.Transform;
        hud.TutoText = canvas.HintText;
        hud.OpponentsBar = canvas.OpponentsBar;
        hud.BtnTextWin = canvas.ContinueTextWin.GameObject;
        hud.BtnTextLoose = canvas.ContinueTextLose.GameObject;
        // Each button named here gets its own cursor handler; a button added to the canvas goes
        // without one until it joins this list.
        foreach (var button in new[] { canvas.PlayButton, canvas.ContinueButton, canvas.SettingsButton, canvas.StartSettingsButton,
                     canvas.SoundButton, canvas.CloseSettingsButton, canvas.StatsButton, canvas.CloseStatsButton })
            button.GameObject.AddComponent<UICursorHandler>();
    }

    private static MyCamera ComposeCamera(string content)
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Color.FromHex("#8ED1F0");
        // From 13 up and 12 back, the view on the origin slopes down by about 47 degrees from a
        // distance of about 17.7. The camera file is applied afterwards, so its values have the
        // last word over those set here.
        cameraObject.Transform.Position = new Vector3(0f, 13f, -12f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var myCamera = cameraObject.AddComponent<MyCamera>();
        myCamera.CamCurrent = camera;
        // Framing is tuning data, read before the camera initialises.
        TemplateData.Apply(cameraObject, content, "camera.json");
        return myCamera;
    }

    private static void ComposeLight()
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.85f;
        // The sun is tilted 55 degrees about X and turned -35 about Y, so its light falls at a
        // slant rather than straight down.
        sun.Transform.Rotation = QuaternionMath.Euler(55f, -35f, 0f);
    }
}

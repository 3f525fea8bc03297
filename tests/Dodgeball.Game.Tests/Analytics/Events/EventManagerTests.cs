/*
 * Pins the exact event type and JSON text that the event manager hands to its sender, and the
 * GameAnalytics record that goes with it. A test builds its own AnalyticsScene, usually fills the
 * gamestats through SetStats, calls send methods, then reads the scene's recording sender and the
 * static GameAnalytics.Records. The Catalogue rows drive the main theory, and
 * EveryCheckedOperation derives the init theory from the same rows. The expected numbers come from
 * SetStats, so a change there must be matched in the literal JSON here. Disposing a scene resets
 * the static GameAnalytics state, so keep the using on each one.
 */
using System.Text.Json;
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Sdks;
using Dodgeball.Engine.Core;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Analytics.Events;

public sealed class EventManagerTests
{
    /// <summary>
    /// RecordingEventSender answers this from GetPrototypeKey; expected value objects open with it
    /// as app_key.
    /// </summary>
    private const string K = RecordingEventSender.PrototypeKey;
    /// <summary>
    /// The totals as SetStats leaves them: 42.7 games are rounded down to 42, while both times keep
    /// their fractions. The fragment has no outer commas, so each row adds its own.
    /// </summary>
    private const string Totals = "\"total_played_game\":42,\"total_app_time\":1834.25,\"total_played_time\":1210.5";

    /// <summary>
    /// The cells are a name for failure messages, the call, the event type, the exact JSON text,
    /// and the expected GameAnalytics record, or null when none may be made. The JSON is compared
    /// as text, so key order counts. Level stat 3 gives both levelId 3 and the name "level3". A
    /// resource amount is the size of the change without a sign: 10 to 4 is a Sink of 6, and 4 to
    /// 10 is a Source of 6.
    /// </summary>
    public static TheoryData<string, Action<EventManager>, string, string, GameAnalyticsRecord?> Catalogue => new()
    {
        {
            "application start", m => m.SendApplicationStartEvent(10), "application_start",
            "{\"app_key\":\"" + K + "\",\"max_level_app\":10," + Totals + "}", null
        },
        {
            "user status", m => m.SendUserStatusEvent(10), "current_user_status",
            "{\"app_key\":\"" + K + "\",\"max_level_app\":10," + Totals + ",\"total_soft_currency\":120,\"total_hard_currency\":7}", null
        },
        {
            "start level", m => m.SendStartLevelEvent(), "start_level",
            "{\"app_key\":\"" + K + "\",\"levelId\":3," + Totals + "}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Progression, "level3", ProgressionStatus: GameAnalyticsProgressionStatus.Start)
        },
        {
            "level won", m => m.SendEndLevelEvent(true), "end_level",
            "{\"app_key\":\"" + K + "\",\"levelId\":3,\"win\":true," + Totals + ",\"level_time\":38.0}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Progression, "level3", ProgressionStatus: GameAnalyticsProgressionStatus.Complete)
        },
        {
            "level lost", m => m.SendEndLevelEvent(false), "end_level",
            "{\"app_key\":\"" + K + "\",\"levelId\":3,\"win\":false," + Totals + ",\"level_time\":38.0}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Progression, "level3", ProgressionStatus: GameAnalyticsProgressionStatus.Fail)
        },
        {
            "all levels finished", m => m.SendFinishAllLevelsEvent(), "finish_game",
            "{\"app_key\":\"" + K + "\"," + Totals + "}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Design, "finish_game")
        },
        {
            "critical frame rate", m => m.SendCriticalFramerateEvent(17), "critical_framerate",
            "{\"app_key\":\"" + K + "\",\"levelId\":3,\"level_time\":38.0,\"fps\":17}", null
        },
        {
            "perfect action", m => m.SendPerfectActionEvent("catch"), "perfect_action",
            "{\"app_key\":\"" + K + "\",\"levelId\":3,\"action\":\"catch\",\"level_time\":38.0}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Design, "perfect_action:catch")
        },
        {
            "menu entered", m => m.SendEnterMenuEvent("settings"), "enter_menu",
            "{\"app_key\":\"" + K + "\",\"menu_name\":\"settings\"}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Design, "enter_menu:settings")
        },
        {
            "menu left", m => m.SendExitMenuEvent("core_end_screen"), "exit_menu",
            "{\"app_key\":\"" + K + "\",\"menu_name\":\"core_end_screen\"}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Design, "exit_menu:core_end_screen")
        },
        {
            "button clicked", m => m.SendUiButtonClicked("settings", "close"), "ui_click_button",
            "{\"app_key\":\"" + K + "\",\"menu_name\":\"settings\",\"button_name\":\"close\"}", null
        },
        {
            "resource spent", m => m.SendResourceSpentEvent(EnumGamestatTypeStd.SoftCurrency, 10, 4, "skin"), "resource_spent",
            "{\"app_key\":\"" + K + "\",\"resource_type\":\"SoftCurrency\",\"old_value\":10,\"new_value\":4,\"reason\":\"skin\"}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Resource, "SoftCurrency", FlowType: GameAnalyticsResourceFlowType.Sink,
                Currency: "SoftCurrency", Amount: 6f, ItemType: "currency_spent", ItemId: "skin")
        },
        {
            "resource acquired", m => m.SendResourceAcquiredEvent(EnumGamestatTypeStd.HardCurrency, 4, 10, "reward"), "resource_acquired",
            "{\"app_key\":\"" + K + "\",\"resource_type\":\"HardCurrency\",\"old_value\":4,\"new_value\":10,\"reason\":\"reward\"}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Resource, "HardCurrency", FlowType: GameAnalyticsResourceFlowType.Source,
                Currency: "HardCurrency", Amount: 6f, ItemType: "currency_acquired", ItemId: "reward")
        },
        {
            "generic action", m => m.SendGenericActionEvent("rewarded_ad_request", null), "generic_action",
            "{\"app_key\":\"" + K + "\",\"levelId\":3,\"action\":\"rewarded_ad_request\",\"level_time\":38.0,\"value\":null}",
            new GameAnalyticsRecord(GameAnalyticsEventKind.Design, "generic_action:rewarded_ad_request")
        },
        { "ad opportunity", m => m.SendAdCouldBeDisplayedEvent(), "simulate_ad_display", "", null },
    };

    /// <summary>
    /// Built from Catalogue so that a new row there is also checked for the init rule, with no
    /// second list to keep in step. Just the name and the call are carried over.
    /// </summary>
    public static TheoryData<string, Action<EventManager>> EveryCheckedOperation
    {
        get
        {
            var data = new TheoryData<string, Action<EventManager>>();
            foreach (var row in Catalogue)
            {
                // Cell 2 is the event type. The ad opportunity is dropped because it may be sent
                // before Init, which The_ad_opportunity_needs_no_init covers. The cells come back
                // as object, hence the casts.
                if ((string)row[2] != "simulate_ad_display")
                    data.Add((string)row[0], (Action<EventManager>)row[1]);
            }

            return data;
        }
    }

    /// <summary>
    /// Runs each catalogue row on a fresh scene. Assert.Single on the sender's list and on the
    /// records also rules out a call that sends or reports twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_operation_writes_its_value_object_from_the_gamestats_and_reports_to_game_analytics(
        string name, Action<EventManager> send, string eventType, string json, GameAnalyticsRecord? report)
    {
        using var scene = new AnalyticsScene();
        // Must come before the send, because the manager reads the gamestats when an event is
        // built.
        SetStats(scene);

        send(scene.EventManager);

        var sent = Assert.Single(scene.Sender.Sent);
        Assert.Equal(eventType, sent.Type);
        Assert.Equal(json, sent.Value);
        // Parsing throws on zero-length text, so a row without a value object skips it. For the
        // others a successful parse shows that the expected text itself is well-formed JSON; the
        // document is not needed further.
        if (json.Length > 0)
            JsonDocument.Parse(json).Dispose();
        // A null report is an expectation of its own: the operation must leave the GameAnalytics
        // log untouched.
        if (report == null)
        {
            Assert.Empty(GameAnalytics.Records);
            return;
        }

        Assert.Equal(report, Assert.Single(GameAnalytics.Records));
        // Resources go to the sender first, every other report goes before it.
        var resource = report.Kind == GameAnalyticsEventKind.Resource;
        // AnalyticsRecordsBefore is the log's length at the moment of sending: 0 means the sender
        // was called first, 1 means the report was already in. Assert.True is used so that the
        // row's name appears in the failure message.
        Assert.True((resource ? 0 : 1) == sent.AnalyticsRecordsBefore, name + ": the report came in the wrong order");
    }

    /// <summary>
    /// The check has to come before any output: the call throws, and neither the sender nor
    /// GameAnalytics has received anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryCheckedOperation))]
    public void Every_operation_but_the_ad_opportunity_needs_init(string name, Action<EventManager> send)
    {
        using var scene = new AnalyticsScene(initEventManager: false);

        var error = Assert.Throws<InvalidOperationException>(() => send(scene.EventManager));

        Assert.Equal("You need to call init before calling any other method of the EventManager", error.Message);
        Assert.True(scene.Sender.Sent.Count == 0, name + " sent an event before init");
        Assert.Empty(GameAnalytics.Records);
    }

    [Fact]
    public void The_ad_opportunity_needs_no_init()
    {
        using var scene = new AnalyticsScene(initEventManager: false);

        scene.EventManager.SendAdCouldBeDisplayedEvent();

        // Record equality covers type, value and order in one go; the final 0 says that no
        // GameAnalytics report came before the event.
        Assert.Equal(new RecordingEventSender.SentEvent("simulate_ad_display", "", 0), Assert.Single(scene.Sender.Sent));
    }

    /// <summary>
    /// Whole floats gain ".0" (12 becomes 12.0), 1e-7 takes the exponent form 1E-07, and 123456790
    /// is written out in full. Counts go down towards negative infinity rather than towards zero:
    /// 42.99 gives 42, and -0.5 gives -1 where a plain cast would give 0.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.5f, 42.99f, "12.0", "0.5", 42)]
    [InlineData(0f, 1e-7f, 7f, "0.0", "1E-07", 7)]
    [InlineData(3.1f, 123456790f, 0f, "3.1", "123456790.0", 0)]
    [InlineData(-2.5f, 0.1f, -0.5f, "-2.5", "0.1", -1)]
    public void Floats_take_their_shortest_form_with_a_point_and_counts_are_rounded_down(
        float levelTime, float appTime, float games, string levelText, string appText, long gamesValue)
    {
        using var scene = new AnalyticsScene();
        SetStats(scene);
        // Replaces three of the SetStats values. The level time is read from ValueCurrent, the app
        // time and game count from ValueCurrentPersistent, so setting the wrong property would
        // leave the old number in the event.
        scene.Stat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrent = levelTime;
        scene.Stat(EnumGamestatTypeStd.TimeSinceAppLaunchSecs).ValueCurrentPersistent = appTime;
        scene.Stat(EnumGamestatTypeStd.NbGames).ValueCurrentPersistent = games;

        scene.EventManager.SendEndLevelEvent(true);

        var value = scene.Sender.Single("end_level").Value;
        // The closing brace in the expected ending pins level_time as the last key.
        Assert.EndsWith(",\"level_time\":" + levelText + "}", value);
        Assert.Contains("\"total_app_time\":" + appText + ",", value);
        // The trailing comma ends the number, so that an expected 42 cannot match the start of a
        // longer one such as 420.
        Assert.Contains("\"total_played_game\":" + gamesValue + ",", value);
        using var parsed = JsonDocument.Parse(value);
        // Reading the text back as a float must give the identical value, so the short form loses
        // no precision.
        Assert.Equal(levelTime, parsed.RootElement.GetProperty("level_time").GetSingle());
        Assert.Equal(appTime, parsed.RootElement.GetProperty("total_app_time").GetSingle());
    }

    /// <summary>
    /// JSON has no literal for NaN or infinity. One of each is placed in a different stat, and both
    /// must come out as null.
    /// </summary>
    [Fact]
    public void A_value_that_is_not_a_number_is_written_null_so_the_object_stays_json()
    {
        using var scene = new AnalyticsScene();
        SetStats(scene);
        scene.Stat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrent = float.NaN;
        scene.Stat(EnumGamestatTypeStd.TimeSinceAppLaunchSecs).ValueCurrentPersistent = float.PositiveInfinity;

        scene.EventManager.SendEndLevelEvent(false);

        // The parse is already part of the check: a bare NaN or Infinity in the text would make it
        // throw.
        using var parsed = JsonDocument.Parse(scene.Sender.Single("end_level").Value);
        Assert.Equal(JsonValueKind.Null, parsed.RootElement.GetProperty("level_time").ValueKind);
        Assert.Equal(JsonValueKind.Null, parsed.RootElement.GetProperty("total_app_time").ValueKind);
    }

    [Fact]
    public void A_null_menu_name_writes_null_and_a_design_event_with_nothing_after_the_colon()
    {
        // SetStats is not needed, since menu and button events carry no gamestats.
        using var scene = new AnalyticsScene();

        scene.EventManager.SendEnterMenuEvent(null);
        scene.EventManager.SendUiButtonClicked(null, null);

        Assert.Equal("{\"app_key\":\"" + K + "\",\"menu_name\":null}", scene.Sender.Single("enter_menu").Value);
        Assert.Equal("{\"app_key\":\"" + K + "\",\"menu_name\":null,\"button_name\":null}", scene.Sender.Single("ui_click_button").Value);
        // Two events were sent but one record is expected, because a button click makes no
        // GameAnalytics report. The null name adds nothing after "enter_menu:".
        Assert.Equal("enter_menu:", Assert.Single(GameAnalytics.Records).Name);
    }

    [Fact]
    public void Texts_get_the_standard_json_escapes()
    {
        using var scene = new AnalyticsScene();

        scene.EventManager.SendEnterMenuEvent("say \"hi\"\\\n\t\u0001é");

        var value = scene.Sender.Single("enter_menu").Value;
        Assert.Equal("{\"app_key\":\"" + K + "\",\"menu_name\":\"say \\\"hi\\\"\\\\\\n\\t\\u0001é\"}", value);
        using var parsed = JsonDocument.Parse(value);
        // Parsing must undo the escapes and give back the input exactly.
        Assert.Equal("say \"hi\"\\\n\t\u0001é", parsed.RootElement.GetProperty("menu_name").GetString());
    }

    /// <summary>
    /// Each value is written by its runtime type: int 3 stays bare, float 2 becomes 2.0, an enum
    /// gives its name, null stays null, and inner dictionaries and lists are written recursively.
    /// </summary>
    [Fact]
    public void A_generic_action_writes_its_map_as_a_nested_object_in_map_order()
    {
        using var scene = new AnalyticsScene();
        SetStats(scene);
        // The expected order is insertion order, which Dictionary keeps when enumerated as long as
        // nothing has been removed.
        var map = new Dictionary<string, object?>
        {
            ["placement"] = "end \"screen\"",
            ["count"] = 3,
            ["ratio"] = 2f,
            ["precise"] = 0.25,
            ["ok"] = false,
            ["none"] = null,
            ["stat"] = EnumGamestatTypeStd.Score,
            ["nested"] = new Dictionary<string, object?> { ["a"] = 1L, ["b"] = new List<object?> { 1, "x", null } },
        };

        scene.EventManager.SendGenericActionEvent("bonus", map);

        Assert.Equal(
            "{\"app_key\":\"" + K + "\",\"levelId\":3,\"action\":\"bonus\",\"level_time\":38.0,\"value\":{\"placement\":\"end \\\"screen\\\"\","
            + "\"count\":3,\"ratio\":2.0,\"precise\":0.25,\"ok\":false,\"none\":null,\"stat\":\"Score\",\"nested\":{\"a\":1,\"b\":[1,\"x\",null]}}}",
            scene.Sender.Single("generic_action").Value);
    }

    /// <summary>
    /// The map is turned into text before either output is touched, so a failure there leaves the
    /// sender and GameAnalytics empty.
    /// </summary>
    [Fact]
    public void A_map_that_holds_itself_fails_before_anything_is_reported()
    {
        using var scene = new AnalyticsScene();
        var map = new Dictionary<string, object?>();
        // A cycle has no end to write. It must surface as a catchable exception, since endless
        // recursion would overflow the stack and take the test process down.
        map["self"] = map;

        Assert.Throws<InvalidOperationException>(() => scene.EventManager.SendGenericActionEvent("loop", map));

        Assert.Empty(scene.Sender.Sent);
        Assert.Empty(GameAnalytics.Records);
        // The reused map is cleared by the next event.
        scene.EventManager.SendExitMenuEvent("settings");
        Assert.Equal("{\"app_key\":\"" + K + "\",\"menu_name\":\"settings\"}", scene.Sender.Single("exit_menu").Value);
    }

    [Fact]
    public void The_reused_map_holds_only_the_current_event()
    {
        using var scene = new AnalyticsScene();
        SetStats(scene);

        // The event with many keys goes first, so that any left over would show up in the short
        // menu event. Repeating it last shows that clearing the map loses nothing it needs.
        scene.EventManager.SendUserStatusEvent(10);
        scene.EventManager.SendEnterMenuEvent("settings");
        scene.EventManager.SendUserStatusEvent(10);

        Assert.Equal("{\"app_key\":\"" + K + "\",\"menu_name\":\"settings\"}", scene.Sender.Sent[1].Value);
        Assert.Equal(scene.Sender.Sent[0].Value, scene.Sender.Sent[2].Value);
    }

    [Fact]
    public void Events_follow_the_gamestats_as_they_change()
    {
        using var scene = new AnalyticsScene();
        SetStats(scene);
        scene.EventManager.SendStartLevelEvent();
        // 4.9 is rounded down, so levelId is 4 and the GameAnalytics name is "level4". The first
        // event keeps "level3", which shows that the stat is read anew for each send.
        scene.Stat(EnumGamestatTypeStd.Level).ValueCurrentPersistent = 4.9f;
        scene.Stat(EnumGamestatTypeStd.NbGames).ValueCurrentPersistent = 43f;

        scene.EventManager.SendStartLevelEvent();

        Assert.Contains("\"levelId\":4,\"total_played_game\":43,", scene.Sender.Sent[1].Value);
        Assert.Equal(new[] { "level3", "level4" }, GameAnalytics.Records.Select(r => r.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Init_passes_the_release_flag_to_the_sender(bool isRelease)
    {
        // The scene must not initialise the manager itself, as its own Init call would add a
        // second entry to InitCalls.
        using var scene = new AnalyticsScene(initEventManager: false);

        scene.EventManager.Init(scene.Core, isRelease);

        Assert.Equal(new[] { isRelease }, scene.Sender.InitCalls);
        Assert.True(scene.EventManager.IsInit);
    }

    /// <summary>
    /// The sender's exception comes out with its own type and message; the manager neither swallows
    /// nor rewords it.
    /// </summary>
    [Fact]
    public void Sender_failures_reach_the_caller()
    {
        using var scene = new AnalyticsScene();
        scene.Sender.Failure = new InvalidOperationException("offline store full");

        var error = Assert.Throws<InvalidOperationException>(() => scene.EventManager.SendStartLevelEvent());

        Assert.Equal("offline store full", error.Message);
    }

    /// <summary>
    /// The new object is not switched off first, so the check already runs inside AddComponent,
    /// before a sender could be assigned. AnalyticsScene gets past it by keeping its root inactive
    /// until GameEventSender is set.
    /// </summary>
    [Fact]
    public void A_manager_without_a_sender_fails_when_it_is_created()
    {
        using var scene = new AnalyticsScene();

        var error = Assert.Throws<ArgumentNullException>(() => new GameObject("Events").AddComponent<EventManagerBehavior>());

        // The exact text also shows that no parameter name was given, because .NET appends that
        // name to Message.
        Assert.Equal("Object is null", error.Message);
    }

    /// <summary>
    /// The source of the numbers in the expected JSON. The fractions on counts and currencies are
    /// there to show rounding down: 42.7 games appear as 42, and 120.9 soft currency as 120. The
    /// times are exact in single precision, so their text is predictable.
    /// </summary>
    private static void SetStats(AnalyticsScene scene)
    {
        scene.Stat(EnumGamestatTypeStd.NbGames).ValueCurrentPersistent = 42.7f;
        scene.Stat(EnumGamestatTypeStd.TimeSinceAppLaunchSecs).ValueCurrentPersistent = 1834.25f;
        scene.Stat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrentPersistent = 1210.5f;
        // One stat feeds two keys: the persistent 1210.5 becomes total_played_time, and this
        // current 38 becomes level_time.
        scene.Stat(EnumGamestatTypeStd.TimePlayedSecs).ValueCurrent = 38f;
        scene.Stat(EnumGamestatTypeStd.Level).ValueCurrentPersistent = 3f;
        scene.Stat(EnumGamestatTypeStd.SoftCurrency).ValueCurrentPersistent = 120.9f;
        scene.Stat(EnumGamestatTypeStd.HardCurrency).ValueCurrentPersistent = 7f;
    }
}

/*
 * Checks that the manager works with GameEventSender in place of the recording sender, and that
 * the installation id is one stored value whichever sender is attached.
 */
using Dodgeball.Analytics.Events;
using Dodgeball.Analytics.Sending;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Storage;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Game.Tests.Analytics.Events;

/// <summary>The event manager in front of the real event sender, offline, so that every event lands in the stored-event file.</summary>
public sealed class EventManagerWithSenderTests
{
    [Fact]
    public void The_installation_id_is_the_senders_and_events_reach_its_store()
    {
        GameEventSender sender = null!;
        // The compose callback runs after the recording sender was assigned but before the root is
        // activated, so the manager starts with this sender.
        using var scene = new AnalyticsScene(initEventManager: false, compose: root =>
        {
            sender = root.AddComponent<GameEventSender>();
            root.GetComponent<EventManagerBehavior>()!.GameEventSender = sender;
        });
        // Done before Init, so that the event stays in the store and can be counted.
        NetSystem.For(scene.App).Reachability.IsSwitchedOff = true;

        scene.EventManager.Init(scene.Core, false);
        // Counted after Init, so anything stored during Init is left out. The later +1 is the
        // start_level event alone, which shows that EnableTrackingTransparency(false) stores none.
        var before = sender.PersistedEventCount;
        scene.Stat(EnumGamestatTypeStd.Level).ValueCurrentPersistent = 5f;
        scene.EventManager.SendStartLevelEvent();
        scene.EventManager.EnableTrackingTransparency(false);

        Assert.Equal(before + 1, sender.PersistedEventCount);
        Assert.Equal(sender.InstallationId, scene.EventManager.GetInstallationId());
        Assert.Equal(PlayerPrefs.GetString(InstallationIdProvider.InstallationIdKey, ""), scene.EventManager.GetInstallationId());
        Assert.Equal(36, scene.EventManager.GetInstallationId().Length);
        Assert.Contains("App Tracking Transparency isn't desired, make sure this is normal", scene.Log.Messages(LogLevel.Warning));
        Assert.Contains("..::Event Send::..start_level", scene.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Another_sender_still_gets_the_stored_installation_id()
    {
        using var scene = new AnalyticsScene();

        var id = scene.EventManager.GetInstallationId();

        Assert.Equal(36, id.Length);
        Assert.Equal(id, scene.EventManager.GetInstallationId());
        // A fresh provider gives the same id, so it is read from storage and not made per
        // instance.
        Assert.Equal(id, new InstallationIdProvider().GetInstallationId());
    }
}

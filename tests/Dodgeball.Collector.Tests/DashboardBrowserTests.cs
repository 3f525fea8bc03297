/*
 * Drives the dashboard page in a real browser against a collector started for each test, reading
 * the page through JavaScript expressions. Since the page fills itself in after loading, each test
 * first waits for a text that proves the data has arrived and only then reads the other numbers.
 * One test starts with data and adds an event, the other starts empty and adds the data later, so
 * both also cover refreshing without a reload. The browser's error list is checked last, so it
 * covers the whole visit.
 */
using System.Net;

namespace Dodgeball.Collector.Tests;

/// <summary>The dashboard in headless chromium, at phone width and at desktop width, over the three-day fixture and over nothing.</summary>
public class DashboardBrowserTests
{
    // Where the screenshots go: COLLECTOR_SCREENSHOTS when set, else the temporary folder.
    private static string Shot(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("COLLECTOR_SCREENSHOTS") is { Length: > 0 } folder ? folder : Path.GetTempPath(), name);

    /// <summary>
    /// True when the content is no wider than the window; evaluated in the page at both widths.
    /// </summary>
    private const string NoSidewaysScroll = "document.documentElement.scrollWidth <= window.innerWidth";

    // Every value-axis label lies inside its chart, none cut at the left edge.
    private const string AxisLabelsWhole =
        "[...document.querySelectorAll('#days text, #lengths text')].every(t => t.getBBox().x >= 0 && t.getBBox().width > 0)";

    /// <summary>
    /// The attribute skips this test where no chromium is found.
    /// </summary>
    [ChromiumFact]
    public async Task Page_shows_the_fixture_at_phone_width_without_errors_and_updates_when_events_arrive()
    {
        await using var collector = await RunningCollector.StartAsync();
        // Posted before the page opens, so the first load already has the fixture to show.
        await ThreeDayFixture.PostAsync(collector);
        await using var browser = await HeadlessChromium.StartAsync(390, 844);

        await browser.OpenAsync(collector.Client.BaseAddress!.ToString());

        // The event count serves as the sign that the data is in; the checks after it read the
        // page at once, without waiting.
        Assert.True(await browser.WaitForAsync("document.getElementById('events').textContent === '14'", TimeSpan.FromSeconds(15)), "the event count never showed");
        Assert.Equal("4", (string?)await browser.EvaluateAsync("document.getElementById('newUsers').textContent"));
        // Joins the cells of the first retention row, so one comparison covers the values, their
        // order and the number of columns.
        Assert.Equal("2026-03-15|1|100 %|…", (string?)await browser.EvaluateAsync(
            "[...document.querySelector('#retention tbody tr').cells].map(c => c.textContent).join('|')"));
        // Keeps cells 0, 1, 3, 4 and 5: the third cell and those from the seventh on are left out
        // of the comparison.
        Assert.Equal("1|4|2|1|50 %", (string?)await browser.EvaluateAsync(
            "[...document.querySelector('#funnel tbody tr').cells].filter((c, i) => i !== 2 && i < 6).map(c => c.textContent).join('|')"));
        // The fixture spans three days and the chart must draw one bar for each, with no other
        // rect elements inside it.
        Assert.Equal(3, (int)(await browser.EvaluateAsync("document.querySelectorAll('#days rect').length"))!);
        Assert.True((bool)(await browser.EvaluateAsync(NoSidewaysScroll))!, "the page scrolls sideways at phone width");
        Assert.True((bool)(await browser.EvaluateAsync(AxisLabelsWhole))!, "an axis label is cut");
        Assert.True(await browser.WaitForAsync("document.querySelectorAll('#explorer-list pre').length > 0", TimeSpan.FromSeconds(5)), "the explorer shows no event");
        await browser.ScreenshotAsync(Shot("collector-dashboard-phone.png"));

        // One more event, sent while the page stays open. The count must go from 14 to 15 and the
        // new users from 4 to 5 without the test loading the page again.
        Assert.Equal(HttpStatusCode.OK, (await collector.PostBatchAsync(ThreeDayFixture.Batch(ThreeDayFixture.Level("e", "start_level", 4)))).StatusCode);

        Assert.True(await browser.WaitForAsync("document.getElementById('events').textContent === '15'", TimeSpan.FromSeconds(10)), "the page did not update");
        Assert.Equal("5", (string?)await browser.EvaluateAsync("document.getElementById('newUsers').textContent"));
        Assert.Empty(browser.Errors);
    }

    [ChromiumFact]
    public async Task Empty_collector_shows_its_empty_states_and_filters_work_at_desktop_width()
    {
        await using var collector = await RunningCollector.StartAsync();
        await using var browser = await HeadlessChromium.StartAsync(1280, 900);

        await browser.OpenAsync(collector.Client.BaseAddress!.ToString());

        // With no events there is no count to wait for, as 0 could also stand there before
        // loading, so the status text marks the first finished refresh.
        Assert.True(await browser.WaitForAsync("document.getElementById('status').textContent.startsWith('updated')", TimeSpan.FromSeconds(15)));
        Assert.Equal("0", (string?)await browser.EvaluateAsync("document.getElementById('events').textContent"));
        Assert.Equal("no level events yet", (string?)await browser.EvaluateAsync("document.querySelector('#funnel tbody td').textContent"));
        // The label check must hold for charts without data too. It passes on an empty list, so it
        // does not prove that labels exist.
        Assert.True((bool)(await browser.EvaluateAsync(AxisLabelsWhole))!);
        await browser.ScreenshotAsync(Shot("collector-dashboard-empty.png"));

        await ThreeDayFixture.PostAsync(collector);
        Assert.True(await browser.WaitForAsync("document.getElementById('events').textContent === '14'", TimeSpan.FromSeconds(10)));
        // Choosing a device narrows the numbers on the next refresh.
        await browser.EvaluateAsync("(() => { const s = document.getElementById('device'); s.value = 'ios'; s.dispatchEvent(new Event('change')); })()");
        // Setting a select's value from script raises no change event, which is why the script
        // above dispatches one itself. With ios chosen the new users must fall to 1.
        Assert.True(await browser.WaitForAsync("document.getElementById('newUsers').textContent === '1'", TimeSpan.FromSeconds(10)), "the device filter did not apply");
        Assert.True((bool)(await browser.EvaluateAsync(NoSidewaysScroll))!, "the page scrolls sideways");
        await browser.ScreenshotAsync(Shot("collector-dashboard-desktop.png"));
        Assert.Empty(browser.Errors);
    }
}

using System.Diagnostics;
using Dodgeball.Engine.Net;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Net;

internal static class RequestSteps
{
    /// <summary>Runs frames until the request is done, giving the network real time between frames; answers the frames run.</summary>
    public static int StepUntilDone(TestHost app, HttpRequest request)
    {
        var wall = Stopwatch.StartNew();
        var frames = 0;
        while (!request.IsDone)
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(20), "The request to " + request.Url + " never finished");
            Thread.Sleep(1);
            app.Step();
            frames++;
        }
        return frames;
    }
}

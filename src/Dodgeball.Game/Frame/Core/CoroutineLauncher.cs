using System.Collections;
using Dodgeball.Engine.Routines;

namespace Dodgeball.Frame.Core;

/// <summary>Runs routines for the analytics kit on the game frame's object.</summary>
public interface CoroutineLauncher
{
    Routine StartCoroutineTask(IEnumerator routine);

    void StopCoroutineTask(Routine handle);
}

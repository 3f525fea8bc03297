/*
 * Measures start-up as steps done over a total announced beforehand. StartLoading sets the total
 * and zeroes the count, UpdateLoadingOneStep adds one, and EndLoading lowers the loading flag;
 * SceneLoader polls IsLoading and Progress to drive its gauge.
 */
using System.Collections;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Logging;
using Dodgeball.Frame.Core;

namespace Dodgeball.Frame.Loading;

/// <summary>Counts the steps of the core's start-up; while it loads, the core's frame order does nothing.</summary>
public sealed class Loader : Component
{
    /// <summary>
    /// Starts true, so a poll made before StartLoading already sees a load in progress.
    /// </summary>
    private bool _isLoading = true;
    private CoreGameManager? _game;
    private float _nbSteps;
    private float _currentStep;
    private EnumLoadingType _loadingType;

    public bool IsLoading => _isLoading;

    public float Progress => _nbSteps == 0 ? 0f : _currentStep / _nbSteps;

    public EnumLoadingType LoadingType => _loadingType;

    public CoreGameManager? Game => _game;

    public void Init(CoreGameManager game) => _game = game;

    public IEnumerator StartLoading(float nbSteps, string? txtOptional, EnumLoadingType loadType)
    {
        _nbSteps = nbSteps;
        _currentStep = 0;
        _isLoading = true;
        _loadingType = loadType;
        yield return null;
    }

    public IEnumerator UpdateLoadingOneStep(string? txtOptional)
    {
        _currentStep += 1;
        yield return null;
    }

    public void EndLoading()
    {
        if (!_isLoading)
        {
            Log.Error("[Loader] EndLoading but not loading...!!");
            return;
        }
        _isLoading = false;
        // Ending counts as a step too: with nbSteps 5, four single steps and this one bring
        // Progress to 1.
        _currentStep += 1;
    }
}

namespace Dodgeball.Analytics;

/// <summary>Outcome of one analytics HTTP query.</summary>
public sealed class Result
{
    public Result(bool isSuccess, string? resultString)
    {
        IsSuccess = isSuccess;
        if (isSuccess)
        {
            ResponseString = resultString;
        }
        else
        {
            ErrorString = resultString;
        }
    }

    /// <summary>The response body of a successful query; null on failure.</summary>
    public string? ResponseString { get; }

    /// <summary>The error text of a failed query; null on success.</summary>
    public string? ErrorString { get; }

    public bool IsSuccess { get; }
}

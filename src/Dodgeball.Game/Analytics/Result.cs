namespace Dodgeball.Analytics;

/// <summary>Outcome of one analytics HTTP query.</summary>
public sealed class Result
{
    public Result(bool isSuccess, string? resultString)
        : this(isSuccess, resultString, 0)
    {
    }

    /// <summary>With the answer's status code, 0 when no answer came.</summary>
    public Result(bool isSuccess, string? resultString, int statusCode)
    {
        StatusCode = statusCode;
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

    /// <summary>The answer's HTTP status; 0 when no answer came (no connection, a timeout).</summary>
    public int StatusCode { get; }
}

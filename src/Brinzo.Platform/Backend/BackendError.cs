using System.Text;
using Brinzo.Protocol;

namespace Brinzo.Platform.Backend;

/// <summary>Why a backend call failed: the server's refusal, or no answer at all.</summary>
public sealed class BackendError
{
    public BackendErrorCode Code { get; init; }
    /// <summary>The error code's name as the server spells it.</summary>
    public string Error { get; init; } = "";
    public string ErrorMessage { get; init; } = "";
    public Dictionary<string, List<string>>? ErrorDetails { get; init; }
    /// <summary>0 when the server never answered.</summary>
    public int HttpStatus { get; init; }

    /// <summary>The server could not be reached or did not answer in time.</summary>
    public bool NoAnswer => HttpStatus == 0;

    /// <summary>Worth sending again later: no answer, an overloaded or failing server.</summary>
    public bool IsTransient => NoAnswer || HttpStatus >= 500 || HttpStatus == 429 || Code is BackendErrorCode.ServiceUnavailable or BackendErrorCode.TooManyRequests;

    /// <summary>The session ticket was not accepted; a fresh login is needed.</summary>
    public bool IsSessionError => Code is BackendErrorCode.NotAuthenticated or BackendErrorCode.InvalidSessionTicket or BackendErrorCode.ExpiredSessionTicket;

    /// <summary>The message followed by what the server said about each field.</summary>
    public string GenerateErrorReport()
    {
        if (ErrorDetails == null || ErrorDetails.Count == 0) return ErrorMessage;
        var sb = new StringBuilder(ErrorMessage);
        foreach (var kv in ErrorDetails) sb.Append('\n').Append(kv.Key).Append(": ").Append(string.Join(", ", kv.Value));
        return sb.ToString();
    }

    public override string ToString() => $"{Error} ({(int)Code}): {ErrorMessage}";

    public static BackendError Unreachable(string why) => new()
    {
        Code = BackendErrorCode.ConnectionError,
        Error = nameof(BackendErrorCode.ConnectionError),
        ErrorMessage = why,
    };

    public static BackendError FromResponse(ErrorResponse r, int status) => new()
    {
        Code = Enum.IsDefined(typeof(BackendErrorCode), r.ErrorCode) ? (BackendErrorCode)r.ErrorCode : BackendErrorCode.UnknownError,
        Error = r.Error,
        ErrorMessage = r.ErrorMessage,
        ErrorDetails = r.ErrorDetails,
        HttpStatus = status,
    };
}

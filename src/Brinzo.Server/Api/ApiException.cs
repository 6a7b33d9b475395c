using Brinzo.Protocol;

namespace Brinzo.Server.Api;

/// <summary>A refused call: the code and message go back to the client and nothing was changed.</summary>
public sealed class ApiException(BackendErrorCode code, string message, Dictionary<string, List<string>>? details = null, int? retryAfterSeconds = null)
    : Exception(message)
{
    public BackendErrorCode Code { get; } = code;
    public Dictionary<string, List<string>>? Details { get; } = details;
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;

    public static ApiException Field(BackendErrorCode code, string field, string problem) =>
        new(code, $"{field} {problem}", new() { [field] = new() { problem } });

    public static ApiException Missing(string field) => Field(BackendErrorCode.InvalidParams, field, "is required");
}

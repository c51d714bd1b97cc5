using Regrip.Platform.Json;

namespace Regrip.App.Account;

public enum AnswerOutcome
{
    /// <summary>No non-empty <c>message</c>, and the text read as the success record.</summary>
    Success,

    /// <summary>The backend reported an error: a non-empty <c>message</c>, whatever the HTTP status.</summary>
    Failed,

    /// <summary>The text is not a JSON object of the expected shape (empty, HTML, truncated, wrong types).</summary>
    Unreadable,
}

/// <summary>
/// One answer read by the error rule. <see cref="Message"/> is the backend's message when
/// <see cref="AnswerOutcome.Failed"/> (in the app's wording when its code is known), the reason when <see cref="AnswerOutcome.Unreadable"/>.
/// </summary>
public sealed record ServerAnswer<T>(AnswerOutcome Outcome, T? Record, string Message) where T : class
{
    public bool IsSuccess => Outcome == AnswerOutcome.Success;
}

/// <summary>
/// The error rule: an answer is first read as <see cref="ErrorResponse"/>; a non-empty
/// <c>message</c> is a failure, otherwise the same text is read as the success record. The HTTP
/// status is never consulted, so it is not even an input here.
/// </summary>
public static class ServerAnswer
{
    /// <summary>Longest piece of an unreadable answer quoted in a log line.</summary>
    public const int QuoteLength = 120;

    public static ServerAnswer<T> Read<T>(string? text) where T : class, new()
        => Read(text, JsonRecord.Deserialize<T>);

    /// <summary>The error rule with a reader of its own for the success record (the feelings answer).</summary>
    public static ServerAnswer<T> Read<T>(string? text, Func<string, T> readRecord) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return new(AnswerOutcome.Unreadable, null, "the answer is empty");
        if (!JsonRecord.TryDeserialize<ErrorResponse>(text, out var error, out var problem))
            return new(AnswerOutcome.Unreadable, null, problem ?? "not a JSON object");
        if (!string.IsNullOrEmpty(error.message)) return new(AnswerOutcome.Failed, null, ServerMessages.Text(error.errorCode, error.message));
        try
        {
            return new(AnswerOutcome.Success, readRecord(text), "");
        }
        catch (JsonRecordException ex)
        {
            return new(AnswerOutcome.Unreadable, null, ex.Message);
        }
    }

    /// <summary>Only the error rule's first step: the backend's non-empty message, else null (also for unreadable text).</summary>
    public static string? ErrorMessage(string? text)
        => !string.IsNullOrWhiteSpace(text) && JsonRecord.TryDeserialize<ErrorResponse>(text, out var e, out _) && !string.IsNullOrEmpty(e.message)
            ? e.message
            : null;

    /// <summary>A short, single-line piece of an answer for log lines (answers can be whole HTML pages).</summary>
    public static string Quote(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        var s = text.Length > QuoteLength ? text[..QuoteLength] + "…" : text;
        return $"{s.ReplaceLineEndings(" ")} ({text.Length} characters)";
    }
}

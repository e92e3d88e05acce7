namespace Parkside.Server.Game;

/// <summary>The answer to a request sent with a future; work that must not hold the game lock finishes later.</summary>
public sealed class Reply
{
    public static readonly Reply Ok = new(true, "", null);

    private Reply(bool success, string message, Task<Reply>? later)
    {
        Success = success;
        Message = message;
        Later = later;
    }

    public bool Success { get; }
    public string Message { get; }
    public Task<Reply>? Later { get; }

    public static Reply Fail(string message) => new(false, message, null);

    public static Reply Done(string message = "") => new(true, message, null);

    public static Reply Deferred(Task<Reply> later) => new(false, "", later);
}

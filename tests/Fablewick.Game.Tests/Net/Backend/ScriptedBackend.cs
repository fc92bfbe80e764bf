using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Fablewick.Game.Net.Backend;

namespace Fablewick.Game.Tests.Net.Backend;

/// <summary>
/// A back-end whose answers the test writes: for what no real server sends (text that is not JSON,
/// members of the wrong type) and for holding answers back to overlap calls. Records every call.
/// </summary>
public sealed class ScriptedBackend : IGameBackend
{
    public readonly List<(string Function, string Argument)> Calls = new();
    readonly ConcurrentQueue<TaskCompletionSource<string>> m_Held = new();

    /// <summary>The answer text of the next calls; null holds them until <see cref="Release"/>.</summary>
    public Func<string, string, string?> Answer = (_, _) => "{}";

    public string UserId { get; set; } = "";
    public string Token => UserId.Length == 0 ? "" : "token-" + UserId;
    public bool IsSignedIn => UserId.Length > 0;
    public bool IsAnonymous => true;
    public IReadOnlyList<string> ProviderIds => [];

    public Task<bool> ReloadUserAsync(CancellationToken cancel = default) => Task.FromResult(IsSignedIn);

    public Task SignInAnonymouslyAsync(CancellationToken cancel = default)
    {
        UserId = "guest-1";
        return Task.CompletedTask;
    }

    public void SignOut() => UserId = "";

    public Task<string> CallAsync(string function, string argument, CancellationToken cancel = default)
    {
        Calls.Add((function, argument));
        var text = Answer(function, argument);
        if (text is not null) return Task.Run(() => text, cancel);
        var held = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_Held.Enqueue(held);
        return held.Task;
    }

    /// <summary>Answers the oldest held call.</summary>
    public void Release(string answer)
    {
        if (m_Held.TryDequeue(out var held)) held.SetResult(answer);
    }

    public JsonObject LastArgument => (JsonObject)JsonNode.Parse(Calls[^1].Argument)!;

    public void Dispose() { }
}

namespace Fablewick.Game.Net;

/// <summary>
/// One server request at a time from a screen or slot: while one is on its way a second touch sends nothing (it
/// would pay twice). The gate opens again when the answer arrives, or when the call layer reports that the call
/// ended without one (a refused or failed call calls nothing back).
/// </summary>
public sealed class RequestGate
{
    public bool IsBusy { get; private set; }

    /// <summary>Closes the gate and sends; <paramref name="send"/> is given the callback of a good answer, which
    /// opens the gate and runs <paramref name="onSuccess"/>.</summary>
    public void Send(Action<Action> send, Action onSuccess)
    {
        IsBusy = true;
        NetworkManager.OnConnect += OnConnect;
        send(() =>
        {
            IsBusy = false;
            onSuccess();
        });
    }

    /// <summary>Opens the gate and stops listening (the screen is closing).</summary>
    public void Reset()
    {
        IsBusy = false;
        NetworkManager.OnConnect -= OnConnect;
    }

    /// <summary>A routine step that ends once the call layer reports a call over, or once
    /// <paramref name="waiting"/> turns false (the answer came), and then waits one frame more, so a touch in the
    /// frame the call ends is still refused.</summary>
    public static System.Collections.IEnumerator WaitForCallEnd(Func<bool> waiting)
    {
        var ended = false;
        Action<bool> onConnect = connected => { if (!connected) ended = true; };
        NetworkManager.OnConnect += onConnect;
        while (!ended && waiting())
            yield return null;
        NetworkManager.OnConnect -= onConnect;
        yield return null;
    }

    void OnConnect(bool connecting)
    {
        if (!connecting)
            Reset();
    }
}

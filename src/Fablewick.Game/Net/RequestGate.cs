namespace Fablewick.Game.Net;

/// <summary>
/// One server request at a time from a screen or slot: while one is on its way a second touch sends nothing (it
/// would pay twice). The gate opens again when that request's answer arrives or when that request ends without
/// one (failed, refused, unreadable); another call ending meanwhile (the lobby's mail clean-up) leaves it closed.
/// </summary>
public sealed class RequestGate
{
    public bool IsBusy { get; private set; }
    private int m_Run;

    /// <summary>Closes the gate and sends; <paramref name="send"/> is given the callback of a good answer, which
    /// opens the gate and runs <paramref name="onSuccess"/>, and the callback of the request's failure, which opens it.</summary>
    public void Send(Action<Action, Action> send, Action onSuccess)
    {
        IsBusy = true;
        int run = ++m_Run;
        send(() =>
        {
            if (run == m_Run) IsBusy = false;
            onSuccess();
        }, () =>
        {
            if (run == m_Run) IsBusy = false;
        });
    }

    /// <summary>Opens the gate (the screen is closing); a late answer of the request before leaves it as it is.</summary>
    public void Reset()
    {
        IsBusy = false;
        m_Run++;
    }
}

namespace game;

/// <summary>
/// Waits until every earned currency change has reached the server: the queue is sent (through the hub's one
/// upload path) and every upload in flight is answered. Paying out before that would let the server's balance,
/// which the order answer brings back, replace local changes the server has not seen yet.
/// </summary>
public sealed class CurrencyQueueFlush
{
    private readonly App app;
    private Action<bool>? done;

    private CurrencyQueueFlush(App app, Action<bool> done)
    {
        this.app = app;
        this.done = done;
    }

    /// <summary>Calls <paramref name="done"/> once: true when the queue is empty and nothing is in flight (changes
    /// the server refused for good are set aside by the upload), false when an upload failed and waits for its
    /// next try.</summary>
    public static void Run(App app, Action<bool> done) => new CurrencyQueueFlush(app, done).Next();

    private void Next()
    {
        if (app.IsUpLoadQueueEmpty && !app.IsUpLoading)
        {
            Finish(true);
            return;
        }
        app.UpLoadAnswered += OnFinished;
        if (!app.IsUpLoading) app.UpLoadData();
    }

    private void OnFinished(bool ok)
    {
        app.UpLoadAnswered -= OnFinished;
        if (ok) Next();
        else Finish(false);
    }

    private void Finish(bool ok)
    {
        var call = done;
        done = null;
        call?.Invoke(ok);
    }
}
